using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The catapult's aim, worked out in one place: the turn from the turning slider, the crossbeam's travel, the arm's
/// rest pose and full swing, and where, which way and how fast a throw leaves. The level controller owns one for its
/// catapult (<see cref="GameController.Aim"/>); the level display and the practice range set their sliders up and
/// move the catapult through it, and the controller poses the arm and takes the launch speed from it.
/// <para>
/// The read-only queries (<see cref="Yaw"/>, <see cref="FullSwing"/>, <see cref="ArmAngle"/>, <see cref="Pull"/>,
/// <see cref="LaunchSpeed"/>, <see cref="LaunchSpeedFor"/>, <see cref="LaunchDirection"/>, <see cref="LaunchPoint"/>
/// and the reference points) move nothing and may be asked every frame, by an aiming arrow, a pull gauge or a
/// predicted trail. Angles are in degrees, positions and directions in world space. A catapult that lacks a part
/// answers zero where that part is needed and ignores the moves that need it.
/// </para>
/// </summary>
public sealed class CatapultAim
{
    /// <summary>How far the crossbeam slider travels, in the crossbeam's local z; it ends at the designed place.</summary>
    public const float CrossbeamTravel = 1.2f;

    /// <summary>Where the crossbeam starts, this far forward of its designed place.</summary>
    public const float CrossbeamStartBack = 0.5f;

    /// <summary>An aim with no catapult behind it, for a controller that has not found its parts yet.</summary>
    public static CatapultAim None { get; } = new(null, null, null, null, null, static () => 0f);

    readonly SceneObject? catapult;
    readonly SceneObject? arm;
    readonly SceneObject? crossBeam;
    readonly SceneObject? release;
    readonly SceneObject? spawnPoint;
    readonly Func<float> throwSpeed;

    Quaternion turnOrigin = Quaternion.Identity;
    float turnOriginYaw;

    /// <param name="throwSpeed">the launch speed at the full swing, read on every use (a level sets it in its data)</param>
    public CatapultAim(SceneObject? catapult, SceneObject? arm, SceneObject? crossBeam, SceneObject? release, SceneObject? spawnPoint, Func<float> throwSpeed)
    {
        this.catapult = catapult;
        this.arm = arm;
        this.crossBeam = crossBeam;
        this.release = release;
        this.spawnPoint = spawnPoint;
        this.throwSpeed = throwSpeed;
    }

    // ---- the turning slider ----

    /// <summary>The catapult's world rotation when the turning slider was set up; turns are measured from it.</summary>
    public Quaternion TurnOrigin => turnOrigin;

    /// <summary>The catapult's heading now, in degrees from 0 to 360.</summary>
    public float Yaw => catapult == null ? 0f : YawDegrees(catapult.Transform.Rotation);

    /// <summary>
    /// Takes the catapult's heading as placed for the centre of the turning slider, which then runs
    /// <paramref name="maxTurnAngle"/> degrees either way of it and starts there.
    /// </summary>
    public void SetUpTurnSlider(SliderWidget? slider, float maxTurnAngle)
    {
        if (catapult == null) return;
        // Recorded before the slider moves: moving it turns the catapult from here.
        turnOrigin = catapult.Transform.Rotation;
        turnOriginYaw = YawDegrees(turnOrigin);
        if (slider == null) return;
        slider.MaxValue = turnOriginYaw + maxTurnAngle;
        slider.MinValue = turnOriginYaw - maxTurnAngle;
        slider.Value = turnOriginYaw;
    }

    /// <summary>Turns the catapult to the turning slider's <paramref name="sliderValue"/>, about its own vertical axis.</summary>
    public void Turn(float sliderValue)
    {
        if (catapult == null) return;
        // The slider reads absolute yaw around the placed heading; the turn is the difference.
        catapult.Transform.Rotation = turnOrigin * MathUtil.AngleAxis(sliderValue - turnOriginYaw, Vector3.UnitY);
    }

