namespace Tavrin;

/// <summary>The shoot hint: its panel goes once the level has scored or ended. It never counts as done.</summary>
public sealed class TutorialScript_02 : TutorialHint
{
    protected override string PanelName => "Tutorial_Shoot";
    protected override float ShowDelay => 4.5f;
    protected override string HandClip => "Hand_Icon_Anim_01";
    protected override string UnPauseClip => "Hand_Icon_Anim_03";

    public override void CheckForShot()
    {
        if (LevelHelpers.GetLevelScore() > 0 || HUDController._LevelEnded) HidePanel();
    }
}
