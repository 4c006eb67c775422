/*
 * Checks that the catapult's aim follows its two sliders and foretells the throw. Played opens a
 * scene on a fresh profile, waits until it is ready and records the starting heading, against
 * which turns are measured. The tests set the sliders, read CatapultAim, and in some cases pull
 * and release to compare the forecast with the real throw. Level_01_Scene and CatapultRange must
 * aim alike for equal settings. Scene objects and the HUD's swing limit are reached through static
 * members, so games are opened one after another.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class CatapultAimTests
{
    const string Level = "Level_01_Scene";
    const string Range = "CatapultRange";

    /// <summary>A real scene played from a fresh profile, ready for the pointer.</summary>
    sealed class Played : IDisposable
    {
        /// <summary>
        /// The order matters: the game must exist before the profile is reset, the scene loads on
        /// that fresh profile, and the starting heading is read last, before a slider can change
        /// it.
        /// </summary>
        public Played(string scene)
        {
            Game = new TestGame();
            GameSettingHelpers.ResetForNewProcess();
            Player = new LevelPlayer(Game.Host);
            Player.Load(scene);
            Player.WaitUntilReady();
            StartYaw = CatapultAim.YawDegrees(Catapult.Transform.Rotation);
        }

        public TestGame Game { get; }
        public LevelPlayer Player { get; }
        public GameController Controller => Player.Controller!;
        public CatapultAim Aim => Controller.Aim;
        public SceneObject Catapult => SceneObject.Find(GameController.CatapultName)!;

        /// <summary>
        /// A wrong name shows up as a null reference here, since the null-forgiving operators check
        /// nothing at run time.
        /// </summary>
        public static SliderWidget Slider(string name) => SceneObject.Find(name)!.GetComponent<SliderWidget>()!;

        /// <summary>Puts both sliders on exact values, through their value-changed wiring as a drag would.</summary>
        public void SetSliders(float turnFromStart, float beam)
        {
            var turn = Slider(LevelPlayer.TurnSliderName);
            // The slider holds an absolute heading, so the start is added: from a start of 90, a
            // turn of -30 sets 60.
            turn.Value = StartYaw + turnFromStart;
            Slider(LevelPlayer.CrossbeamSliderName).Value = beam;
            Player.Step();
        }

        /// <summary>The catapult's heading as the scene placed it.</summary>
        public float StartYaw { get; }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The height of a unit vector is the sine of its angle above the horizontal: (0, 3, -4) has a
    /// normalised Y of 0.6, about 36.9 degrees.
    /// </summary>
    static float Elevation(Vector3 direction) => MathF.Asin(Vector3.Normalize(direction).Y) * MathUtil.Rad2Deg;

    /// <summary>
    /// Zero points along -Z and the angle grows towards -X, the same sense as a positive turn about
    /// +Y: (-1, 0, 0) gives 90. That lets a change of heading be compared directly with the
    /// slider's turn.
    /// </summary>
    static float Heading(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * MathUtil.Rad2Deg;

    // The catapult's geometry table in src/level/README.md: crossbeam z, launch angle, full swing.
    public static TheoryData<string, float, float, float> CrossbeamTable => new()
    {
        { Level, -1.2f, 25f, 77f },
        { Level, -0.6f, 40f, 62f },
        { Level, -0.5f, 42f, 60f },
        { Level, 0f, 51f, 51f },
        { Range, -1.2f, 25f, 77f },
        { Range, 0f, 51f, 51f },
    };

    [Theory]
    [MemberData(nameof(CrossbeamTable))]
    public void The_crossbeam_slider_sets_the_launch_angle_and_full_swing_of_the_geometry_table(string scene, float beam, float launchAngle, float fullSwing)
    {
        using var played = new Played(scene);
        played.Player.SetCrossbeam(beam);
        var aim = played.Aim;

        Assert.Equal(beam, played.Controller.CrossBeam!.Transform.LocalPosition.Z, 3);
        // In each row the launch angle and the full swing add up to 102 degrees, so a change to
        // the table should move both. One degree either way is allowed because the table is
        // rounded to whole degrees.
        Assert.InRange(Elevation(aim.LaunchDirection), launchAngle - 1f, launchAngle + 1f);
        Assert.InRange(aim.FullSwing, fullSwing - 1f, fullSwing + 1f);
        // Exact, because the HUD must use the very same limit as the aim.
        Assert.Equal(HUDController.maxCatapultArmAngle, aim.FullSwing);
        // At rest the arm is the launch pose itself, and nothing is pulled.
        Assert.True(Vector3.Distance(aim.LaunchDirection, -played.Controller.CatapultArm!.Transform.Up) < 1e-5f);
        Assert.Equal(0f, aim.Pull, 4);
        Assert.Empty(played.Player.Notes);
    }

    // Turning slider values from where the level starts it, and where the turn ends up: the slider stops at its end.
    [Theory]
    [InlineData(Level, 0f, 0f)]
    [InlineData(Level, 15f, 15f)]
    [InlineData(Level, -30f, -30f)]
    [InlineData(Level, 45f, 30f)]
    [InlineData("Tutorial_02", 38f, 38f)]
    [InlineData("Tutorial_02", -50f, -40f)]
    [InlineData(Range, -22.5f, -22.5f)]
    public void The_turning_slider_turns_the_catapult_and_its_launch_about_the_vertical_and_leaves_the_launch_angle(string scene, float turn, float turned)
    {
        using var played = new Played(scene);
        var aim = played.Aim;
        // Both readings are taken before the turn, as there is nothing else to compare the launch
        // with afterwards.
        float elevation = Elevation(aim.LaunchDirection);
        float startHeading = Heading(aim.LaunchDirection);

        played.Player.Turn(turn);

        // Wraps the difference into -180 up to 180, so headings either side of a full circle count
        // as close. With a start of 20, a yaw of 350 and a turn of -30 the raw difference is 360:
        // the remainder 0 plus 540 leaves 180, and minus 180 gives 0. Adding 540 also handles
        // negative remainders, which C# keeps negative.
        float gap = ((aim.Yaw - played.StartYaw - turned) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(gap) < 0.01f, $"the catapult turned by {aim.Yaw - played.StartYaw}, not {turned}");
        float headingGap = ((Heading(aim.LaunchDirection) - startHeading - turned) % 360f + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(headingGap) < 0.01f, $"the launch heads {headingGap} degrees off the turn");
        Assert.Equal(elevation, Elevation(aim.LaunchDirection), 2);
        // Compares the whole rotation, not just the yaw, so a turn that also tilted the catapult
        // would fail.
        Assert.Equal(played.Catapult.Transform.Rotation, aim.TurnOrigin * MathUtil.AngleAxis(aim.Yaw - played.StartYaw, Vector3.UnitY), new QuaternionClose());
    }

    sealed class QuaternionClose : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathUtil.Angle(a, b) < 0.01f;
        /// <summary>
        /// Values that are only nearly equal cannot be given matching hashes from their contents,
        /// so one constant keeps the rule that equal items share a hash.
        /// </summary>
        public int GetHashCode(Quaternion q) => 0;
    }

    /// <summary>
    /// Turn from the start, crossbeam position and pull. The turns stay within the 30 degrees the
    /// level's slider allows, so none is cut short.
    /// </summary>
    public static TheoryData<float, float, float> SliderSettings => new()
    {
        { 0f, -0.5f, 0.6f },
        { 12.5f, -1.2f, 1f },
        { -30f, 0f, 0.35f },
        { -7.2f, -0.95f, 0.8f },
    };

    /// <summary>What a player sees of the aim for given sliders and pull, in the catapult's own frame.</summary>
    readonly record struct AimReading(float Turn, float FullSwing, Vector3 LaunchDirection, float Pull, float SpeedFraction, float TurnMin, float TurnMax, float BeamMin, float BeamMax, float BeamStart);

    /// <summary>
    /// Plays one scene from opening to release and returns plain numbers, so the game can be
    /// disposed before the next scene is read.
    /// </summary>
    static AimReading Read(string scene, float turn, float beam, float pull)
    {
        using var played = new Played(scene);
        var turnSlider = Played.Slider(LevelPlayer.TurnSliderName);
        var beamSlider = Played.Slider(LevelPlayer.CrossbeamSliderName);
        // Read before SetSliders overwrites it, as this is the value the scene starts with.
        float beamStart = beamSlider.Value;
        played.SetSliders(turn, beam);
        var aim = played.Aim;
        // Undoes the heading the scene gave the catapult but keeps the slider's turn, so scenes
        // that face different ways can be compared.
        var local = Vector3.Transform(aim.LaunchDirection, Quaternion.Inverse(aim.TurnOrigin));
        played.Player.Pull(pull);
        // Turn and slider ends are taken relative to the starting heading, and speed as a share of
        // the controller's throwSpeed, so differences in placement or power between scenes drop
        // out.
        var reading = new AimReading(aim.Yaw - played.StartYaw, aim.FullSwing, local, aim.Pull, aim.LaunchSpeed / played.Controller.throwSpeed,
            turnSlider.MinValue - played.StartYaw, turnSlider.MaxValue - played.StartYaw, beamSlider.MinValue, beamSlider.MaxValue, beamStart);
        // Comes after the reading is built, because the pull and speed are wanted while the arm is
        // still held.
        played.Player.ReleasePointer();
        return reading;
    }

    [Theory]
    [MemberData(nameof(SliderSettings))]
    public void The_range_and_a_level_aim_alike_for_the_same_slider_values(float turn, float beam, float pull)
    {
        // The first game is closed before the second opens, since both use the same static
        // lookups.
        var level = Read(Level, turn, beam, pull);
        var range = Read(Range, turn, beam, pull);

        Assert.Equal(level.TurnMin, range.TurnMin, 3);
        Assert.Equal(level.TurnMax, range.TurnMax, 3);
        Assert.Equal(level.BeamMin, range.BeamMin, 4);
        Assert.Equal(level.BeamMax, range.BeamMax, 4);
        Assert.Equal(level.BeamStart, range.BeamStart, 4);
        Assert.Equal(level.Turn, range.Turn, 3);
        Assert.Equal(level.FullSwing, range.FullSwing, 3);
        Assert.True(Vector3.Distance(level.LaunchDirection, range.LaunchDirection) < 1e-4f, $"{level.LaunchDirection} against {range.LaunchDirection}");
        Assert.Equal(level.Pull, range.Pull, 3);
        Assert.Equal(level.SpeedFraction, range.SpeedFraction, 3);
    }

    [Theory]
    [InlineData(Level, 0f, -0.5f, 0.3f)]
    [InlineData(Level, 20f, -1.2f, 0.75f)]
    [InlineData(Level, -12f, 0f, 1f)]
    [InlineData(Range, 8f, -0.8f, 0.55f)]
    public void Mid_pull_the_aim_foretells_where_which_way_and_how_fast_the_release_throws_and_reading_it_moves_nothing(string scene, float turn, float beam, float pull)
    {
        using var played = new Played(scene);
        played.SetSliders(turn, beam);
        var aim = played.Aim;
        var arm = played.Controller.CatapultArm!;
        played.Player.Pull(pull);
        // Kept from before the aim is read, so the comparison further down catches a forecast that
        // leaves the arm moved.
        var pose = arm.Transform.Rotation;

        float fraction = aim.Pull;
        float speed = aim.LaunchSpeed;
        var direction = aim.LaunchDirection;
        var from = aim.LaunchPoint;
        Assert.Equal(pose, arm.Transform.Rotation);
        // The pull is made by pointer and need not match the request exactly; 0.2 lies below the
        // smallest request, 0.3. Only a full pull is held to an exact value.
        Assert.InRange(fraction, 0.2f, 1f);
        if (pull >= 1f) Assert.Equal(1f, fraction, 4);
        Assert.Equal(speed, aim.LaunchSpeedFor(fraction), 3);
        // The spawn point moves with the arm, so a forecast that just returned its present
        // position would be wrong mid-pull.
        Assert.True(Vector3.Distance(from, SceneObject.Find(GameController.SpawnPointName)!.Transform.Position) > 0.1f, "mid-pull the cup is away from where the throw starts");

        // The forecasts above must be read before this, as the release ends the pull they
        // describe.
        var thrown = played.Player.Release();
        Assert.NotNull(thrown);
        var v = played.Player.LastThrowVelocity;
        Assert.Equal(speed, v.Length(), 3);
        Assert.True(Vector3.Distance(direction, Vector3.Normalize(v)) < 1e-3f, $"thrown along {Vector3.Normalize(v)}, foretold {direction}");
        Assert.True(Vector3.Distance(from, thrown.Transform.Position) < 1e-3f, $"thrown from {thrown.Transform.Position}, foretold {from}");
    }

    [Fact]
    public void A_catapult_without_its_crossbeam_is_logged_turns_still_and_throws_nothing()
    {
        // Renames the crossbeam in the scene text, so the object still loads but the search by
        // name finds nothing.
        using var game = new UI.HudGame(new[] { Level }, text => text.Replace("\"name\": \"catapult_01_crossbeam\"", "\"name\": \"lost_crossbeam\""));
        game.Open(Level);
        game.Game.StepSeconds(6);
        var controller = game.Get<GameController>(GameController.CatapultName);
        Assert.True(game.Game.Logged("GameController: the level has no 'catapult_01_crossbeam'"));
        // Without the crossbeam the launch direction is the zero vector, so code that normalises
        // it must expect that.
        Assert.Equal(Vector3.Zero, controller.Aim.LaunchDirection);

        var turn = game.Get<SliderWidget>(LevelPlayer.TurnSliderName);
        turn.Value = turn.MinValue;
        // The slider's lower end lies 30 degrees below the start, which reads as 330. Turning must
        // go on working without the crossbeam.
        Assert.True(MathF.Abs(controller.Aim.Yaw - 330f) < 0.01f, $"the catapult faces {controller.Aim.Yaw}");

        game.Driver.Press(640, 600);
        // The press still starts a firing state, so the zero speed below comes from the missing
        // part and not from an ignored pointer.
        Assert.True(controller.isFiring());
        game.Driver.DragTo(640, 100);
        Assert.Equal(0f, controller.CalculateThrowSpeed());
        game.Driver.Release();
        // Nothing waits in the cup and nothing was thrown, so the release left no rock behind in
        // either place.
        Assert.Null(controller.RestingAmmo);
        Assert.Null(controller.LastThrownAmmo);
    }
}
