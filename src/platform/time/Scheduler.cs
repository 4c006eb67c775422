/*
 * Keeps a list of named calls waiting on the game clock and fires them when their time comes.
 * Schedule turns an operation name into a delegate through OperationTable, which caches the
 * reflection lookups, and stores it with its due time. RunDue picks the earliest due call, fires
 * it through the invoke callback and looks again, until nothing is due or the frame's limit is
 * reached. Cancelling only marks an entry; RunDue drops the marked ones at its end.
 */
using System.Reflection;

namespace Tavrin.Platform;

/// <summary>
/// Delayed and repeating calls of a behaviour's operations, addressed by the operation's name and measured in game time.
/// Calls belong to their behaviour: they die with it, and nothing fires while time is stopped.
/// </summary>
public sealed class Scheduler
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Period; // < 0: once
        /// <summary>
        /// Grows with each scheduled call. It settles ties between equal due times and tells RunDue
        /// which entries were added while it was firing.
        /// </summary>
        public long Sequence;
        public bool Cancelled;
    }

    // A repeating call with a tiny period must not hang a frame.
    const int MaxCatchUpPerFrame = 1000;

    readonly Clock clock;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    long sequence;

    internal Scheduler(Clock clock) => this.clock = clock;

    public int PendingCount => entries.Count(e => !e.Cancelled);

    internal void Schedule(Behaviour owner, string operation, float delay, float period)
    {
        if (owner.SceneObject == null || owner.SceneObject.removed) return;
        var call = OperationTable.Resolve(owner, operation);
        if (call == null)
        {
            Log.Error($"{owner.GetType().Name} has no operation named '{operation}' to call");
            return;
        }
        entries.Add(new Entry
        {
            Owner = owner, Name = operation, Call = call,
            Due = clock.Total + Math.Max(0f, delay), Period = period, Sequence = sequence++,
        });
    }

    internal void Cancel(Behaviour owner, string operation)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == operation) e.Cancelled = true;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? operation)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (operation == null || e.Name == operation)) return true;
        return false;
    }

    /// <summary>Fires every call due by the frame's game time, earliest first; calls made while firing wait for a later frame.</summary>
    internal void RunDue(Action<Behaviour, Action> invoke)
    {
        if (entries.Count == 0) return;
        double now = clock.Total;
        long firstNew = sequence;
        int fired = 0;
        while (fired < MaxCatchUpPerFrame)
        {
            // Built again for each call, because the call before may have cancelled or added
            // entries. The 1e-9 absorbs rounding in summed periods.
            due.Clear();
            foreach (var e in entries)
                if (!e.Cancelled && e.Sequence < firstNew && e.Due <= now + 1e-9) due.Add(e);
            if (due.Count == 0) break;
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            var next = due[0];
            // Updated before the call runs, so a single call no longer counts as pending inside
            // its own operation. A repeating call catches up: first due at 0.5 with period 0.5, it
            // fires three times when now is 1.6.
            if (next.Period < 0) next.Cancelled = true;
            else next.Due += next.Period;
            fired++;
            if (next.Owner.SceneObject == null || next.Owner.SceneObject.removed)
            {
                next.Cancelled = true;
                continue;
            }
            invoke(next.Owner, next.Call);
        }
        entries.RemoveAll(static e => e.Cancelled);
    }

    internal void RemoveOwner(Behaviour owner)
    {
        CancelAll(owner);
    }

    internal void Clear() => entries.Clear();
}

/// <summary>Finds a behaviour's parameterless operation by name, once per type and name.</summary>
internal static class OperationTable
{
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static Action? Resolve(Behaviour owner, string name)
    {
        var method = Find(owner.GetType(), name);
        if (method == null) return null;
        // Invoking an iterator method only creates its enumerator; StartRoutine is what takes it
        // from there.
        if (method.ReturnType == typeof(System.Collections.IEnumerator))
            return () => owner.StartRoutine((System.Collections.IEnumerator)method.Invoke(owner, null)!);
        return method.CreateDelegate<Action>(owner);
    }

    public static MethodInfo? Find(Type type, string name)
    {
        lock (cache)
        {
            // A failed lookup is stored as null, so it is not searched for again either.
            if (cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            // Goes up one level at a time because reflection on a derived type does not return its
            // base classes' private methods. The nearest declaration wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            cache[(type, name)] = m;
            return m;
        }
    }
}
