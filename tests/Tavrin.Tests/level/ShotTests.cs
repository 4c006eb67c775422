/*
 * Plays catapult shots through a LevelDriver and checks the pull, the projectile in the cup, the
 * throw and the counters it changes. All tests but the pointer-hold one start from ReadyLevel,
 * then drive the pointer raw through level.Player or by way of Pull, PullTo, Shoot and Release,
 * and read the outcome from the GameController. Screen y grows upward here, so a pull lowers the
 * pointer's y and is measured as a fraction of FullPullPixels. Stocks such as
 * GameSettingHelpers.Bombs and AmmoController.RockCountDown are static, so a test sets those it
 * relies on once the level is ready and before it pulls.
 */
using System.Numerics;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

public class ShotTests
{
    static LevelDriver ReadyLevel(string scene = "Level_01_Scene")
    {
        // The level is handed back undisposed, so the caller has to hold it with using.
        var level = new LevelDriver(LevelScenes.OutOfReach, scene);
        level.WaitUntilReady();
        return level;
    }

    /// <summary>
    /// The unit vector's Y is the sine of the angle above the horizon, so (0, 1, -1) normalizes to
    /// Y = 0.707 and gives 45 degrees. A zero vector would give NaN.
    /// </summary>
    static float Elevation(Vector3 direction) => MathF.Asin(Vector3.Normalize(direction).Y) * MathUtil.Rad2Deg;

    [Fact]
    public void A_press_and_release_without_movement_throws_nothing()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        var restPose = gc.CatapultArm!.Transform.Rotation;

        // The press alone starts the firing state. Ten further frames without movement must not
        // fill the cup, since the pull is still zero.
        level.Player.Press(new Vector2(640, 600));
        Assert.True(gc.isFiring());
        level.Step(10);
        Assert.Null(gc.RestingAmmo);
        level.Player.ReleasePointer();
        level.Step();

