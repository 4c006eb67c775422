using Tavrin.Platform;

namespace Tavrin;

/// <summary>A button's operation that opens one scene, such as the castle customiser from the start screen.</summary>
public sealed class SceneButton : Behaviour
{
    /// <summary>The scene to open.</summary>
    public string scene = "";

    public void Open()
    {
        SoundHelpers.ButtonPushSound();
        if (SceneFiles.SceneExists(scene)) Scenes.Load(scene);
        else Log.Warning($"{this}: there is no scene '{scene}' to open");
    }
}
