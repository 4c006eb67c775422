using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The aiming panel of the catapult range, a practice ground that has no level display: it works the turning and
/// crossbeam sliders and the three ammunition buttons as the level display does, under the same widget names, so the
/// range plays like a level. The turn is measured from the catapult's heading as placed.
/// </summary>
public sealed class RangeControls : Behaviour
{
    /// <summary>How far the catapult may turn either way, in degrees.</summary>
    public float maxCatapultTurnAngle = 30f;

    SceneObject? selectedMarker;
    CatapultAim? aim;
    GameController? gameController;

    protected override void Awake()
    {
        HUDController.rockCountText = SceneObject.Find("HUDRockCountText")?.GetComponent<TextWidget>();
        HUDController.bombCountText = SceneObject.Find("HUDBombCountText")?.GetComponent<TextWidget>();
        HUDController.spikeCountText = SceneObject.Find("HUDSpikeCountText")?.GetComponent<TextWidget>();
        selectedMarker = SceneObject.Find("HUDSelectedCountIconImage");
    }

    protected override void Start()
    {
        var controller = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
        aim = controller?.Aim;
        if (aim == null) return;
        var vertSlider = SceneObject.Find("HUDVertSlider")?.GetComponent<SliderWidget>();
        if (vertSlider != null) aim.SetUpCrossbeamSlider(vertSlider);
        aim.SetUpTurnSlider(SceneObject.Find("HUDHorizSlider")?.GetComponent<SliderWidget>(), maxCatapultTurnAngle);
        // Bound only now, as in a level: the crossbeam slider's set-up above must not lay the arm yet.
        gameController = controller;
        aim.LayArmOnCrossbeam();
    }

    /// <summary>The crossbeam slider moved: the crossbeam goes to that local z and the arm lies on it again.</summary>
    public void AdjustCrossBeam(float change)
    {
        if (gameController == null) return;
        gameController.Aim.SetCrossbeam(change);
        SoundHelpers.StartMovingCrossbeam();
    }

    /// <summary>The turning slider moved: the catapult turns about its own vertical axis to that heading.</summary>
    public void AdjustCatapultAngle(float change)
    {
        if (aim == null) return;
        aim.Turn(change);
        CameraHelpers.RecordStartPosition();
    }

    public void AjustCatapultAngleSliderSelected()
    {
        if (gameController != null) gameController.horizSliderSelected = true;
        HeatMap.StartHorizSlider(Pointer.Position.X, Pointer.Position.Y);
    }

    public void AjustCatapultAngleSliderDeselected()
    {
        if (gameController != null) gameController.horizSliderSelected = false;
        HeatMap.EndHorizSlider(Pointer.Position.X, Pointer.Position.Y);
        SoundHelpers.StopCatapultTurning();
    }

    public void ShowHUDArrow()
    {
        if (gameController != null) gameController.vertSliderSelected = true;
        HeatMap.StartVertSlider(Pointer.Position.X, Pointer.Position.Y);
    }

    public void HideHUDArrow()
    {
        if (gameController != null) gameController.vertSliderSelected = false;
        HeatMap.EndVertSlider(Pointer.Position.X, Pointer.Position.Y);
        SoundHelpers.StopMovingCrossbeam();
    }

    public void SelectRockAmmo()
    {
        Select("HUDRockCountIconImage");
        HeatMap.ClickRockAmmoButton(Pointer.Position.X, Pointer.Position.Y);
        gameController?.ammoController?.SetRockAmmo();
    }

    public void SelectBombAmmo()
    {
        Select("HUDBombCountIconImage");
        HeatMap.ClickBombAmmoButton(Pointer.Position.X, Pointer.Position.Y);
        gameController?.ammoController?.SetBombAmmo();
    }

    public void SelectSpikeAmmo()
    {
        Select("HUDSpikeCountIconImage");
        HeatMap.ClickSpikeAmmoButton(Pointer.Position.X, Pointer.Position.Y);
        gameController?.ammoController?.SetSpikeAmmo();
    }

    void Select(string button)
    {
        var pressed = SceneObject.Find(button);
        if (selectedMarker != null && pressed != null) selectedMarker.Transform.Position = pressed.Transform.Position;
        SoundHelpers.ButtonPushSound();
    }
}