        Assert.False(gc.isFiring());
        Assert.Null(gc.LastThrownAmmo);
        Assert.Null(SceneObject.Find("Ammo"));
        // The stock still at 20 and the throw count still at 0 show that the release booked no
        // shot.
        Assert.Equal(20, AmmoController.RockCountDown);
        Assert.Equal(0, gc.ammoController!.RockCount);
        Assert.True(MathUtil.Angle(restPose, gc.CatapultArm.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Dragging_up_from_the_press_leaves_the_arm_at_rest_and_the_pull_counts_from_where_the_pointer_turns_back()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        var restPose = gc.CatapultArm!.Transform.Rotation;
        float full = level.Player.FullPullPixels;
        var start = new Vector2(640, 300);

        level.Player.Press(start);
        // Adding to y moves up the screen, the opposite of a pull. The pull must stay at 0 and not
        // turn negative.
        level.Player.MoveTo(start + new Vector2(0, full * 0.8f), 10);
        level.Step(2);
        Assert.True(gc.isFiring());
        Assert.Equal(0f, gc.ArmPull(), 3);
        Assert.True(MathUtil.Angle(restPose, gc.CatapultArm.Transform.Rotation) < 0.01f);
        Assert.Null(gc.RestingAmmo);

        // Still above the press point, yet four tenths down from the top of the drag.
        level.Player.MoveTo(start + new Vector2(0, full * 0.4f), 6);
        level.Step(2);
        // The pull is the highest point reached minus the present one: 0.8 - 0.4 = 0.4 of a full
        // pull. Measured from the press point it would not be positive, and the cup would stay
        // empty.
        Assert.Equal(0.4f, gc.ArmPull(), 2);
        Assert.NotNull(gc.RestingAmmo);
    }

    [Fact]
    public void The_cup_fills_above_speed_5_and_empties_below_with_the_kind_selected_at_each_filling()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        // Bombs must be in stock for the last part, because a kind with none left does not fill
        // the cup.
        GameSettingHelpers.Bombs = 2;
        // Launch speed grows in proportion to the pull, so this ratio is the pull at which the cup
        // fills. With a throwSpeed of 20 and a minimum of 5 it would be 0.25, and the factors 0.8
        // and 1.3 below would give pulls of 0.2 and 0.325, one on each side.
        float threshold = GameController.MinimumThrowSpeed / gc.throwSpeed;

        level.Pull(threshold * 0.8f);
        Assert.True(gc.CalculateThrowSpeed() < 5f);
        Assert.Null(gc.RestingAmmo);

        level.PullTo(threshold * 1.3f);
        Assert.True(gc.CalculateThrowSpeed() > 5f);
        var resting = gc.RestingAmmo;
        Assert.NotNull(resting);
        Assert.Equal("staticRock", resting.Name);
        Assert.Equal("Rock", resting.Tag);
        // Kinematic, so that physics does not move it out of the cup; as a child of the arm it
        // follows the arm's transform.
        Assert.True(resting.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Same(gc.CatapultArm!.Transform, resting.Transform.Parent);

        // It rides along with the arm as the pull goes on.
        var before = resting.Transform.Position;
        level.PullTo(0.9f);
        Assert.Same(resting, gc.RestingAmmo);
        Assert.True(Vector3.Distance(before, resting.Transform.Position) > 1f);

        level.PullTo(threshold * 0.5f);
        Assert.Null(gc.RestingAmmo);
        // Easing the pull below the threshold destroys the resting object, so a later filling has
        // to create a new one.
        Assert.False(resting.IsAlive);

        // The kind changes while the cup is empty, and the next filling picks it up.
        gc.ammoController!.SetBombAmmo();
        level.PullTo(0.6f);
        Assert.Equal("Bomb", gc.RestingAmmo!.Tag);

        var thrown = level.Release();
        Assert.NotNull(thrown);
        // Filling the cup twice cost nothing: only the release takes one bomb, 2 - 1 = 1, and the
        // rock that was put back leaves the rock stock at 20.
        Assert.Equal(1, GameSettingHelpers.Bombs);
        Assert.Equal(20, AmmoController.RockCountDown);
        // Passes both when the reference is null and when it still points to a destroyed object.
        Assert.False(gc.RestingAmmo?.IsAlive ?? false);
    }

    [Fact]
    public void The_cup_takes_its_projectile_four_tenths_along_the_world_z_axis_from_the_spawn_point_and_carries_it_along()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        var arm = gc.CatapultArm!.Transform;
        var spawn = SceneObject.Find(GameController.SpawnPointName)!.Transform;

        // A frame at a time, noting the pose each frame starts from: the cup is filled on it, then the arm moves on.
        var start = new Vector2(640, 600);
        // One fortieth of a full pull per frame, small enough to catch the very frame in which the
        // cup fills.
        float step = level.Player.FullPullPixels / 40f;
        level.Player.Press(start);
        var (armBefore, spawnBefore) = (arm.Rotation, spawn.Position);
        // The pose is noted before each move, so when the loop ends the pair holds the pose from
        // the start of the filling frame.
        for (int i = 1; gc.RestingAmmo == null; i++)
        {
            // Without this limit a cup that never fills would keep the loop running for ever.
            Assert.True(i <= 40, "the cup stayed empty through a full pull");
            (armBefore, spawnBefore) = (arm.Rotation, spawn.Position);
            level.Player.MoveTo(start - new Vector2(0, step * i), 1);
        }

        var placed = spawnBefore + new Vector3(0f, 0f, 0.4f);
        // The rotation the arm made within the filling frame: turn * armBefore = arm.Rotation. The
        // next line swings the placed point by it about the arm's pivot, because the projectile,
        // already a child by then, was carried along.
        var turn = arm.Rotation * Quaternion.Inverse(armBefore);
        var expected = arm.Position + Vector3.Transform(placed - arm.Position, turn);
        var resting = gc.RestingAmmo.Transform;
        Assert.True(Vector3.Distance(expected, resting.Position) < 1e-3f, $"resting at {resting.Position}, not {expected}");
        // From then on it rides with the arm, the same 0.4 from the spawn point.
        level.Player.MoveTo(start - new Vector2(0, step * 30), 6);
        // Step 30 of 40 is a pull of 0.75. Spawn point and projectile both turn with the arm, so
        // their distance stays at 0.4 although the offset no longer points along world z.
        Assert.Equal(0.4f, Vector3.Distance(spawn.Position, resting.Position), 3);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_launch_speed_follows_the_pull_and_stops_at_throwSpeed(float pull)
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        level.Pull(pull);
        // Read while the arm is still pulled, since the release returns it to rest.
        float expected = gc.CalculateThrowSpeed();
        var thrown = level.Release();

        Assert.NotNull(thrown);
        float speed = level.LastThrowVelocity.Length();
        Assert.Equal(expected, speed, 3);
        // Pulls of 1 and 1.5 must both give the full throwSpeed. Below that the ratio may be off
        // by 0.04, so a pull of 0.5 has to land between 0.46 and 0.54.
        if (pull >= 1f) Assert.Equal(gc.throwSpeed, speed, 2);
        else Assert.InRange(speed / gc.throwSpeed, pull - 0.04f, pull + 0.04f);
        // The arm is back at rest and the projectile leaves along its negative up axis.
        var direction = Vector3.Normalize(level.LastThrowVelocity);
        Assert.True(Vector3.Distance(direction, -gc.CatapultArm!.Transform.Up) < 1e-3f);
    }

