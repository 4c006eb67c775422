using System.Globalization;
using System.Numerics;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin;

/// <summary>
/// The search behind <c>solve</c>. It measures the level once, throws a sample of random single shots (which gives the
/// level's random-hit fraction and first ideas), then searches shot lists depth by depth: at each depth every kept list
/// is extended by shots aimed at each living evil man and at the explosives and unlit rockets nearest them (a ballistic
/// guess of the pull for several crossbeam settings) and by a few random ones, the nearest misses are refined by small steps, and the
/// lists that killed the most (then scored the most) are kept for the next depth. The first depth with a win is the fewest shots the search can do. Every choice depends only on
/// the seed and on what the trials reported, never on which worker ran what, so a seed gives the same answer whenever
/// the search ends by itself or by its throw budget; only a time limit can cut it short at a different place.
/// </summary>
public sealed class ShotSearch
{
    /// <summary>How the search is bounded and what it may throw.</summary>
    public sealed record Settings(double Seconds = 60, int Seed = 1, AmmoType[]? Kinds = null, int Samples = 200, int? Throws = null,
        int? MaxShots = null, int Keep = 4, int? Bombs = null, int? Spikes = null)
    {
        public AmmoType[] AllowedKinds => Kinds is { Length: > 0 } k ? k : new[] { AmmoType.Rock };
    }

    /// <summary>What the search found.</summary>
    /// <param name="Won">the list wins the level</param>
    /// <param name="Shots">the fewest-shot win, or without one the list that left the fewest evil men</param>
    /// <param name="MenLeft">evil men the list leaves alive (0 for a win)</param>
    /// <param name="Result">the list's result line as its trial saw it; null where it was not waited out</param>
    /// <param name="RandomThrows">random single throws made from the level's start</param>
    /// <param name="RandomKills">of those, the throws that killed at least one evil man before the shot was over</param>
    /// <param name="RandomTouches">of those, the throws whose projectile touched an evil man</param>
    /// <param name="ThrowsTried">distinct shot lists tried, each ending in a throw of its own</param>
    /// <param name="StoppedBy">"won", "searched" (every depth allowed was tried), "throws" (the budget) or "time"</param>
    public sealed record Outcome(bool Won, string[] Shots, int MenLeft, PlayResult? Result, int RandomThrows, int RandomKills, int RandomTouches,
        long ThrowsTried, long ShotsPlayed, long FramesPlayed, string StoppedBy, ThrowTrial.LevelSurvey? Survey, string? Error);

    /// <summary>A shot list and what its trial reported.</summary>
    sealed record Node(string[] Shots, ThrowTrial.Report Report)
    {
        public ThrowTrial.ShotWatch? Last => Report.Shots.Length == Shots.Length && Shots.Length > 0 ? Report.Shots[^1] : null;
        public bool Won => Report.Result?.Result == "won";
        public int MenLeft => Won ? 0 : Last?.Men.Length ?? int.MaxValue;
        public int Points => Report.Shots.Sum(s => s.Points);
        public string Key => string.Join(" ", Shots);
    }

    /// <summary>An aim: kind, turn in degrees from the start, crossbeam, pull.</summary>
    readonly record struct Aim(AmmoType Kind, float Yaw, float Beam, float Pull);

    static readonly float[] TargetBeams = { -1.2f, -0.9f, -0.6f, -0.3f, 0f };
    const int RefineRounds = 3;
    const int RefinePerRound = 4;
    const int MaxTargets = 5;

    /// <summary>Explosives and unlit rockets aimed at besides the men: those nearest to a living man.</summary>
    const int MaxExplosives = 3;

    /// <summary>Random throws tried from each kept list beyond the first depth, for the ideas aiming does not have.</summary>
    const int RandomPerNode = 24;

    /// <summary>A throw that passed farther than this from every evil man is not worth refining, in metres.</summary>
    const float NearMiss = 15f;

