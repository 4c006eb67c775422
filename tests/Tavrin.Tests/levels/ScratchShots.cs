/*
 * Plays a scene in a real window with shots given by environment variables, and saves pictures of
 * it ready, at each pull, at chosen frames after each release and at the result. The result also
 * goes to standard error as JSON. Without SCR_SCENE the test returns at once and passes.
 */
using Raylib_cs;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class ScratchShots
{
    [Fact]
    public void Shots()
    {
        string? scene = Environment.GetEnvironmentVariable("SCR_SCENE");
        if (scene == null) return;
        var shots = Environment.GetEnvironmentVariable("SCR_SHOTS")!.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(Shot.Parse).ToList();
        // Frames count from the release and must be in rising order, because the loop below steps
        // by the difference to the one before.
        var frames = (Environment.GetEnvironmentVariable("SCR_FRAMES") ?? "30,60,90").Split(',').Select(int.Parse).ToList();
        string outp = Environment.GetEnvironmentVariable("SCR_OUT") ?? "/tmp/scr";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Tavrin");
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        QualityLevels.SelectFromSettings("Good");
        var renderer = new SceneRenderer();
        game.Engine.Drawer = renderer;
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        player.WaitUntilReady();
        renderer.ScreenshotPath = $"{outp}_ready.png";
        player.Step();
        int n = 0;
        foreach (var shot in shots)
        {
            n++;
            player.Select(shot.Kind);
            if (shot.Yaw is { } y) player.Turn(y);
            if (shot.Beam is { } b) player.SetCrossbeam(b);
            player.Pull(shot.Pull);
            renderer.ScreenshotPath = $"{outp}_{n}_pulled.png";
            player.Step();
            player.Release();
            int done = 0;
            foreach (var f in frames)
            {
                // The step that takes the picture counts too. For 30,60,90 it steps 30, then 1 for
                // the picture, so the next round needs 29 to reach 60.
                player.Step(f - done);
                done = f;
                renderer.ScreenshotPath = $"{outp}_{n}_f{f}.png";
                player.Step();
                done++;
            }
            player.WaitUntilShotOver();
        }
        player.WaitForResult();
        renderer.ScreenshotPath = $"{outp}_result.png";
        player.Step(30);
        Console.Error.WriteLine(player.Result.ToJson());
        // The engine lets go of the renderer before it is disposed, and the window closes last
        // because graphics resources need its context.
        game.Engine.Drawer = null;
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