    [Theory]
    [InlineData(AmmoType.Rock, "SpentRockAmmo", 18, 2, 2)]
    [InlineData(AmmoType.Bomb, "SpentBombAmmo", 19, 1, 2)]
    [InlineData(AmmoType.Spike, "SpentSpikeAmmo", 19, 2, 1)]
    public void A_thrown_projectile_is_named_Ammo_tagged_spent_and_carries_its_shot_id_and_the_shot_is_booked_to_its_kind(
        AmmoType kind, string tag, int rocksLeft, int bombsLeft, int spikesLeft)
    {
        using var level = ReadyLevel();
        GameSettingHelpers.Bombs = 2;
        GameSettingHelpers.Spikes = 2;
        // A first rock shot takes id 1 and one rock. The rocks left in the rows include it: 20 - 2
        // = 18 when the second shot is a rock too, 20 - 1 = 19 otherwise.
        var first = level.Shoot(AmmoType.Rock, 0, -0.5f, 0.6f);
        Assert.Equal(1, first!.GetComponent<RockDestroyer>()!.UniqueId);

        level.Select(kind);
        level.Pull(0.6f);
        var thrown = level.Release();

        Assert.NotNull(thrown);
        // It leaves tumbling: spun once about its own axes along (500, 20, 300), and not spun up any further.
        var body = thrown.GetComponent<RigidBody>()!;
        level.Step();
        var spin = body.AngularVelocity;
        var spinAxis = Vector3.Normalize(thrown.Transform.TransformDirection(new Vector3(500f, 20f, 300f)));
        // The length check rules out a body that does not spin. A dot product of 0.95 allows about
        // 18 degrees between spin and axis, as the body has already turned for a step when the
        // axis is taken.
        Assert.True(spin.Length() > 1f && Vector3.Dot(Vector3.Normalize(spin), spinAxis) > 0.95f, $"spinning at {spin}, the kick was along {spinAxis}");
        level.Step(5);
        // A torque applied again in each step would make the spin grow over these five steps.
        Assert.True(body.AngularVelocity.Length() <= spin.Length() + 1e-3f, $"spun up from {spin} to {body.AngularVelocity}");
        Assert.Equal("Ammo", thrown.Name);
        Assert.Equal(tag, thrown.Tag);
        Assert.True(AmmoController.IsSpentAmmoObject(thrown));
        // The id sits on a different component for each kind, and for the spike it is looked up
        // among the children as well.
        int id = kind switch
        {
            AmmoType.Rock => thrown.GetComponent<RockDestroyer>()!.UniqueId,
            AmmoType.Bomb => thrown.GetComponent<BombDestroyer>()!.UniqueId,
            _ => thrown.GetComponentInChildren<spikeDestroyer>()!.UniqueId,
        };
        Assert.Equal(2, id);
        // ammoId holds the id for the next shot, so after shots 1 and 2 it stands at 3.
        Assert.Equal(3, level.Controller.ammoId);
        Assert.Equal(rocksLeft, AmmoController.RockCountDown);
        Assert.Equal(bombsLeft, GameSettingHelpers.Bombs);
        Assert.Equal(spikesLeft, GameSettingHelpers.Spikes);
        // RockCount goes up for a throw of any of the three kinds, so it is 2 in each row, unlike
        // the stocks.
        Assert.Equal(2, level.Controller.ammoController!.RockCount);
        Assert.Equal(rocksLeft.ToString(), HUDController.rockCountText!.Text);
        Assert.Equal(bombsLeft.ToString(), HUDController.bombCountText!.Text);

        // The projectile is removed after its time, and the camera is back.
        level.WaitUntilShotOver();
        Assert.False(thrown.IsAlive);
    }

