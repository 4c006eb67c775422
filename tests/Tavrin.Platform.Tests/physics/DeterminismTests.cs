using Tavrin.Platform;
using System.Diagnostics;

namespace Tavrin.Tests.Physics;

[Collection(ProcessWide.Name)]
public class DeterminismTests
{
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
        Assert.True(first.Moved > 50, $"the rock and the blast knock the castle about ({first.Moved} bodies moved)");
        Assert.Equal(first, second);
        // And the same in this process, which has run other scenes before.
        var folder = TestGame.NewDataFolder();
        try { Assert.Equal(first.Hash, PhysicsBench.PoseHash(folder).Hash.ToString("x16")); }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
