using Tavrin.Platform;

namespace Tavrin;

/// <summary>F11 switches between full screen and a window in every scene, and the choice is saved.</summary>
public sealed class DesktopKeys : Behaviour
{
    public const string ObjectName = "(keys) Desktop";

    /// <summary>Puts the keys' lasting object into an engine, before its first scene; once, as two would undo each other's F11.</summary>
    public static void Install(Engine engine)
    {
        using var scope = engine.Enter();
        // One is enough: two would switch full screen twice for one press.
        if (SceneObject.Find(ObjectName) != null) return;
        var keys = new SceneObject(ObjectName);
        keys.AddComponent<DesktopKeys>();
        keys.KeepAcrossSceneLoads();
    }

    protected override void Update()
    {
        if (!Pointer.KeyWentDown(Key.F11)) return;
        SettingsHelpers.ToggleFullscreen();
        SettingsHelpers.Save();
    }
}
