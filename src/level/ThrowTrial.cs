using System.Diagnostics;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// One play of a level from a list of shots, in a fresh headless game set up exactly as the play command sets one up
/// (a new profile, the chance seeded with play's default), watched shot by shot: how many evil men each shot killed,
/// whether the projectile touched one, and how close it came to the nearest living one. The solver's workers run
/// these; a list they report on replays in <c>play</c> to the same result.
/// </summary>
public static class ThrowTrial
{
    /// <summary>The seed of the game's chance in every trial: play's default, so a plain <c>play</c> replays a list.</summary>
    public const int PlaySeed = 1;

    /// <summary>What a trial is asked to play.</summary>
    /// <param name="Survey">also measure the level before the first shot: the sliders, the crossbeam's geometry, the evil men</param>
    /// <param name="Settle">after the last shot wait for the level's result as play does, even with evil men still alive</param>
    public sealed record Request(int Id, string[] Shots, bool Survey = false, bool Settle = false, int? Bombs = null, int? Spikes = null);

    /// <summary>What a trial saw. <see cref="Result"/> is the play result line, or null when the level was not waited out.</summary>
    public sealed record Report(int Id, ShotWatch[] Shots, PlayResult? Result, LevelSurvey? Survey, string? Error, double WallSeconds, long Frames);

    /// <summary>One shot as it went, seen when it was over (the projectile gone, the camera back).</summary>
    /// <param name="Thrown">a projectile left the cup</param>
    /// <param name="Kills">evil men who died from the throw until the shot was over</param>
    /// <param name="Touched">the projectile itself touched an evil man</param>
    /// <param name="Closest">the nearest the projectile came to the centre of an evil man alive at the throw, in metres</param>
    /// <param name="Points">points the shot scored</param>
    /// <param name="Men">the evil men alive when the shot was over</param>
    /// <param name="Explosives">the explosives and the unlit rockets still there when the shot was over: a hit on one may kill the men near it</param>
    public sealed record ShotWatch(bool Thrown, int Kills, bool Touched, float Closest, int Points, ManAt[] Men, ManAt[] Explosives);

    /// <summary>A living evil man (or an explosive) and where he stands.</summary>
    public sealed record ManAt(string Name, Vector3 Position);

    /// <summary>
    /// The level as it starts: the turning slider's range around where it starts (degrees), the crossbeam slider's
    /// range and start, the launch speed at a full pull, the smallest pull that throws, the catapult's pivot and
    /// forward (level, unit), the launch at each crossbeam setting, the downward pull of gravity, the rock allowance and
    /// star counts, the evil men and the explosives.
    /// </summary>
    public sealed record LevelSurvey(float TurnLeft, float TurnRight, float BeamMin, float BeamMax, float BeamStart, float ThrowSpeed,
        float MinimumPull, Vector3 Pivot, Vector3 Forward, BeamLaunch[] Launches, float Gravity, int Rocks, int ThreeStars, int TwoStars,
        ManAt[] Men, ManAt[] Explosives);

    /// <summary>Where and how steeply a throw leaves at one crossbeam setting: elevation in degrees, the launch point ahead of the pivot and its height.</summary>
    public sealed record BeamLaunch(float Beam, float Elevation, float Ahead, float Height);

