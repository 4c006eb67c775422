/*
 * Checks that the preferences store keeps its values on disk through normal saves, failed saves
 * and damaged files. Each test works in its own folder, writes with one PreferencesStore and reads
 * with a new one, so the values must come from the file and not from memory. LoadedFrom tells
 * whether the store file, the backup or neither was used. Log lines are captured to check what the
 * store reports, and Dispose removes both the capture and the folder.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class PreferencesStoreTests : IDisposable
{
    readonly string folder = TestGame.NewDataFolder();
    readonly List<string> log = new();
    /// <summary>
    /// Kept in a field so that Dispose can unsubscribe the very same delegate.
    /// </summary>
    readonly Action<LogLevel, string> capture;

    public PreferencesStoreTests()
    {
        Log.EchoToStandardError = false;
        // Only this test's own lines: other tests log on their threads at the same time.
        int thread = Environment.CurrentManagedThreadId;
        capture = (_, l) => { if (Environment.CurrentManagedThreadId == thread) lock (log) log.Add(l); };
        Log.LineWritten += capture;
    }

    public void Dispose()
    {
        // LineWritten is static and would otherwise keep this instance alive and go on adding
        // lines after the test.
        Log.LineWritten -= capture;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Saves through a new store on the shared folder. Calling it twice turns the first save into
    /// the backup: 100 and then 200 leaves 200 in the store and 100 in the backup.
    /// </summary>
    PreferencesStore SavedStore(int coins)
    {
        var store = new PreferencesStore(folder);
        store.SetInt("local:Coins", coins);
        store.SetString("local:Created", "2026-12-23T10:00:00.0000000Z");
        Assert.True(store.Flush());
        return store;
    }

    [Fact]
    public void Values_round_trip_through_the_file_with_defaults_for_missing_keys()
    {
        var store = new PreferencesStore(folder);
        store.SetInt("a", -5);
        store.SetInt("max", int.MaxValue);
        // Non-ASCII letters, quotes and a line break would come back changed if encoding or
        // escaping went wrong.
        store.SetString("t", "Größe 5€ \"quoted\"\nline");
        store.SetString("empty", "");
        store.Flush();

        var again = new PreferencesStore(folder);
        Assert.Equal("store", again.LoadedFrom);
        Assert.Equal(-5, again.GetInt("a"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal("Größe 5€ \"quoted\"\nline", again.GetString("t"));
        // An empty string is a stored value, distinct from a missing key.
        Assert.True(again.HasKey("empty"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("d", again.GetString("missing", "d"));
        Assert.False(again.HasKey("missing"));
        // A key holds one kind of value: the last one written.
        again.SetString("a", "now text");
        // "a" held -5 before it was overwritten with text, so the integer is gone and the default
        // 0 comes back.
        Assert.Equal(0, again.GetInt("a"));
    }

    [Fact]
    public void Delete_all_empties_the_store_once_flushed()
    {
        var store = SavedStore(100);
        store.DeleteAll();
        Assert.False(store.HasKey("local:Coins"));
        store.Flush();
        // Read through a new store, so this proves the deletion reached the file.
        Assert.Empty(new PreferencesStore(folder).Keys);
    }

    [Theory]
    [InlineData("temp-written")]
    [InlineData("backup-written")]
    public void A_crash_before_the_rename_leaves_the_previous_store_whole(string crashAt)
    {
        var store = SavedStore(100);
        store.SetInt("local:Coins", 999);
        // Flush calls FaultPoint with the name of the step it has reached. Throwing there cuts the
        // save short at that step.
        store.FaultPoint = step => { if (step == crashAt) throw new IOException("power cut"); };
        // Flush reports the failure as false and does not let the IOException out.
        Assert.False(store.Flush());

        var after = new PreferencesStore(folder);
        Assert.Equal(100, after.GetInt("local:Coins"));
        // "store" and not "backup": at both steps the main file is still the old one, holding 100.
        Assert.Equal("store", after.LoadedFrom);
    }

    /// <summary>
    /// Each row turns the bytes of a good store into a damaged file. The edited-value row still
    /// parses as JSON, so it passes only if the store checks more than the syntax.
    /// </summary>
    public static IEnumerable<object[]> Damage => new[]
    {
        new object[] { "truncated", (Func<byte[], byte[]>)(b => b[..(b.Length / 2)]) },
        new object[] { "zero-filled", (Func<byte[], byte[]>)(b => new byte[b.Length]) },
        new object[] { "garbage", (Func<byte[], byte[]>)(b => System.Text.Encoding.UTF8.GetBytes("not json at all \u0001\u0002")) },
        new object[] { "empty", (Func<byte[], byte[]>)(b => Array.Empty<byte>()) },
        new object[] { "valid JSON, edited value", (Func<byte[], byte[]>)(b => System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(b).Replace("200", "999999"))) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_kept_aside_and_the_backup_is_used(string what, Func<byte[], byte[]> damage)
    {
        SavedStore(100);
        SavedStore(200); // the 100 store is now the backup
        var path = Path.Combine(folder, PreferencesStore.FileName);
        var damaged = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);

        var store = new PreferencesStore(folder);
        Assert.Equal("backup", store.LoadedFrom);
        Assert.Equal(100, store.GetInt("local:Coins"));
        var aside = Directory.GetFiles(folder, PreferencesStore.FileName + ".broken-*");
        Assert.Single(aside);
        // The damaged file must be preserved byte for byte, so that its content can still be
        // examined.
        Assert.Equal(damaged, File.ReadAllBytes(aside[0]));
        Assert.Contains(log, l => l.Contains("is unreadable") && l.Contains("kept aside"));

        // The next save writes a fresh store and keeps the good backup.
        store.SetInt("local:Coins", 150);
        store.Flush();
        Assert.Equal(150, new PreferencesStore(folder).GetInt("local:Coins"));
        // The backup must still hold 100. If the save had pushed the damaged 200 store into the
        // backup, the last good copy would be lost.
        Assert.Equal(100, LoadOnly(Path.Combine(folder, PreferencesStore.BackupName)));
        Assert.False(what.Length == 0);
    }

    [Fact]
    public void With_the_store_and_the_backup_both_unreadable_it_starts_empty_and_says_so()
    {
        SavedStore(100);
        SavedStore(200);
        // Neither a lone opening nor a lone closing brace is valid JSON, so both files fail to
        // load.
        File.WriteAllText(Path.Combine(folder, PreferencesStore.FileName), "{");
        File.WriteAllText(Path.Combine(folder, PreferencesStore.BackupName), "}");
        var store = new PreferencesStore(folder);
        Assert.Equal("empty", store.LoadedFrom);
        Assert.Contains(log, l => l.Contains("backup") && l.Contains("unreadable too"));
    }

    /// <summary>
    /// Reads one file in isolation by copying it into a new folder under the store's main name.
    /// Opening it in the shared folder would load the main store instead.
    /// </summary>
    static int LoadOnly(string file)
    {
        var dir = TestGame.NewDataFolder();
        File.Copy(file, Path.Combine(dir, PreferencesStore.FileName));
        int v = new PreferencesStore(dir).GetInt("local:Coins");
        Directory.Delete(dir, true);
        return v;
    }
}
