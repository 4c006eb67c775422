using Tavrin.Platform;

namespace Tavrin;

/// <summary>The services' lasting object in every game the executable runs: the frame-rate meter and, when set, the debug console.</summary>
public static class ServicesBoot
{
    public const string ObjectName = "(services) Meters";

    public static void Install(Engine engine)
    {
        using var scope = engine.Enter();
        var meters = new SceneObject(ObjectName);
        meters.AddComponent<FrameRateMeter>();
        if (ServiceSettings.DebugConsole)
        {
            meters.AddComponent<GuiTextDebug>().debugIsOn = true;
            Log.LineWritten += (_, line) => GuiTextDebug.Append(line);
        }
        meters.KeepAcrossSceneLoads();
    }
}
