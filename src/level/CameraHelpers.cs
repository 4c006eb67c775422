using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The level's main camera (the camera of "catapult_01"'s child "Main_Camera") and the pose it returns to after
/// following a shot. Class-wide: the next level scene records its own camera anew; a camera left over from an
/// unloaded scene reads as missing.
/// </summary>
public static class CameraHelpers
{
    public const string CatapultName = "catapult_01";
    public const string MainCameraName = "Main_Camera";

    static Camera? mainCamera;
    static Vector3 startPosition;
    static bool atStartPosition = true;
    static Quaternion originalRotation = Quaternion.Identity;

    /// <summary>Takes the catapult's camera and records where it stands now as the place it returns to.</summary>
    public static void RecordStartPosition()
    {
        mainCamera = FindCatapultCamera();
        if (mainCamera == null) return;
        startPosition = mainCamera.Transform.Position;
        originalRotation = mainCamera.Transform.Rotation;
    }

    /// <summary>The main camera; looked up again (without recording a start) when there is none or it has gone.</summary>
    public static Camera? GetMainCamera()
    {
        if (!IsLive(mainCamera)) mainCamera = FindCatapultCamera();
        return mainCamera;
    }

    public static void StartCameraMotion() => atStartPosition = false;

    /// <summary>
    /// The camera goes back to its recorded place (keeping its rotation) and the display is shown again. The camera
    /// itself is back at once; its view glides home over a fraction of a second (<see cref="CameraScript.returnSeconds"/>).
    /// </summary>
    public static void MainCameraToStartPosition()
    {
        var camera = GetMainCamera();
        if (camera != null)
        {
            var from = camera.Transform.Position;
            camera.Transform.Position = startPosition;
            camera.GetComponent<CameraScript>()?.GlideHomeFrom(from - startPosition);
        }
        atStartPosition = true;
        HUDController.ShowHUD();
    }

    public static void MainCameraToPosition(Vector3 position)
    {
        var camera = GetMainCamera();
        if (camera != null) camera.Transform.Position = position;
        atStartPosition = false;
    }

    /// <summary>A short shake of the main camera's view for a big impact: up to <paramref name="degrees"/> of tilt, fading over <paramref name="seconds"/>.</summary>
    public static void Shake(float degrees = 1.2f, float seconds = 0.35f) =>
        GetMainCamera()?.GetComponent<CameraScript>()?.Shake(degrees, seconds);

    /// <summary>Below this tilt a blow is not felt in the view, degrees.</summary>
    const float SmallestShake = 0.25f;

    /// <summary>
    /// A projectile struck something hard: the view shakes by its change of momentum (tonnes × metres per second),
    /// less the further the blow is from the camera; a glancing touch does not shake it.
    /// </summary>
    public static void ShakeForStrike(Vector3 at, float momentumChange) =>
        ShakeFor(at, MathF.Min(1.6f, 0.035f * momentumChange), 0.32f);

    /// <summary>Something blew up: the view shakes by the blast's strength (a barrel's is 9000), less the further it is.</summary>
    public static void ShakeForBlast(Vector3 at, float strength) =>
        ShakeFor(at, MathF.Min(2.4f, strength / 5000f), 0.5f);

    static void ShakeFor(Vector3 at, float degrees, float seconds)
    {
        var camera = GetMainCamera();
        if (camera == null || !(degrees > 0f) || !float.IsFinite(at.X + at.Y + at.Z)) return;
        degrees /= 1f + Vector3.Distance(camera.ViewPosition, at) / 40f;
        if (degrees < SmallestShake) return;
        Shake(degrees, seconds * (0.7f + 0.3f * degrees));
    }

    public static bool IsMainCameraAtStartPosition() => atStartPosition;

    public static Vector3 GetMainCameraStartPosition() => startPosition;

    public static Vector3 GetMainCameraPosition() => GetMainCamera()?.Transform.Position ?? Vector3.Zero;

    public static Quaternion GetMainCameraRotation() => GetMainCamera()?.Transform.Rotation ?? Quaternion.Identity;

    public static Quaternion GetMainCameraOriginalRotation() => originalRotation;

    public static bool GetMainCameraEnabled() => GetMainCamera()?.Enabled ?? false;

    public static void EnableMainCamera()
    {
        Log.Info("EnableMainCamera");
        var camera = GetMainCamera();
        if (camera != null) camera.Enabled = true;
    }

    public static void DisableAllCameras()
    {
        Log.Info("DisableAllCameras");
        foreach (var camera in SceneObject.FindAllComponents<Camera>()) camera.Enabled = false;
    }

    static bool IsLive(Camera? camera) => camera != null && camera.SceneObject != null && camera.SceneObject.IsAlive;

    static Camera? FindCatapultCamera() =>
        SceneObject.Find(CatapultName)?.Transform.Find(MainCameraName)?.SceneObject.GetComponent<Camera>();
}
