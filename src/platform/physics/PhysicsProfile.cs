using System.Globalization;
using System.Text;

namespace Tavrin.Platform;

/// <summary>
/// Per-step counters of a physics world, attached with <see cref="PhysicsWorld.Profile"/>: awake bodies, islands and
/// contacts, the work chosen (substeps, iterations, threads), where the time went, and which bodies kept islands awake
/// and for how long.
/// </summary>
public sealed class PhysicsProfile
{
    /// <summary>Where the time of a step went, in milliseconds.</summary>
    public enum Phase
    {
        BroadPhase,
        NarrowPhase,
        Solver,
        OtherLibrary,
        OurCode,
    }

    static readonly string[] phaseNames = { "broad phase", "narrow phase", "solver", "rest of the library", "our code" };

    readonly double[] phaseMs = new double[5];
    readonly SortedDictionary<int, int> substepSteps = new();
    readonly SortedDictionary<(int, int), int> iterationSteps = new();
    readonly Dictionary<string, Keeper> keepers = new();
    readonly Dictionary<(PhysicsBody Body, string Name), long> keeping = new();
    readonly HashSet<(PhysicsBody, string)> keptNow = new();
    long lastStep;

    // Steps and their library time by how many bodies were awake: where the cost of a quiet world lies.
    static readonly int[] bands = { 2, 5, 10, 20, 40, int.MaxValue };
    readonly long[] bandSteps = new long[bands.Length];
    readonly double[] bandMs = new double[bands.Length];

    /// <summary>Islands of this many bodies or more are reported by what keeps them awake; smaller ones cost little.</summary>
    const int LargeIsland = 6;

    sealed class Keeper
    {
        public double Seconds;
        public double BodySeconds;
        public double Longest;
    }

    /// <summary>All steps, and those in which the simulation ran (something was awake).</summary>
    public long Steps { get; private set; }

    public long SimulatedSteps { get; private set; }

    public long MultiThreadSteps { get; private set; }

    public long AwakeBodySteps { get; private set; }

    public long IslandSteps { get; private set; }

    public long ContactSteps { get; private set; }

    public int MostAwake { get; private set; }

    public int MostContacts { get; private set; }

    /// <summary>Awake body-steps in islands where every body was already still, waiting out the sleep timer.</summary>
    public long WaitingBodySteps { get; private set; }

    public double Milliseconds(Phase phase) => phaseMs[(int)phase];

    public double TotalMilliseconds => phaseMs.Sum();

    internal void Step(bool simulated, bool multiThread, int awake, int islands, int contacts, int substeps, (int, int) iterations)
    {
        Steps++;
        if (!simulated) return;
        SimulatedSteps++;
        if (multiThread) MultiThreadSteps++;
        AwakeBodySteps += awake;
        IslandSteps += islands;
        ContactSteps += contacts;
        MostAwake = Math.Max(MostAwake, awake);
        MostContacts = Math.Max(MostContacts, contacts);
        substepSteps[substeps] = substepSteps.GetValueOrDefault(substeps) + 1;
        iterationSteps[iterations] = iterationSteps.GetValueOrDefault(iterations) + 1;
    }

    internal void Time(Phase phase, double ms) => phaseMs[(int)phase] += ms;

    internal void Band(int awake, double libraryMs)
    {
        int i = 0;
        while (awake > bands[i]) i++;
        bandSteps[i]++;
        bandMs[i] += libraryMs;
    }

    /// <summary>
    /// One awake island after a step: <paramref name="keeper"/> is the body that moved most against its sleep speeds, or
    /// null when all were still (the island waits out its timer).
    /// </summary>
    internal void Island(long step, int bodies, PhysicsBody? keeper)
    {
        const float dt = Clock.FixedStep;
        if (keeper == null)
        {
            WaitingBodySteps += bodies;
            Add(bodies >= LargeIsland ? "(all still: the sleep timer)" : "(all still, small islands)", bodies, dt);
            return;
        }
        var name = bodies >= LargeIsland ? KindOf(keeper) : KindOf(keeper) + " (alone or nearly)";
        Add(name, bodies, dt);
        keptNow.Add((keeper, name));
        keeping.TryAdd((keeper, name), step);
    }

