using Tavrin.Platform;

namespace Tavrin;

/// <summary>A scene object that loads one scene when the pointer goes down over its collider.</summary>
public sealed class LoadLevelButton : Behaviour
{
    /// <summary>The scene to load.</summary>
    public string levelToLoad = "";

    protected override void OnPointerDown()
    {
        if (!SceneFiles.SceneExists(levelToLoad))
        {
            Log.Warning($"{this}: there is no scene '{levelToLoad}' to load");
            return;
        }
        Scenes.Load(levelToLoad);
    }
}
