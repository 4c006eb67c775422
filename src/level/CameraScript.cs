using Tavrin.Platform;

namespace Tavrin;

/// <summary>On the main camera: the moments its intro flight calls by name.</summary>
public sealed class CameraScript : Behaviour
{
    public void HideHUD() => HUDController.HideHUD();

    public void ShowHUD() => HUDController.ShowHUD();

    public void PlayIntroSong() => SoundHelpers.PlayLevelIntroSong();
}