    /// <summary>Plays the request's shots in a fresh game; a bad shot text or a level that will not load comes back as an error.</summary>
    public static Report Run(string scene, Request request)
    {
        var clock = Stopwatch.StartNew();
        List<Shot> shots;
        try { shots = request.Shots.Select(Shot.Parse).ToList(); }
        catch (FormatException e) { return Failed(request, e.Message, clock); }

        string folder = Path.Combine(Path.GetTempPath(), "tavrin-trial-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // As a fresh play process: the seed first, then the host on a new profile, then the profile's start-up.
            Randomness.Seed(PlaySeed);
            using var host = new HeadlessHost(new HostOptions { DataFolder = folder });
            GameSettingHelpers.ResetForNewProcess();
            // Trials follow one another in one process: nothing a trial earned (an advertisement due) reaches the next.
            ServicesState.ResetForNewProcess();
            var player = new LevelPlayer(host);
            player.Load(scene);
            player.WaitUntilReady();
            if (request.Bombs is { } b) GameSettingHelpers.Bombs = b;
            if (request.Spikes is { } s) GameSettingHelpers.Spikes = s;
            GameController.UpdateDisplay();

            var survey = request.Survey ? Measure(player) : null;
            var watches = new List<ShotWatch>();
            foreach (var shot in shots)
            {
                if (player.Controller?.Outcome != null) break;
                watches.Add(Watch(player, shot));
            }
            PlayResult? result = null;
            // A level with every evil man dead ends within a second or two, so that wait is always worth it.
            if (request.Settle || GameController.evilMen <= 0 || shots.Count == 0)
            {
                player.WaitForResult();
                result = player.Result;
            }
            return new Report(request.Id, watches.ToArray(), result, survey, null, clock.Elapsed.TotalSeconds, player.Frames);
        }
        catch (Exception e) when (e is SceneFileException or ResourceException or TimeoutException or InvalidOperationException)
        {
            return Failed(request, e.Message, clock);
        }
        finally
        {
            Log.SetDataFolder(null);
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    static Report Failed(Request request, string error, Stopwatch clock) =>
        new(request.Id, Array.Empty<ShotWatch>(), null, null, error, clock.Elapsed.TotalSeconds, 0);

    static ShotWatch Watch(LevelPlayer player, Shot shot)
    {
        var controller = player.Controller!;
        int shotId = controller.ammoId;
        int menBefore = GameController.evilMen;
        int pointsBefore = LevelHelpers.GetLevelScore();
        var before = controller.LastThrownAmmo;
        var targets = LivingMen().Select(m => m.SceneObject).ToArray();
        float closest = float.PositiveInfinity;

        void Look()
        {
            var thrown = controller.LastThrownAmmo;
            if (thrown == null || thrown == before || !thrown.IsAlive) return;
            var at = thrown.Transform.Position;
            foreach (var man in targets)
                if (man.IsAlive) closest = Math.Min(closest, Vector3.Distance(at, man.Transform.Position));
        }

        player.Stepped += Look;
        try { player.Shoot(shot); }
        finally { player.Stepped -= Look; }

        bool thrownOne = controller.LastThrownAmmo != before && controller.ammoId != shotId;
        int kills = Math.Max(0, menBefore - GameController.evilMen);
        // A man killed outright by this shot counts as reached, whatever the frames saw of the flight.
        if (kills > 0) closest = 0f;
        return new ShotWatch(thrownOne, kills,
            AchievementHelpers.ActionCount(shotId, AchievementHelpers.HitObject.EvilMan) > 0,
            float.IsFinite(closest) ? closest : 1e4f,
            LevelHelpers.GetLevelScore() - pointsBefore,
            Men(), Explosives());
    }

    static IEnumerable<characterScript_Cid> LivingMen() =>
        SceneObject.FindAllComponents<characterScript_Cid>().Where(m => m.SceneObject.IsAlive);

    static ManAt[] Men() => LivingMen().Select(m => new ManAt(m.SceneObject.Name, m.Transform.Position)).ToArray();

    /// <summary>What a rock can set off to kill men it never touches: explosives, and rockets still waiting to be lit.</summary>
    static ManAt[] Explosives() => SceneObject.FindAllWithTag("Explosive").Select(e => new ManAt(e.Name, e.Transform.Position))
        .Concat(SceneObject.FindAllComponents<rocketScript>().Where(r => r.SceneObject.IsAlive && !r.IsFiring)
            .Select(r => new ManAt(r.SceneObject.Name, r.Transform.Position)))
        .ToArray();

    static LevelSurvey Measure(LevelPlayer player)
    {
        var controller = player.Controller!;
        var aim = controller.Aim;
        var turn = SceneObject.Find(LevelPlayer.TurnSliderName)?.GetComponent<SliderWidget>();
        var beam = SceneObject.Find(LevelPlayer.CrossbeamSliderName)?.GetComponent<SliderWidget>();
        float turnStart = turn?.Value ?? 0f;
        float beamStart = beam?.Value ?? 0f;
        float beamMin = beam == null ? beamStart : Math.Min(beam.MinValue, beam.MaxValue);
        float beamMax = beam == null ? beamStart : Math.Max(beam.MinValue, beam.MaxValue);

        var catapult = controller.SceneObject.Transform;
        var pivot = catapult.Position;
        var forward = Vector3.Transform(-Vector3.UnitZ, catapult.Rotation);
        forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));

        // The crossbeam's whole travel in small steps; this game is thrown away after, so moving it is harmless.
        var launches = new List<BeamLaunch>();
        const float step = 0.05f;
        for (int i = 0; ; i++)
        {
            float z = MathF.Round((beamMin + i * step) * 1000f) / 1000f;
            if (z > beamMax + 1e-4f) break;
            aim.SetCrossbeam(z);
            var direction = aim.LaunchDirection;
            var from = aim.LaunchPoint - pivot;
            launches.Add(new BeamLaunch(z, MathF.Asin(Math.Clamp(direction.Y, -1f, 1f)) * MathUtil.Rad2Deg,
                Vector3.Dot(new Vector3(from.X, 0f, from.Z), forward), aim.LaunchPoint.Y));
        }
        aim.SetCrossbeam(beamStart);

        // The smallest pull on a hundredth's grid whose throw is fast enough to leave the cup, with a hundredth to spare.
        float minimumPull = 1f;
        for (int p = 1; p <= 100; p++)
            if (aim.LaunchSpeedFor(p / 100f) > GameController.MinimumThrowSpeed) { minimumPull = Math.Min(1f, (p + 1) / 100f); break; }

        return new LevelSurvey(
            turn == null ? 0f : Math.Max(turn.MinValue, turn.MaxValue) - turnStart,
            turn == null ? 0f : Math.Min(turn.MinValue, turn.MaxValue) - turnStart,
            beamMin, beamMax, beamStart, aim.LaunchSpeedFor(1f), minimumPull, pivot, forward, launches.ToArray(), -player.Engine.Physics.Gravity.Y,
            AmmoController.RockCountDown, LevelHelpers.GetThirdStarCount(), LevelHelpers.GetSecondStarCount(), Men(), Explosives());
    }
}