    readonly TrialRunner runner;
    readonly Settings settings;
    readonly Action<string> progress;
    readonly Dictionary<string, ThrowTrial.Report> seen = new(StringComparer.Ordinal);
    readonly Random random;
    DateTime deadline;
    string? stoppedBy;
    long shotsPlayed;
    int nextId;
    ThrowTrial.LevelSurvey survey = null!;

    public ShotSearch(TrialRunner runner, Settings settings, Action<string> progress)
    {
        this.runner = runner;
        this.settings = settings;
        this.progress = progress;
        random = new Random(settings.Seed);
    }

    public Outcome Run()
    {
        deadline = DateTime.UtcNow.AddSeconds(Math.Max(0.1, settings.Seconds));
        var probe = runner.Run(new[] { new ThrowTrial.Request(nextId++, Array.Empty<string>(), Survey: true) })[0];
        if (probe?.Survey == null)
            return new Outcome(false, Array.Empty<string>(), 0, null, 0, 0, 0, 0, 0, 0, "error", null, probe?.Error ?? "the level could not be measured");
        survey = probe.Survey;
        progress($"{survey.Men.Length} evil men, {survey.Rocks} rocks (three stars in {survey.ThreeStars}, two in {survey.TwoStars}); " +
                 $"turn {F(survey.TurnRight, 1)} to {F(survey.TurnLeft, 1)} degrees, crossbeam {F(survey.BeamMin, 2)} to {F(survey.BeamMax, 2)}, " +
                 $"pull {F(survey.MinimumPull, 2)} to 1; {runner.WorkerCount} workers");
        if (survey.Men.Length == 0)
            return Finish(null, 0, 0, 0, "the level has no evil men to kill");

        // Random single throws from the level's start: the difficulty figure, and the first depth's first ideas.
        var randomLists = Enumerable.Range(0, Math.Max(0, settings.Samples)).Select(_ => new[] { Text(RandomAim()) }).ToList();
        var randomNodes = Evaluate(randomLists);
        int kills = randomNodes.Count(n => n.Last is { Kills: > 0 });
        int touches = randomNodes.Count(n => n.Last is { Touched: true });
        progress($"random throws: {randomNodes.Count}, {kills} killed an evil man ({Percent(kills, randomNodes.Count)}), {touches} touched one");

        var root = new Node(Array.Empty<string>(), probe);
        var frontier = new List<Node> { root };
        Node? win = randomNodes.FirstOrDefault(n => n.Won);
        Node? bestPartial = null;
        int maxDepth = Math.Max(1, Math.Min(settings.MaxShots ?? int.MaxValue, survey.Rocks));
        for (int depth = 1; win == null && depth <= maxDepth && stoppedBy == null; depth++)
        {
            var children = new List<Node>();
            foreach (var node in frontier)
            {
                var kids = Expand(node, depth == 1 ? randomNodes : null);
                children.AddRange(kids);
                win = kids.Where(k => k.Won).OrderBy(k => k, NodeOrder).FirstOrDefault();
                if (win != null || stoppedBy != null) break;
            }
            if (win == null && stoppedBy == null) win = SettleBest(children);
            var useful = children.Where(k => k.Last is { } last && (last.Kills > 0 || last.Points > 0)).ToList();
            var kept = Keep(useful);
            var best = kept.FirstOrDefault() ?? children.OrderBy(k => k, NodeOrder).FirstOrDefault();
            if (best != null && (bestPartial == null || best.MenLeft < bestPartial.MenLeft)) bestPartial = best;
            progress(win != null
                ? $"depth {depth}: won with {win.Shots.Length} shot(s) after {seen.Count} throws"
                : $"depth {depth}: {seen.Count} throws so far; best leaves {best?.MenLeft.ToString(CultureInfo.InvariantCulture) ?? "?"} of {survey.Men.Length} evil men");
            if (win != null || kept.Count == 0) break;
            frontier = kept;
        }

        stoppedBy ??= win != null ? "won" : "searched";
        return Finish(win ?? bestPartial, randomNodes.Count, kills, touches, null);
    }

