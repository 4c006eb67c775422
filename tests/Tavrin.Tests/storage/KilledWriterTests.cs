using System.Diagnostics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class KilledWriterTests
{
    /// <summary>When the writer is killed, in milliseconds after its first save; drawn once from a seeded generator.</summary>
    static readonly int[] KillAfter = new Random(1724).GetItems(Enumerable.Range(0, 400).ToArray(), 10);

    [Fact]
    public async Task A_writer_killed_at_any_point_leaves_a_whole_store_with_every_acknowledged_save()
    {
        var folder = TestGame.NewDataFolder();
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        try
        {
            int acknowledged = 0;
            foreach (int delay in KillAfter)
            {
                var info = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{folder}\"") { RedirectStandardOutput = true, UseShellExecute = false };
                using var child = Process.Start(info)!;
                string first = child.StandardOutput.ReadLine() ?? "";
                Assert.StartsWith($"loaded {acknowledged} from ", first);
                int lastSaved = acknowledged;
                var reading = Task.Run(() =>
                {
                    for (string? line; (line = child.StandardOutput.ReadLine()) != null;)
                        if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref lastSaved, int.Parse(line[6..]));
                });
                var clock = Stopwatch.StartNew();
                while (Volatile.Read(ref lastSaved) == acknowledged && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
                Thread.Sleep(delay);
                child.Kill(); // SIGKILL: no finally block, no flush, no chance to tidy up
                child.WaitForExit();
                await reading;
                Assert.True(lastSaved > acknowledged, "the writer saved before it was killed");

                var store = new PreferencesStore(folder);
                Assert.Equal("store", store.LoadedFrom);
                int generation = store.GetInt("generation");
                Assert.InRange(generation, lastSaved, lastSaved + 1);
                for (int k = 0; k < 64; k++) Assert.Equal(generation, store.GetInt("key" + k));
                Assert.Equal(generation + ":" + new string('x', generation % 700), store.GetString("text"));
                acknowledged = generation;
            }
            Assert.Empty(Directory.GetFileSystemEntries(folder, "*.broken-*"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
