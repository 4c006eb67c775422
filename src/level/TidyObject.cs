using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// On every projectile: from the throw it lets the main camera follow the shot (in levels that follow shots), shows
/// the "tap to return" hint once the shot is far out, and removes the projectile <see cref="removeTime"/> seconds
/// after the throw, which also brings the camera back.
/// </summary>
public sealed class TidyObject : Behaviour
{
    public const string InfoTextName = "HUDClickToReturnCamera";

    /// <summary>Seconds from the throw until the projectile is removed.</summary>
    public float removeTime = 3f;

    Camera? ammoCam;
    Vector3 position;
    bool focus;
    TextWidget? InfoText;
    Color alphaTransparent;
    Color alphaOpaque;

    /// <summary>This projectile is steering the camera.</summary>
    public bool IsFollowing => focus && ammoCam != null;

    protected override void Awake()
    {
        InfoText = SceneObject.Find(InfoTextName)?.GetComponent<TextWidget>();
        if (InfoText == null) return;
        var colour = InfoText.Color;
        alphaTransparent = new Color(colour.R, colour.G, colour.B, 0f);
        alphaOpaque = new Color(colour.R, colour.G, colour.B, 1f);
        InfoText.Color = alphaTransparent;
    }

    /// <summary>The throw: take over the camera where the level follows shots, and schedule the removal.</summary>
    public void StartTimer()
    {
        position = CameraHelpers.GetMainCameraStartPosition();
        if (LevelHelpers.UseAmmoCam())
        {
            focus = true;
            ammoCam = CameraHelpers.GetMainCamera();
            CameraHelpers.StartCameraMotion();
            HUDController.HideHUD();
        }
        Invoke(nameof(CleanUp), removeTime);
    }

    protected override void LateUpdate()
    {
        if (CameraHelpers.IsMainCameraAtStartPosition())
        {
            // A camera that has been brought back is never taken over again by this projectile.
            HideInfoText();
            focus = false;
            CancelInvoke(nameof(ShowInfoText));
        }
        if (ammoCam == null || !focus || !ammoCam.SceneObject.IsAlive) return;

        var at = Transform.Position;
        float d = Vector3.Distance(at, position);
        float lift = Math.Clamp(at.Y - position.Y, 0f, 20f);
        var forward = ammoCam.Transform.Forward;
        if (d > 60f)
        {
            CameraHelpers.MainCameraToPosition(position + new Vector3(0, lift, 0) + forward * 30f);
        }
        else if (d > 30f)
        {
            CameraHelpers.MainCameraToPosition(position + new Vector3(0, lift, 0) + forward * (d - 30f));
            Invoke(nameof(ShowInfoText), 3f);
        }
    }

    public void ShowInfoText()
    {
        if (InfoText != null) InfoText.Color = alphaOpaque;
    }

    public void CleanUp()
    {
        CameraHelpers.MainCameraToStartPosition();
        Destroy(SceneObject);
        HideInfoText();
        CancelInvoke(nameof(ShowInfoText));
    }

    /// <summary>Seconds the camera stays on a shot that ended early (a bomb's blast) before it comes back.</summary>
    public const float EarlyEndPause = 2f;

    /// <summary>
    /// A projectile destroyed before its clean-up (a bomb that went off) takes its scheduled return of the camera
    /// with it; the camera would stay out over the castle until a tap. The level controller brings it back instead,
    /// after a pause that lets the player see what the shot did.
    /// </summary>
    protected override void OnDestroy()
    {
        HideInfoText();
        if (!focus || CameraHelpers.IsMainCameraAtStartPosition()) return;
        var controller = SceneObject.Find("catapult_01")?.GetComponent<GameController>();
        if (controller != null && controller.IsActiveAndEnabled) controller.ReturnCameraAfter(EarlyEndPause);
        else CameraHelpers.MainCameraToStartPosition();
    }

    void HideInfoText()
    {
        if (InfoText != null && InfoText.SceneObject.IsAlive) InfoText.Color = alphaTransparent;
    }
}