    Outcome Finish(Node? best, int randomThrows, int kills, int touches, string? error) =>
        new(best?.Won ?? false, best?.Shots ?? Array.Empty<string>(), best?.MenLeft ?? survey.Men.Length, best?.Report.Result,
            randomThrows, kills, touches, seen.Count, shotsPlayed, runner.FramesPlayed, stoppedBy ?? "searched", survey, error);

    // ---- one depth ----

    /// <summary>The lists one shot longer than <paramref name="node"/>: aimed at each living man, then refined around the nearest misses.</summary>
    List<Node> Expand(Node node, List<Node>? already)
    {
        var men = node.Last?.Men ?? survey.Men;
        var explosives = node.Last?.Explosives ?? survey.Explosives;
        var kids = new List<Node>(already ?? new List<Node>());
        var aims = TargetedAims(men, explosives).ToList();
        if (already == null) aims.AddRange(Enumerable.Range(0, RandomPerNode).Select(_ => RandomAim()));
        kids.AddRange(Evaluate(aims.Select(a => Extend(node, a))));
        var tried = new HashSet<string>(kids.Select(k => k.Key), StringComparer.Ordinal);
        for (int round = 0; round < RefineRounds && stoppedBy == null && !kids.Any(k => k.Won); round++)
        {
            float scale = 1f / (1 << round);
            var seeds = kids.Where(k => k.Last is { Thrown: true } last && (last.Kills > 0 || last.Closest <= NearMiss))
                .OrderBy(k => k, ShotOrder).Take(RefinePerRound).ToList();
            var next = new List<string[]>();
            foreach (var seed in seeds)
                foreach (var aim in Neighbours(Parse(seed.Shots[^1]), scale))
                {
                    var list = Extend(node, aim);
                    if (tried.Add(string.Join(" ", list))) next.Add(list);
                }
            if (next.Count == 0) break;
            kids.AddRange(Evaluate(next));
        }
        return kids;
    }

    /// <summary>Waits out the two most promising lists that did not win at once: a castle may still be falling on the last man.</summary>
    Node? SettleBest(List<Node> children)
    {
        var promising = children.Where(k => k.Report.Result == null && k.Last is { } last && (last.Kills > 0 || last.Points > 0))
            .OrderBy(k => k, NodeOrder).Take(2).ToList();
        if (promising.Count == 0) return null;
        var requests = promising.Select(k => new ThrowTrial.Request(nextId++, k.Shots, Settle: true, Bombs: settings.Bombs, Spikes: settings.Spikes)).ToList();
        var reports = RunBudgeted(requests);
        for (int i = 0; i < reports.Length; i++)
            if (reports[i] is { Result.Result: "won" } report) return new Node(promising[i].Shots, report);
        return null;
    }