    /// <summary>After the islands of a step: runs of keeping that ended are measured.</summary>
    internal void EndStep(long step)
    {
        lastStep = step;
        List<(PhysicsBody, string)>? ended = null;
        foreach (var (run, from) in keeping)
        {
            if (keptNow.Contains(run)) continue;
            var k = keepers[run.Name];
            k.Longest = Math.Max(k.Longest, (step - from) * (double)Clock.FixedStep);
            (ended ??= new()).Add(run);
        }
        if (ended != null) foreach (var run in ended) keeping.Remove(run);
        keptNow.Clear();
    }

    void Add(string name, int bodies, float dt)
    {
        if (!keepers.TryGetValue(name, out var k)) keepers[name] = k = new Keeper();
        k.Seconds += dt;
        k.BodySeconds += bodies * dt;
    }

    /// <summary>An object's name without the numbers that tell copies apart: "Guard_2" and "Guard_3" are one kind.</summary>
    static string KindOf(PhysicsBody b)
    {
        var name = b.Owner.Name;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^7];
        int end = name.Length;
        while (end > 0 && (char.IsDigit(name[end - 1]) || name[end - 1] is '_' or ' ' or '-')) end--;
        return end > 0 ? name[..end] : name;
    }

    public string Report()
    {
        // Runs still going when the profile ends count as they stand.
        foreach (var (run, from) in keeping)
            keepers[run.Name].Longest = Math.Max(keepers[run.Name].Longest, (lastStep + 1 - from) * (double)Clock.FixedStep);
        var s = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        double per = 1.0 / Math.Max(1, SimulatedSteps);
        s.AppendLine(string.Create(inv, $"  {Steps} steps, {SimulatedSteps} simulated ({MultiThreadSteps} on worker threads)"));
        s.AppendLine(string.Create(inv,
            $"  per simulated step: {AwakeBodySteps * per:F1} awake bodies (most {MostAwake}), {IslandSteps * per:F2} awake islands, {ContactSteps * per:F1} contacts (most {MostContacts})"));
        s.AppendLine("  substeps: " + string.Join(", ", substepSteps.Select(p => string.Create(inv, $"{p.Key} in {p.Value * per:P0}"))));
        s.AppendLine("  iterations: " + string.Join(", ", iterationSteps.Select(p => string.Create(inv, $"({p.Key.Item1}, {p.Key.Item2}) in {p.Value * per:P0}"))));
        double total = TotalMilliseconds;
        s.Append(string.Create(inv, $"  time {total:F0} ms:"));
        for (int i = 0; i < phaseMs.Length; i++)
            s.Append(string.Create(inv, $" {phaseNames[i]} {phaseMs[i]:F0} ({phaseMs[i] / Math.Max(total, 1e-9):P0}){(i < phaseMs.Length - 1 ? "," : "")}"));
        s.AppendLine();
        s.Append("  library time by awake bodies:");
        for (int i = 0, from = 1; i < bands.Length; from = bands[i] + 1, i++)
            if (bandSteps[i] > 0)
                s.Append(string.Create(inv, $" {from}{(bands[i] == int.MaxValue ? "+" : "-" + bands[i])}: {bandSteps[i]} steps {bandMs[i]:F0} ms ({bandMs[i] * 1000 / bandSteps[i]:F0} us/step);"));
        s.AppendLine();
        s.AppendLine(string.Create(inv,
            $"  {AwakeBodySteps * (double)Clock.FixedStep:F1} body-seconds awake, {WaitingBodySteps * (double)Clock.FixedStep:F1} of them with the island already still"));
        s.AppendLine("  what kept islands awake (seconds as keeper, body-seconds kept awake, longest run):");
        foreach (var (name, k) in keepers.OrderByDescending(p => p.Value.BodySeconds).Take(12))
            s.AppendLine(string.Create(inv, $"    {name,-32} {k.Seconds,7:F2} s  {k.BodySeconds,8:F1} body-s{(name.StartsWith('(') ? "" : $"  longest {k.Longest:F2} s")}"));
        return s.ToString();
    }
}
