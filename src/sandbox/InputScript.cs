using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Presses on widgets and keys at set frames, read from the TAVRIN_INPUT_SCRIPT environment variable, so a menu
/// several presses deep can be looked at (and screenshotted) from the command line. Steps are separated by ';':
/// "FRAME:click:OBJECT" presses and releases the pointer in the middle of the named object's widgets (a path
/// "OBJECT/CHILD" for a child whose name repeats), "FRAME:hold:OBJECT" only presses there,
/// "FRAME:key:KEY" presses a key (Escape, R, N, F11 ...), "FRAME:keyup:KEY" lets it go,
/// "FRAME:press:X,Y", "FRAME:move:X,Y" and "FRAME:release:X,Y" work the pointer at a point given as fractions of the
/// window from its top-left corner (a drag to pull the catapult), "FRAME:right:down" or "FRAME:right:up" holds or
/// lets go of the right mouse button, and "FRAME:wheel:N" turns the wheel N notches. Frames count from the game's start.
/// </summary>
public sealed class InputScript : Behaviour
{
    public const string Variable = "TAVRIN_INPUT_SCRIPT";

    readonly List<(long Frame, string Action, string What)> steps = new();
    long frame;

    public static void InstallFromEnvironment(Engine engine)
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return;
        using var scope = engine.Enter();
        var host = new SceneObject("(sandbox) Input script");
        var script = host.AddComponent<InputScript>();
        foreach (var step in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(':', 3);
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long at)
                || parts[1] is not ("click" or "hold" or "key" or "keyup" or "press" or "move" or "release" or "right" or "wheel"))
            {
                Log.Warning($"{Variable}: the step '{step}' is not FRAME:ACTION:WHAT with a known action; left out");
                continue;
            }
            script.steps.Add((at, parts[1], parts[2]));
        }
        host.KeepAcrossSceneLoads();
    }

    protected override void Update()
    {
        frame++;
        foreach (var (at, action, what) in steps)
            if (at == frame) Run(action, what);
    }

    static void Run(string action, string what)
    {
        var input = Engine.Current!.Input;
        switch (action)
        {
            case "key" or "keyup":
                if (!Enum.TryParse<Key>(what, ignoreCase: true, out var key)) Log.Warning($"{Variable}: no key named '{what}'");
                else if (action == "key") input.PressKey(key);
                else input.ReleaseKey(key);
                return;
            case "press" or "move" or "release":
                if (ScreenPoint(input, what) is not { } point) return;
                if (action == "press") input.PressPointer(point);
                else if (action == "move") input.MovePointer(point);
                else input.ReleasePointer(point);
                return;
            case "right":
                input.SetSecondaryButton(what.Equals("down", StringComparison.OrdinalIgnoreCase));
                return;
            case "wheel":
                if (float.TryParse(what, NumberStyles.Float, CultureInfo.InvariantCulture, out float notches)) input.Scroll(notches);
                else Log.Warning($"{Variable}: '{what}' is not a number of wheel notches");
                return;
        }
        var parts = what.Split('/', 2);
        var target = SceneObject.Find(parts[0]);
        if (target != null && parts.Length == 2) target = target.Transform.Find(parts[1])?.SceneObject;
        if (target == null)
        {
            Log.Warning($"{Variable}: no object named '{what}' to click");
            return;
        }
        var at = WidgetSystem.ScreenRectOf(target).Center;
        input.PressPointer(at);
        if (action == "click") input.ReleasePointer(at);
    }

    /// <summary>"X,Y" as fractions of the window from its top-left corner, in pixels from its bottom-left.</summary>
    static System.Numerics.Vector2? ScreenPoint(InputState input, string what)
    {
        var xy = what.Split(',');
        if (xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
            return new System.Numerics.Vector2(x * input.ScreenWidth, (1f - y) * input.ScreenHeight);
        Log.Warning($"{Variable}: '{what}' is not a point X,Y in fractions of the window");
        return null;
    }
}
