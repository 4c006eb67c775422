using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

// Interface of the camera service that the other parts of level play call; its behaviour is being written.
public static class CameraHelpers
{
    public static void RecordStartPosition() { }
    public static Camera? GetMainCamera() => null;
    public static void StartCameraMotion() { }
    public static void MainCameraToStartPosition() { }
    public static void MainCameraToPosition(Vector3 position) { }
    public static bool IsMainCameraAtStartPosition() => true;
    public static Vector3 GetMainCameraStartPosition() => Vector3.Zero;
}
