using System.Numerics;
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

    SliderWidget? horizSlider;
    SliderWidget? vertSlider;
    SceneObject? crossBeam;
    SceneObject? catapult;
    SceneObject? selectedMarker;
    GameController? gameController;
    Quaternion originalCatapultRotation = Quaternion.Identity;
    float startYaw;

    protected override void Awake()
    {
        HUDController.rockCountText = SceneObject.Find("HUDRockCountText")?.GetComponent<TextWidget>();
        HUDController.bombCountText = SceneObject.Find("HUDBombCountText")?.GetComponent<TextWidget>();
        HUDController.spikeCountText = SceneObject.Find("HUDSpikeCountText")?.GetComponent<TextWidget>();
        selectedMarker = SceneObject.Find("HUDSelectedCountIconImage");
    }

    protected override void Start()
    {
        vertSlider = SceneObject.Find("HUDVertSlider")?.GetComponent<SliderWidget>();
        crossBeam = SceneObject.Find(GameController.CrossBeamName);
        if (vertSlider != null && crossBeam != null)
        {
            // The crossbeam travels 1.2 forward of its designed place and starts half a unit forward of it.
            float designedZ = crossBeam.Transform.LocalPosition.Z;
            vertSlider.MaxValue = designedZ;
            vertSlider.MinValue = designedZ - 1.2f;
            crossBeam.Transform.LocalPosition += new Vector3(0f, 0f, -0.5f);
            vertSlider.Value = crossBeam.Transform.LocalPosition.Z;
        }

        horizSlider = SceneObject.Find("HUDHorizSlider")?.GetComponent<SliderWidget>();
        catapult = SceneObject.Find(GameController.CatapultName);
        if (catapult != null)
        {
            originalCatapultRotation = catapult.Transform.Rotation;
            startYaw = (MathUtil.ToEuler(originalCatapultRotation).Y % 360f + 360f) % 360f;
            if (horizSlider != null)
            {
                horizSlider.MinValue = startYaw - maxCatapultTurnAngle;
                horizSlider.MaxValue = startYaw + maxCatapultTurnAngle;
                horizSlider.Value = startYaw;
            }
            gameController = catapult.GetComponent<GameController>();
        }
        LayArmOnCrossbeam();
    }

    void LayArmOnCrossbeam()
    {
        if (gameController == null) return;
        gameController.AlignCatapultArmToCrossbeam();
        HUDController.maxCatapultArmAngle = GeometryHelpers.AngleBetween(
            gameController.GetDirectionFromCatapultArmToRelease(), gameController.GetDirectionFromCatapultArmToCrossBeam());
    }

    /// <summary>The crossbeam slider moved: the crossbeam goes to that local z and the arm lies on it again.</summary>
    public void AdjustCrossBeam(float change)
    {
        if (gameController == null || crossBeam == null) return;
        var at = crossBeam.Transform.LocalPosition;
        crossBeam.Transform.LocalPosition = new Vector3(at.X, at.Y, change);
        LayArmOnCrossbeam();
        SoundHelpers.StartMovingCrossbeam();
    }

    /// <summary>The turning slider moved: the catapult turns about its own vertical axis to that heading.</summary>
    public void AdjustCatapultAngle(float change)
    {
        if (catapult == null) return;
        catapult.Transform.Rotation = originalCatapultRotation * MathUtil.AngleAxis(change - startYaw, Vector3.UnitY);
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
