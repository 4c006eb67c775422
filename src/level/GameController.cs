using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

// Interface of the level controller that the other parts of level play call; its behaviour is being written.
public sealed class GameController : Behaviour
{
    public static int evilMen;
    public static bool OutOfAmmo;
    public static bool OutOfTime;

    public float throwSpeed;
    public bool vertSliderSelected;
    public bool horizSliderSelected;
    public AmmoController? ammoController;
    public int ammoId = 1;
    public Template? rockAmmo, bombAmmo, spikeAmmo;

    public static void UpdateDisplay() { }
    public bool isFiring() => false;
    public IEnumerator SetLevelStatus(bool outOfAmmoOrTime) { yield break; }
    public void AlignCatapultArmToCrossbeam() { }
    public Vector3 GetDirectionFromCatapultArmToRelease() => Vector3.Zero;
    public Vector3 GetDirectionFromCatapultArmToCrossBeam() => Vector3.Zero;
}