    /// <summary>The lists kept for the next depth: fewest men left, then most points, then nearest miss; one per outcome.</summary>
    List<Node> Keep(List<Node> useful)
    {
        var kept = new List<Node>();
        var outcomes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in useful.OrderBy(k => k, NodeOrder))
        {
            string outcome = node.MenLeft + "|" + node.Points + "|" + string.Join(",", node.Last!.Men.Select(m => m.Name).Order(StringComparer.Ordinal));
            if (!outcomes.Add(outcome)) continue;
            kept.Add(node);
            if (kept.Count >= Math.Max(1, settings.Keep)) break;
        }
        return kept;
    }

    static readonly Comparer<Node> NodeOrder = Comparer<Node>.Create((a, b) =>
    {
        int c = a.MenLeft.CompareTo(b.MenLeft);
        if (c == 0) c = b.Points.CompareTo(a.Points);
        if (c == 0) c = (a.Last?.Closest ?? float.MaxValue).CompareTo(b.Last?.Closest ?? float.MaxValue);
        return c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);
    });

    /// <summary>For refining one shot: most kills, then nearest miss, then most points.</summary>
    static readonly Comparer<Node> ShotOrder = Comparer<Node>.Create((a, b) =>
    {
        int c = (b.Last?.Kills ?? 0).CompareTo(a.Last?.Kills ?? 0);
        if (c == 0) c = (a.Last?.Closest ?? float.MaxValue).CompareTo(b.Last?.Closest ?? float.MaxValue);
        if (c == 0) c = (b.Last?.Points ?? 0).CompareTo(a.Last?.Points ?? 0);
        return c != 0 ? c : string.CompareOrdinal(a.Key, b.Key);
    });

    // ---- aims ----

    /// <summary>
    /// For each living man, nearest first, then the explosives and unlit rockets nearest to a man, and for each kind and crossbeam
    /// setting: the pull whose arc passes through his middle (or the explosive's).
    /// </summary>
    IEnumerable<Aim> TargetedAims(IReadOnlyList<ThrowTrial.ManAt> men, IReadOnlyList<ThrowTrial.ManAt> explosives)
    {
        var targets = men.OrderBy(m => Vector3.Distance(m.Position, survey.Pivot)).ThenBy(m => m.Name, StringComparer.Ordinal).Take(MaxTargets)
            // An evil man's body stands about a metre above his feet; an explosive is aimed at where it stands.
            .Select(m => m.Position + Vector3.UnitY)
            .Concat(men.Count == 0 ? Enumerable.Empty<Vector3>() : explosives
                .OrderBy(e => men.Min(m => Vector3.Distance(m.Position, e.Position))).ThenBy(e => e.Name, StringComparer.Ordinal)
                .Take(MaxExplosives).Select(e => e.Position));
        foreach (var target in targets)
        {
            var to = target - survey.Pivot;
            float yaw = Wrap(Heading(to) - Heading(survey.Forward));
            if (yaw > survey.TurnLeft + 0.5f || yaw < survey.TurnRight - 0.5f) continue;
            float across = new Vector2(to.X, to.Z).Length();
            foreach (var kind in settings.AllowedKinds)
                foreach (float beam in TargetBeams)
                {
                    var launch = survey.Launches.OrderBy(l => MathF.Abs(l.Beam - beam)).FirstOrDefault();
                    if (launch == null || beam < survey.BeamMin - 1e-3f || beam > survey.BeamMax + 1e-3f) continue;
                    if (PullFor(across - launch.Ahead, target.Y - launch.Height, launch.Elevation) is { } pull)
                        yield return new Aim(kind, yaw, launch.Beam, pull);
                }
        }
    }

    /// <summary>The pull whose drag-free arc at this elevation passes a point this far ahead and this much higher; null when none in reach.</summary>
    float? PullFor(float distance, float rise, float elevationDegrees)
    {
        if (distance <= 0.5f || survey.ThrowSpeed <= 0f) return null;
        float theta = elevationDegrees * MathUtil.Deg2Rad;
        float cos = MathF.Cos(theta);
        float lift = distance * MathF.Tan(theta) - rise;
        if (lift <= 0f || cos <= 1e-3f) return null;
        float speed = MathF.Sqrt(survey.Gravity * distance * distance / (2f * cos * cos * lift));
        float pull = speed / survey.ThrowSpeed;
        return pull >= survey.MinimumPull - 0.02f && pull <= 1.02f ? pull : null;
    }

    /// <summary>Small steps around an aim, in turn, pull and crossbeam, smaller by <paramref name="scale"/>.</summary>
    IEnumerable<Aim> Neighbours(Aim at, float scale)
    {
        float yaw = Math.Max(0.1f, 1f * scale), pull = Math.Max(0.01f, 0.03f * scale), beam = Math.Max(0.01f, 0.1f * scale);
        yield return at with { Yaw = at.Yaw + yaw };
        yield return at with { Yaw = at.Yaw - yaw };
        yield return at with { Pull = at.Pull + pull };
        yield return at with { Pull = at.Pull - pull };
        yield return at with { Beam = at.Beam + beam };
        yield return at with { Beam = at.Beam - beam };
    }

    Aim RandomAim() => new(
        settings.AllowedKinds[random.Next(settings.AllowedKinds.Length)],
        Lerp(survey.TurnRight, survey.TurnLeft, random.NextDouble()),
        Lerp(survey.BeamMin, survey.BeamMax, random.NextDouble()),
        Lerp(survey.MinimumPull, 1f, random.NextDouble()));

    static float Lerp(float a, float b, double t) => a + (float)t * (b - a);

    /// <summary>A heading in degrees, as the turning slider counts them: 0 along -z, growing anticlockwise seen from above.</summary>
    static float Heading(Vector3 direction) => MathF.Atan2(-direction.X, -direction.Z) * MathUtil.Rad2Deg;

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>An aim as play reads it, on a grid of a tenth of a degree and hundredths, inside the sliders' ranges.</summary>
    string Text(Aim aim)
    {
        string kind = aim.Kind switch { AmmoType.Bomb => "bomb", AmmoType.Spike => "spike", _ => "rock" };
        return $"{kind}:{OnGrid(aim.Yaw, survey.TurnRight, survey.TurnLeft, 1)}:{OnGrid(aim.Beam, survey.BeamMin, survey.BeamMax, 2)}:" +
               OnGrid(aim.Pull, survey.MinimumPull, 1f, 2);
    }

    /// <summary>The grid value nearest to <paramref name="value"/> that lies inside the range, as play reads it back.</summary>
    internal static string OnGrid(float value, float min, float max, int decimals)
    {
        double step = Math.Pow(10, -decimals);
        double v = Math.Round(Math.Clamp(value, min, max), decimals, MidpointRounding.AwayFromZero);
        // Rounding may step just outside an end that is not on the grid: step back in.
        if (v > max + 1e-6) v -= step;
        if (v < min - 1e-6) v += step;
        return F((float)v, decimals);
    }

    static Aim Parse(string text)
    {
        var shot = Shot.Parse(text);
        return new Aim(shot.Kind, shot.Yaw ?? 0f, shot.Beam ?? 0f, shot.Pull);
    }

    string[] Extend(Node node, Aim aim) => node.Shots.Append(Text(aim)).ToArray();

    /// <summary>A number in plain decimals, never "-0".</summary>
    internal static string F(float value, int decimals)
    {
        double rounded = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0;
        return rounded.ToString("F" + decimals, CultureInfo.InvariantCulture);
    }

    static string Percent(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("F1", CultureInfo.InvariantCulture) + " %";

    // ---- trials ----

    /// <summary>Tries the lists not tried before (within the budgets) and returns every list that has a report, in order.</summary>
    List<Node> Evaluate(IEnumerable<string[]> lists)
    {
        var wanted = new List<string[]>();
        var fresh = new List<string[]>();
        var queued = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in lists)
        {
            string key = string.Join(" ", list);
            if (!queued.Add(key)) continue;
            wanted.Add(list);
            if (!seen.ContainsKey(key)) fresh.Add(list);
        }
        if (settings.Throws is { } cap && seen.Count + fresh.Count > cap)
        {
            fresh = fresh.Take(Math.Max(0, cap - seen.Count)).ToList();
            stoppedBy ??= "throws";
        }
        if (fresh.Count > 0)
        {
            var requests = fresh.Select(l => new ThrowTrial.Request(nextId++, l, Bombs: settings.Bombs, Spikes: settings.Spikes)).ToList();
            var reports = RunBudgeted(requests);
            for (int i = 0; i < reports.Length; i++)
                if (reports[i] is { Error: null } report) seen[string.Join(" ", fresh[i])] = report;
                else if (reports[i] is { Error: { } error }) progress($"trial failed: {string.Join(" ", fresh[i])}: {error}");
        }
        var nodes = new List<Node>();
        foreach (var list in wanted)
            if (seen.TryGetValue(string.Join(" ", list), out var report)) nodes.Add(new Node(list, report));
        return nodes;
    }

    ThrowTrial.Report?[] RunBudgeted(List<ThrowTrial.Request> requests)
    {
        if (stoppedBy == "time") return new ThrowTrial.Report?[requests.Count];
        var reports = runner.Run(requests, deadline);
        if (reports.Any(r => r == null)) stoppedBy ??= "time";
        foreach (var report in reports)
            if (report != null) shotsPlayed += report.Shots.Length;
        return reports;
    }
}