    [Fact]
    public void With_none_of_the_selected_kind_left_the_arm_still_pulls_but_nothing_is_thrown()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        GameSettingHelpers.Bombs = 0;
        // Spikes and rocks are in stock, so the unchanged counts below show that an empty kind is
        // not replaced by another.
        GameSettingHelpers.Spikes = 4;
        level.Select(AmmoType.Bomb);
        level.Pull(1f);
        Assert.Equal(1f, gc.ArmPull(), 3);
        Assert.Null(gc.RestingAmmo);

        Assert.Null(level.Release());
        Assert.Equal(0, gc.ammoController!.RockCount);
        Assert.Equal(20, AmmoController.RockCountDown);
        Assert.Equal(4, GameSettingHelpers.Spikes);
    }

    /// <summary>
    /// The states in which a drag must not reach the arm; each has its own setup in the test below.
    /// </summary>
    public enum Hold { Intro, Paused, CrossbeamSlider, TurningSlider, Results }

    [Theory]
    [InlineData(Hold.Intro)]
    [InlineData(Hold.Paused)]
    [InlineData(Hold.CrossbeamSlider)]
    [InlineData(Hold.TurningSlider)]
    [InlineData(Hold.Results)]
    public void The_pointer_does_not_pull_the_arm_during_the_intro_while_paused_while_a_slider_is_held_or_once_the_results_show(Hold hold)
    {
        var scene = hold == Hold.Results ? LevelScenes.WithLevelDisplay(new Vector3(400, 1, 0)) : LevelScenes.OutOfReach;
        using var level = new LevelDriver(scene, "Level_01_Scene");
        var gc = level.Controller;
        Vector2 start;
        if (hold == Hold.Intro)
        {
            // Waits only until the controller has its ammoController, because WaitUntilReady would
            // run past the intro.
            level.WaitUntil(() => gc.ammoController != null, 2, "the level started");
            Assert.True(level.Player.IntroPlaying);
            start = new Vector2(640, 600);
        }
        else
        {
            level.WaitUntilReady();
            if (hold == Hold.Paused) Time.TimeScale = 0f;
            if (hold == Hold.Results)
            {
                // Removing the man ends the level without a throw, so LastThrownAmmo can still be
                // checked for null at the end.
                Behaviour.Destroy(SceneObject.Find("EvilMan0")!);
                level.WaitUntil(() => HUDController.EndLevelMenuActive(), 3, "the results shown");
            }
            string slider = hold == Hold.CrossbeamSlider ? LevelPlayer.CrossbeamSliderName : LevelPlayer.TurnSliderName;
            // For the slider rows the press lands on the middle of the widget, so the slider takes
            // the drag. The other rows press open screen, where a drag would otherwise pull the
            // arm.
            start = hold is Hold.Paused or Hold.Results ? new Vector2(640, 600) : WidgetSystem.ScreenRectOf(SceneObject.Find(slider)).Center;
        }

        level.Player.Press(start);
        level.Player.MoveTo(start - new Vector2(0, 300), 10);
        level.Step(2);
        Assert.False(gc.isFiring());
        Assert.Equal(0f, gc.ArmPull(), 3);
        Assert.Null(gc.RestingAmmo);
        level.Player.ReleasePointer();
        // TimeScale is static and the paused row set it to 0. Time has to run again so that the
        // last steps can show whether the release throws something late.
        Time.TimeScale = 1f;
        level.Step(2);
        Assert.True(gc.SceneObject.IsAlive);
        Assert.Null(gc.LastThrownAmmo);
    }

    /// <summary>
    /// From -1.2 to 0 the throw gets steeper, from about 25 to about 51 degrees, while the arm's
    /// swing shrinks from about 77 to about 51.
    /// </summary>
    [Theory]
    [InlineData(-1.2f, 22f, 28f, 74f, 80f)]
    [InlineData(-0.6f, 38f, 43f, 58f, 65f)]
    [InlineData(-0.5f, 40f, 45f, 57f, 63f)]
    [InlineData(0f, 48f, 54f, 48f, 55f)]
    public void The_crossbeam_sets_how_steep_the_throw_is_and_how_far_the_arm_swings(float beam, float minElevation, float maxElevation, float minSwing, float maxSwing)
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        level.SetCrossbeam(beam);
        Assert.Equal(beam, gc.CrossBeam!.Transform.LocalPosition.Z, 3);

        // With the arm at rest its negative up axis is the launch direction, so the aim can be
        // read without throwing.
        var throwDirection = -gc.CatapultArm!.Transform.Up;
        Assert.InRange(Elevation(throwDirection), minElevation, maxElevation);
        Assert.True(throwDirection.Z < 0f, "the throw goes toward the castle");
        Assert.Equal(0f, throwDirection.X, 3);
        Assert.InRange(HUDController.maxCatapultArmAngle, minSwing, maxSwing);
        Assert.Empty(level.Player.Notes);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-22.5f)]
    public void Turning_the_catapult_turns_the_throw_and_the_camera_returns_to_the_turned_place(float degrees)
    {
        using var level = ReadyLevel();
        // Taken before the turn and relative to the parent, so that it can be carried over to the
        // turned catapult below.
        var designedCameraPlace = CameraHelpers.GetMainCamera()!.Transform.LocalPosition;
        level.Turn(degrees);
        Assert.Equal(degrees, SceneObject.Find(LevelPlayer.TurnSliderName)!.GetComponent<SliderWidget>()!.Value, 2);

        level.Pull(0.8f);
        level.Release();
        var v = level.LastThrowVelocity;
        // Both signs are flipped so that a throw straight along negative z has heading 0. A turn
        // of 15 degrees sends the throw toward negative x: atan2(sin 15, cos 15) gives 15 back.
        float heading = MathF.Atan2(-v.X, -v.Z) * MathUtil.Rad2Deg;
        Assert.Equal(degrees, heading, 1);

        level.WaitUntilShotOver();
        var camera = CameraHelpers.GetMainCamera()!;
        Assert.True(Vector3.Distance(camera.Transform.Position, CameraHelpers.GetMainCameraStartPosition()) < 1e-4f);
        // The designed place put through the turned catapult's transform. Comparing with the
        // stored start position alone would also pass if that position had not followed the turn.
        var expected = SceneObject.Find("catapult_01")!.Transform.TransformPoint(designedCameraPlace);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f);
        Assert.Empty(level.Player.Notes);
    }
}
