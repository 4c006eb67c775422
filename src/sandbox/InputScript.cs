using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Presses on widgets and keys at set frames, read from the TAVRIN_INPUT_SCRIPT environment variable, so a menu
/// several presses deep can be looked at (and screenshotted) from the command line. Steps are separated by ';':
/// "FRAME:click:OBJECT" presses and releases the pointer in the middle of the named object's widgets (a path
/// "OBJECT/CHILD" for a child whose name repeats),
/// "FRAME:key:KEY" presses a key (Escape, R, N, F11 ...). Frames count from the game's start.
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
            if (parts.Length != 3 || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long at) || parts[1] is not ("click" or "key"))
            {
                Log.Warning($"{Variable}: the step '{step}' is not FRAME:click:OBJECT or FRAME:key:KEY; left out");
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
        if (action == "key")
        {
            if (Enum.TryParse<Key>(what, ignoreCase: true, out var key)) input.PressKey(key);
            else Log.Warning($"{Variable}: no key named '{what}'");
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
        input.ReleasePointer(at);
    }
}