    /// <summary>A rotation's turn about the vertical axis, in degrees from 0 to 360 (anticlockwise seen from above).</summary>
    public static float YawDegrees(Quaternion rotation)
    {
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-12f) return 0f;
        float yaw = MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
        yaw %= 360f;
        if (yaw < 0f) yaw += 360f;
        // Rounding can bring a hair under zero up to exactly 360.
        return yaw >= 360f ? 0f : yaw;
    }

    // ---- the crossbeam slider ----

    /// <summary>
    /// Gives the crossbeam slider its travel, from <see cref="CrossbeamTravel"/> forward of the crossbeam's designed
    /// local z to the designed z, moves the crossbeam <see cref="CrossbeamStartBack"/> forward and puts the slider on
    /// it. Returns the designed z, or 0 without a crossbeam.
    /// </summary>
    public float SetUpCrossbeamSlider(SliderWidget slider)
    {
        if (crossBeam == null) return 0f;
        float designedZ = crossBeam.Transform.LocalPosition.Z;
        slider.MaxValue = designedZ;
        slider.MinValue = designedZ - CrossbeamTravel;
        crossBeam.Transform.LocalPosition += new Vector3(0f, 0f, -CrossbeamStartBack);
        slider.Value = crossBeam.Transform.LocalPosition.Z;
        return designedZ;
    }

    /// <summary>Moves the crossbeam to local z <paramref name="z"/> and lays the arm on it again.</summary>
    public void SetCrossbeam(float z)
    {
        if (crossBeam is { IsAlive: true })
        {
            var at = crossBeam.Transform.LocalPosition;
            crossBeam.Transform.LocalPosition = new Vector3(at.X, at.Y, z);
        }
        LayArmOnCrossbeam();
    }

    /// <summary>
    /// Lays the arm at rest on the crossbeam and measures its full swing into
    /// <see cref="HUDController.maxCatapultArmAngle"/>, the one place that value is written.
    /// </summary>
    public void LayArmOnCrossbeam()
    {
        RestArm();
        HUDController.maxCatapultArmAngle = SwingBetween(DirectionFromArmToRelease, DirectionFromArmToCrossBeam);
    }

    // ---- reference points ----

    /// <summary>The point the arm rests against: half a unit behind the crossbeam and a little to its left.</summary>
    public Vector3 AdjustedCrossBeamPosition
    {
        get
        {
            if (crossBeam == null) return Vector3.Zero;
            var t = crossBeam.Transform;
            return t.Position - (0.5f * t.Forward + 0.1f * t.Right);
        }
    }

    /// <summary>The point the arm is pulled down to.</summary>
    public Vector3 AdjustedReleasePosition =>
        release == null ? Vector3.Zero : release.Transform.Position + new Vector3(0f, 0.3f, 0f);

    public Vector3 DirectionFromArmToCrossBeam => DirectionFromArmTo(AdjustedCrossBeamPosition);

    public Vector3 DirectionFromArmToRelease => DirectionFromArmTo(AdjustedReleasePosition);

    public Vector3 DirectionFromReleaseToCrossBeam =>
        arm == null ? Vector3.Zero : GeometryHelpers.CalculateNormalizedDirection(AdjustedReleasePosition, AdjustedCrossBeamPosition);

    /// <summary>The unit vector from the arm's axle to a point; zero without an arm.</summary>
    public Vector3 DirectionFromArmTo(Vector3 point) =>
        arm == null ? Vector3.Zero : GeometryHelpers.CalculateNormalizedDirection(arm.Transform.Position, point);

    /// <summary>
    /// The point the arm aims at for a pull: on the straight line from the release point (<paramref name="rest"/> 0,
    /// fully pulled) to the crossbeam point (1, at rest).
    /// </summary>
    public Vector3 PullPoint(float rest)
    {
        var from = AdjustedReleasePosition;
        return from + DirectionFromReleaseToCrossBeam * rest * GeometryHelpers.CalculateDistance(from, AdjustedCrossBeamPosition);
    }

    // ---- posing the arm ----

    /// <summary>The arm's rotation at rest: pointing at the crossbeam point, its negative up axis along the throw.</summary>
    public Quaternion RestRotation =>
        crossBeam == null ? Quaternion.Identity : MathUtil.LookRotation(DirectionFromArmToCrossBeam, -crossBeam.Transform.Forward);

    /// <summary>Puts the arm at rest; without an arm or a crossbeam nothing moves.</summary>
    public void RestArm()
    {
        if (arm == null || crossBeam == null) return;
        arm.Transform.Rotation = RestRotation;
    }

    /// <summary>Points the arm along <paramref name="direction"/>, keeping its up as near as it can be.</summary>
    public void PoseArmAlong(Vector3 direction)
    {
        if (arm == null) return;
        arm.Transform.Rotation = MathUtil.LookRotation(direction, arm.Transform.Up);
    }

    // ---- the swing and the throw ----

    /// <summary>The arm's full swing, from rest to the release point, as last measured with the arm at rest.</summary>
    public float FullSwing => HUDController.maxCatapultArmAngle;

    /// <summary>How far the arm is from rest now.</summary>
    public float ArmAngle =>
        arm == null || crossBeam == null ? 0f : GeometryHelpers.AngleBetween(arm.Transform.Forward, DirectionFromArmToCrossBeam);

    /// <summary>How far the arm is pulled now, as a fraction of the full swing (0 at rest, 1 at the release point).</summary>
    public float Pull
    {
        get
        {
            float full = FullSwing;
            if (arm == null || crossBeam == null || full <= 0f) return 0f;
            return Math.Clamp(ArmAngle / full, 0f, 1f);
        }
    }

    /// <summary>The speed a release would throw at now: the arm's angle from rest over the full swing, times the throw speed.</summary>
    public float LaunchSpeed
    {
        get
        {
            if (crossBeam == null || release == null || arm == null) return 0f;
            float full = FullSwing;
            if (!(full > 0f)) return 0f;
            return ArmAngle / full * throwSpeed();
        }
    }

    /// <summary>The speed a release throws at after a pull of <paramref name="pull"/> of the full swing (clamped to 0 … 1).</summary>
    public float LaunchSpeedFor(float pull) => MathUtil.Clamp01(pull) * throwSpeed();

    /// <summary>
    /// The way a throw leaves, a unit vector: the rest pose's negative up axis, since the arm snaps back to rest
    /// before the projectile goes. Zero without an arm or a crossbeam.
    /// </summary>
    public Vector3 LaunchDirection =>
        arm == null || crossBeam == null ? Vector3.Zero : -Vector3.Transform(Vector3.UnitY, RestRotation);

    /// <summary>Where a thrown projectile starts: the cup's spawn point with the arm at rest, whatever its pose now.</summary>
    public Vector3 LaunchPoint
    {
        get
        {
            if (spawnPoint == null) return Vector3.Zero;
            var at = spawnPoint.Transform.Position;
            if (arm == null || crossBeam == null || !spawnPoint.Transform.IsChildOf(arm.Transform)) return at;
            var backToRest = RestRotation * Quaternion.Inverse(arm.Transform.Rotation);
            return GeometryHelpers.RotateAroundPoint(at, arm.Transform.Position, backToRest);
        }
    }

    /// <summary>
    /// The unsigned angle between the arm's directions to its release point and to the crossbeam. It normalises the
    /// two again where <see cref="GeometryHelpers.AngleBetween"/> divides by their lengths: the two agree to the last
    /// bit or so, and recorded shot lists replay exactly only with each kept as it is.
    /// </summary>
    static float SwingBetween(Vector3 toRelease, Vector3 toCrossbeam)
    {
        if (toRelease.LengthSquared() < 1e-12f || toCrossbeam.LengthSquared() < 1e-12f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(toRelease), Vector3.Normalize(toCrossbeam)), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }
}
