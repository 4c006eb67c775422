using Tavrin.Platform;

namespace Tavrin;

/// <summary>The close control of an overlay: removes <see cref="infoBox"/>, and with <see cref="CloseBox"/> resumes the game.</summary>
public sealed class CloseInfoBox : Behaviour
{
    /// <summary>The overlay to remove; this behaviour's own object when the data leaves it empty.</summary>
    public SceneObject? infoBox;

    public void CloseBox()
    {
        Time.TimeScale = 1f;
        CloseBoxNoTimeScale();
    }

    public void CloseBoxNoTimeScale() => Destroy(infoBox ?? SceneObject);

    /// <summary>The overlay is still shown.</summary>
    public bool IsOpen => (infoBox ?? SceneObject) is { IsAlive: true, ActiveInHierarchy: true };
}
