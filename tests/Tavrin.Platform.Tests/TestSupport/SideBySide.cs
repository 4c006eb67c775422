namespace Tavrin.Tests;

/// <summary>Runs the same work on several threads that start it together, as parallel tests would.</summary>
internal static class SideBySide
{
    /// <summary>
    /// Runs <paramref name="prepare"/> then <paramref name="work"/> on <paramref name="count"/> threads; every thread
    /// finishes preparing before any starts working. Fails when a thread throws or does not finish within a minute.
    /// </summary>
    public static T[] Run<TState, T>(int count, Func<int, TState> prepare, Func<int, TState, T> work) where TState : IDisposable
    {
        var results = new T[count];
        var errors = new Exception?[count];
        using var together = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                using var state = prepare(i);
                together.SignalAndWait();
                results[i] = work(i, state);
            }
            catch (Exception e)
            {
                errors[i] = e;
                together.RemoveParticipant();
            }
        }) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(1)), "a thread did not finish within a minute");
        foreach (var e in errors)
            if (e != null) throw new AggregateException("a thread failed", e);
        return results;
    }
}
