using Tavrin.Platform;

namespace Tavrin;

/// <summary>The close control of an overlay: removes the overlay, and with <see cref="CloseBox"/> lets the game run again.</summary>
public sealed class CloseInfoBox : Behaviour
{
    /// <summary>The overlay to remove; the object carrying this behaviour when not set.</summary>
    public SceneObject? infoBox;

    public void CloseBox()
    {
        Time.TimeScale = 1f;
        Remove();
    }

    public void CloseBoxNoTimeScale() => Remove();

    /// <summary>The overlay is still shown.</summary>
    public bool IsOpen => (infoBox ?? SceneObject) is { IsAlive: true, ActiveInHierarchy: true };

    void Remove()
    {
        SoundHelpers.ButtonPushSound();
        Destroy(infoBox ?? SceneObject);
    }
}
