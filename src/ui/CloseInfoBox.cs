using Tavrin.Platform;

namespace Tavrin;

/// <summary>The close control of an overlay: removes <see cref="infoBox"/>, and with <see cref="CloseBox"/> resumes the game.</summary>
public sealed class CloseInfoBox : Behaviour
{
    /// <summary>The overlay to remove; this behaviour's own object when the data leaves it empty.</summary>
    public SceneObject? infoBox;

    SceneObject Overlay => infoBox ?? SceneObject;

    public void CloseBox()
    {
        Time.TimeScale = 1f;
        CloseBoxNoTimeScale();
    }

    public void CloseBoxNoTimeScale() => Destroy(Overlay);

    /// <summary>The overlay is still shown.</summary>
    public bool IsOpen => Overlay is { IsAlive: true, ActiveInHierarchy: true };
}
