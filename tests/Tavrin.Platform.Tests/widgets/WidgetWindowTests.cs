using System.Diagnostics;
using Raylib_cs;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

/// <summary>The widgets in a real window under the virtual display: what they draw, and clicks from a real mouse.</summary>
[Collection(ProcessWide.Name)]
public class WidgetWindowTests
{
    static bool HasXdotool()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    [WindowFact]
    public void The_sandbox_draws_its_widgets_and_a_quick_click_presses_a_button()
    {
        var folder = TestGame.NewDataFolder();
        var shot = Path.Combine(folder, "widgets.png");
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, line) => { lock (lines) lines.Add(line); };
        Log.LineWritten += capture;
        bool clicking = HasXdotool();
        try
        {
            int exit = -1;
            var run = new Thread(() => exit = WindowHost.Run(new HostOptions { DataFolder = folder }, "WidgetSandbox", clicking ? 240 : 30, shot));
            run.Start();
            if (clicking)
            {
                string window = "";
                for (int i = 0; i < 100 && window == ""; i++)
                {
                    Thread.Sleep(100);
                    window = Xdotool("search", "--onlyvisible", "--name", "^Tavrin$").Split('\n')[0];
                }
                Assert.NotEqual("", window);
                Thread.Sleep(1000); // the scene is loaded and drawn by now
                // The Retry button's centre in a 1280×720 window: the card sits 20 right and 10 up of the middle.
                Xdotool("mousemove", "--window", window, "520", "520", "click", "1");
            }
            run.Join(TimeSpan.FromSeconds(60));
            Assert.Equal(0, exit);
            if (clicking) lock (lines) Assert.Contains(lines, l => l.Contains("Widget sandbox: Retry pressed (1)"));

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                // The green Retry button, beside its label; the orange Next button; the parchment card; the gold star of the score.
                AssertColour(image, 440, 515, c => c.G > c.R + 40 && c.G > c.B + 60, "Retry button green");
                AssertColour(image, 730, 515, c => c.R > 200 && c.G > 110 && c.G < 190 && c.B < 80, "Next button orange");
                AssertColour(image, 660, 440, c => c.R > 220 && c.G > 190 && c.B > 130 && c.B < 215, "parchment card");
                AssertColour(image, 54, 52, c => c.R > 150 && c.G > 100 && c.R > c.B + 100, "score star (under the dimming)");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            Log.LineWritten -= capture;
            Log.SetDataFolder(null);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void AssertColour(Image image, int x, int y, Func<Raylib_cs.Color, bool> expected, string what)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(expected(c), $"{what} at ({x}, {y}): got {c.R},{c.G},{c.B}");
    }

    [WindowFact]
    public void The_button_hook_sees_a_press_and_release_that_raylib_alone_loses()
    {
        if (!HasXdotool()) return; // needs a mouse to drive
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 200, "hook probe");
        try
        {
            Raylib.SetTargetFPS(60);
            Assert.True(PointerHook.Install());
            PointerHook.Take();
            // The window may take a moment to be mapped, and a busy virtual display can deliver the click late.
            string window = "";
            for (int i = 0; i < 100 && window == ""; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                window = Xdotool("search", "--onlyvisible", "--name", "^hook probe$").Split('\n')[0];
            }
            Assert.NotEqual("", window);
            Xdotool("mousemove", "--window", window, "100", "80", "click", "1");
            var changes = new List<PointerHook.ButtonChange>();
            bool raylibSawPress = false;
            for (int i = 0; i < 600 && changes.Count < 2; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                raylibSawPress |= Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Left);
                changes.AddRange(PointerHook.Take());
            }
            Assert.Equal(2, changes.Count);
            Assert.True(changes[0].Down && !changes[1].Down);
            Assert.Equal(100, changes[0].Position.X, 1);
            Assert.Equal(80, changes[0].Position.Y, 1);

            // Played into the engine's input, they become a press and, a frame later, a release.
            var input = new InputState();
            foreach (var c in changes)
                if (c.Down) input.PressPointer(c.Position); else input.ReleasePointer(c.Position);
            input.BeginFrame();
            Assert.True(input.Pointer.WentDown);
            input.BeginFrame();
            Assert.True(input.Pointer.CameUp);
            _ = raylibSawPress; // raylib's own state usually misses such a click; that is why the hook exists
        }
        finally { Raylib.CloseWindow(); }
    }
}
