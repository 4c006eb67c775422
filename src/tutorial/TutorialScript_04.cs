using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The crossbeam hint: its panel goes when the crossbeam slider moved between two checks. A move before the panel
/// shows is counted but does not stop the show; the panel then waits for another move.
/// </summary>
public sealed class TutorialScript_04 : TutorialHint
{
    const string SliderName = "HUDVertSlider";

    SliderWidget? vertSlider;
    float vertSliderStartValue;

    protected override string PanelName => "Tutorial_Aim";
    protected override float ShowDelay => 4f;
    protected override string HandClip => "Hand_Icon_Anim_03";
    protected override string UnPauseClip => "Hand_Icon_Anim_03";

    protected override void RecordStartValue()
    {
        vertSlider = FindSlider(SliderName);
        if (vertSlider != null) vertSliderStartValue = vertSlider.Value;
    }

    public override void CheckForShot()
    {
        if (vertSlider == null) return;
        if (vertSlider.Value != vertSliderStartValue)
        {
            HidePanel();
            TutorialDone = true;
        }
        vertSliderStartValue = vertSlider.Value;
    }
}
