using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The turning hint: its panel goes when a check finds the turning slider somewhere else than at the last change it
/// saw. A turn before the panel shows is counted but does not stop the show; the panel then waits for another turn.
/// </summary>
public sealed class TutorialScript_03 : TutorialHint
{
    const string SliderName = "HUDHorizSlider";

    SliderWidget? horizSlider;
    float horizSliderStartValue;

    protected override string PanelName => "Tutorial_Rotate";
    protected override float ShowDelay => 4f;
    protected override string HandClip => "Hand_Icon_Anim_02";
    protected override string UnPauseClip => "Hand_Icon_Anim_02";

    protected override void RecordStartValue()
    {
        horizSlider = FindSlider(SliderName);
        if (horizSlider != null) horizSliderStartValue = horizSlider.Value;
    }

    public override void CheckForShot()
    {
        if (horizSlider == null || horizSlider.Value == horizSliderStartValue) return;
        HidePanel();
        TutorialDone = true;
        horizSliderStartValue = horizSlider.Value;
    }
}
