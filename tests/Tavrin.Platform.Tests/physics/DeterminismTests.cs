/*
 * Checks that the physics gives the same result bit for bit across processes and across threads.
 * DeterminismTests runs the benchmark command twice as a child process, then once in this process,
 * and compares pose hashes. ThreadedWorldsTests steps one busy scene alone and then two copies at
 * once, and compares the positions as text.
 */
using Tavrin.Platform;
using System.Diagnostics;

namespace Tavrin.Tests.Physics;

[Collection(ProcessWide.Name)]
public class DeterminismTests
{
    /// <summary>
    /// Runs the bench command in a fresh process and picks its results out of the printed text. A
    /// missing line makes First or Last throw, so changing the wording of that output breaks this
    /// parser.
    /// </summary>
    static (string Hash, int Moved) RunHashInNewProcess()
    {
        var dir = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("dotnet", $"\"{Path.Combine(dir, "Tavrin.dll")}\" bench physics-hash")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["TAVRIN_DATA_DIR"] = TestGame.NewDataFolder();
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"the hash run failed: {output} {process.StandardError.ReadToEnd()}");
        var lines = output.Split('\n');
        var hash = lines.Last(l => l.StartsWith("physics-hash: ")).Split(' ')[1];
        int moved = int.Parse(lines.First(l => l.Contains("bodies moved")).Split(' ')[0]);
        return (hash, moved);
    }

    [Fact]
    public void The_same_collapse_stepped_in_two_separate_processes_ends_in_bit_identical_poses()
    {
        var first = RunHashInNewProcess();
        var second = RunHashInNewProcess();
        // Equal hashes would prove little if nothing had moved, so the collapse must first be
        // shown to be a real one.
        Assert.True(first.Moved > 50, $"the rock and the blast knock the castle about ({first.Moved} bodies moved)");
        Assert.Equal(first, second);
        // And the same in this process, which has run other scenes before.
        var folder = TestGame.NewDataFolder();
        // The "x16" format gives 16 lowercase hex digits with leading zeros, to match the printed
        // hash character for character.
        try { Assert.Equal(first.Hash, PhysicsBench.PoseHash(folder).Hash.ToString("x16")); }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

public class ThreadedWorldsTests
{
    /// <summary>Enough loose blocks falling onto the ground that every step runs on the worker threads.</summary>
    static string Rain()
    {
        // Makes 20 * 16 = 320 unit blocks on a 1.5 grid, with centres at heights 1, 2 and 3, so
        // they start clear of one another and of the ground.
        var blocks = new List<string> { PhysicsScene.Ground };
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 16; z++)
                blocks.Add(PhysicsScene.Box($"R{x}_{z}", new System.Numerics.Vector3(x * 1.5f, 1f + (x + z) % 3, z * 1.5f), body: ", \"mass\": 100"));
        return PhysicsScene.Scene(blocks.ToArray());
    }

    static string Poses(TestGame game, int frames)
    {
        // One step is taken first so that the awake count can be checked. With too few awake
        // bodies the comparison would pass without touching the threaded path.
        game.Step();
        Assert.True(game.Engine.Physics.AwakeCount >= PhysicsSettings.Default.MultiThreadBodies + 1, "the steps must use the worker threads");
        game.Step(frames - 1);
        // The "R" format writes floats so that they can be read back exactly, so a difference in
        // the last bit shows in the text.
        return string.Join(";", game.Engine.AllObjects()
            .Where(o => o.GetComponent<RigidBody>() != null)
            .Select(o => $"{o.Transform.Position.X:R},{o.Transform.Position.Y:R},{o.Transform.Position.Z:R}"));
    }

    [Fact]
    public void Two_games_stepping_busy_worlds_on_two_threads_at_once_end_as_one_alone_does()
    {
        const int frames = 60;
        string alone;
        using (var game = PhysicsScene.Load(Rain())) alone = Poses(game, frames);

        var results = SideBySide.Run(2, _ => PhysicsScene.Load(Rain()), (_, game) => Poses(game, frames));
        Assert.Equal(alone, results[0]);
        Assert.Equal(alone, results[1]);
    }
}
