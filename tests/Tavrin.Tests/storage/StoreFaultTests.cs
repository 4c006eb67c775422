/*
 * Puts files, folders, links, pipes and sockets where the preferences store expects its file or
 * backup, then checks what a newly opened store loads, logs, moves aside and writes on the next
 * save. Most tests follow one path: save to fill the folder, put something in the way, open a
 * store, then read LoadedFrom, the coin value and the captured log line. A further save and reopen
 * shows that the folder has recovered. The log event, the set-aside hook and Preferences.Store are
 * static, so whatever a test changes there has to be undone before the next one runs.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>What stands at the store's path when it is not a good file, and what the store says and does about it.</summary>
public class StoreFaultTests : IDisposable
{
    readonly string folder = TestGame.NewDataFolder();
    /// <summary>
    /// Guarded by its own lock in the capture handler and in LineAbout, because stores may log from
    /// the writer threads of the concurrency test.
    /// </summary>
    readonly List<string> log = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the very delegate the constructor subscribed; a
    /// second, identical lambda would not match it.
    /// </summary>
    readonly Action<LogLevel, string> capture;
    System.Net.Sockets.Socket? socket;

    public StoreFaultTests()
    {
        Log.EchoToStandardError = false;
        capture = (_, l) => { lock (log) log.Add(l); };
        Log.LineWritten += capture;
    }

    public void Dispose()
    {
        Log.LineWritten -= capture;
        // The hook is static: left set, it would make moving aside fail in later tests too.
        PreferencesStore.SetAsideFault = null;
        socket?.Dispose();
        Directory.Delete(folder, true);
    }

    string MainPath => Path.Combine(folder, PreferencesStore.FileName);
    string BackupPath => Path.Combine(folder, PreferencesStore.BackupName);

    /// <summary>
    /// Opens a store on whatever the folder holds and flushes once. The backup trails by one save,
    /// so Save(100) followed by Save(200) leaves 200 in the store and 100 in the backup.
    /// </summary>
    void Save(int coins)
    {
        var store = new PreferencesStore(folder);
        store.SetInt("local:Coins", coins);
        Assert.True(store.Flush());
    }

    /// <summary>
    /// Lists file system entries rather than files, since what was moved aside may be a folder, a
    /// link or a pipe.
    /// </summary>
    string[] SetAside() => Directory.GetFileSystemEntries(folder, PreferencesStore.FileName + "*.broken-*");

    /// <summary>The one line the last load wrote about a file.</summary>
    string LineAbout(string path)
    {
        // The space after the path keeps a longer path that merely begins with this one from
        // matching. Single fails on no line as well as on two, so callers clear the log first when
        // earlier loads may have written about the same path.
        lock (log) return Assert.Single(log, l => l.Contains(path + " ", StringComparison.Ordinal));
    }

    /// <summary>What can stand at the store's path, and the words the log uses for it.</summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "empty folder", "is a directory, not a file" },
        { "folder with a file in it", "is a directory, not a file" },
        { "pipe", "is a pipe, not a regular file" },
        { "socket", "is a socket, not a regular file" },
        { "link to nothing", "is a symbolic link that leads to no file" },
        { "link to a folder", "is a directory, not a file" },
        { "empty file", "is unreadable (the file is empty)" },
        { "half a file", "is unreadable (malformed JSON" },
        { "another program's JSON", "is unreadable (not a preferences file)" },
    };

    /// <summary>
    /// The path must be free before the call. Each name here has to match a row of Kinds; an
    /// unknown one throws instead of letting a test pass with nothing in the way.
    /// </summary>
    void Put(string kind, string path)
    {
        switch (kind)
        {
            case "empty folder": Directory.CreateDirectory(path); break;
            case "folder with a file in it":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "notes.txt"), "mine");
                break;
            case "pipe": FileSystemFaults.MakePipe(path); break;
            // The socket stays open in the field while the test runs, and Dispose closes it before
            // deleting the folder.
            case "socket": socket = FileSystemFaults.MakeSocket(path); break;
            // Nothing creates "gone", so the link dangles.
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(folder, "gone")); break;
            case "link to a folder":
                Directory.CreateDirectory(Path.Combine(folder, "elsewhere"));
                File.CreateSymbolicLink(path, Path.Combine(folder, "elsewhere"));
                break;
            case "empty file": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // Cut off inside a string, so it fails as JSON; the next case parses but lacks the
            // format entry seen here.
            case "half a file": File.WriteAllText(path, "{ \"format\": \"tavrin-preferences\", \"entr"); break;
            case "another program's JSON": File.WriteAllText(path, "{ \"volume\": 3 }"); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Anything_but_a_good_file_is_set_aside_and_the_backup_used(string kind, string words)
    {
        Save(100);
        Save(200); // 100 is the backup now
        File.Delete(MainPath);
        Put(kind, MainPath);
        log.Clear();

        var store = new PreferencesStore(folder);
        // 100 rather than 200 proves the value came from the backup, which is one save behind the
        // deleted store.
        Assert.Equal(("backup", 100), (store.LoadedFrom, store.GetInt("local:Coins")));
        var line = LineAbout(MainPath);
        Assert.Contains(words, line);
        Assert.EndsWith(", using the backup", line);
        var aside = Assert.Single(SetAside());
        Assert.Contains("kept aside as " + Path.GetFileName(aside), line);
        // Reading the note back shows that the folder was moved with its contents, not emptied or
        // recreated.
        if (kind == "folder with a file in it") Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "notes.txt")));

        // The path is free again: the next save writes a store that the next start reads.
        store.SetInt("local:Coins", 150);
        Assert.True(store.Flush());
        var again = new PreferencesStore(folder);
        Assert.Equal(("store", 150), (again.LoadedFrom, again.GetInt("local:Coins")));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Without_a_backup_it_says_so_and_starts_a_new_profile(string kind, string words)
    {
        // No Save comes first, so there is neither a store nor a backup to fall back on.
        Put(kind, MainPath);

        var store = new PreferencesStore(folder);
        Assert.Equal("empty", store.LoadedFrom);
        var line = LineAbout(MainPath);
        Assert.Contains(words, line);
        Assert.EndsWith("; no backup; starting a new profile", line);
        Assert.DoesNotContain("using the backup", line);
        Assert.Single(SetAside());
        store.SetInt("local:Coins", 5);
        Assert.True(store.Flush());
        Assert.Equal(5, new PreferencesStore(folder).GetInt("local:Coins"));
    }

    [Fact]
    public void A_broken_backup_beside_a_missing_store_is_named_and_set_aside()
    {
        Put("pipe", BackupPath);
        var store = new PreferencesStore(folder);
        Assert.Equal("empty", store.LoadedFrom);
        var line = LineAbout(MainPath);
        Assert.Contains("is missing and its backup", line);
        Assert.Contains("is a pipe, not a regular file", line);
        Assert.EndsWith("; starting a new profile", line);
        // With the pipe gone the backup can be written again.
        store.SetInt("local:Coins", 1);
        Assert.True(store.Flush());
        // A second save is needed because the backup holds the previous one, and before the first
        // flush there was no store to back up.
        store.SetInt("local:Coins", 2);
        Assert.True(store.Flush());
        Assert.Equal(FileKind.Regular, FileKinds.Of(BackupPath));
    }

    [Fact]
    public void A_backup_that_cannot_be_written_costs_a_warning_not_the_save()
    {
        Save(1);
        var store = new PreferencesStore(folder);
        // Made any earlier, the folder would be found by the load and moved aside, and the write
        // failure would not be reached. The file inside keeps it from being removed as an empty
        // folder.
        Directory.CreateDirectory(BackupPath); // in the way, made after the load looked
        File.WriteAllText(Path.Combine(BackupPath, "x"), "");
        store.SetInt("local:Coins", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, new PreferencesStore(folder).GetInt("local:Coins"));
        Assert.Contains(log, l => l.StartsWith($"Preferences backup {BackupPath} could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_to_a_good_store_is_read_through_and_replaced_by_a_file_on_the_next_save()
    {
        var elsewhere = Path.Combine(folder, "sync");
        Directory.CreateDirectory(elsewhere);
        var real = new PreferencesStore(elsewhere);
        real.SetInt("local:Coins", 77);
        Assert.True(real.Flush());
        File.CreateSymbolicLink(MainPath, Path.Combine(elsewhere, PreferencesStore.FileName));
        log.Clear();

        var store = new PreferencesStore(folder);
        Assert.Equal(("store", 77), (store.LoadedFrom, store.GetInt("local:Coins")));
        Assert.Contains("is a symbolic link; it is read through", LineAbout(MainPath));
        store.SetInt("local:Coins", 78);
        Assert.True(store.Flush());
        Assert.Equal(FileKind.Regular, FileKinds.Of(MainPath));
        Assert.Equal(78, new PreferencesStore(folder).GetInt("local:Coins"));
        // The link's target still holds 77 while the folder's own store holds 78, so the save
        // replaced the link instead of writing through it.
        Assert.Equal(77, new PreferencesStore(elsewhere).GetInt("local:Coins"));
    }

    [Fact]
    public void What_cannot_be_moved_aside_stays_and_the_store_writes_beside_it()
    {
        Save(100);
        Save(200);
        File.Delete(MainPath);
        Directory.CreateDirectory(MainPath);
        // Stands in for a move the system refuses; the exception's message must reappear in the
        // log line, in brackets.
        PreferencesStore.SetAsideFault = path => throw new IOException("Device or resource busy");
        log.Clear();

        var store = new PreferencesStore(folder);
        Assert.Equal(("backup", 100), (store.LoadedFrom, store.GetInt("local:Coins")));
        Assert.Contains($"is a directory, not a file and could not be moved aside (Device or resource busy); saving beside it as {PreferencesStore.BesideName}, using the backup", LineAbout(MainPath));
        store.SetInt("local:Coins", 300);
        Assert.True(store.Flush());
        Assert.True(Directory.Exists(MainPath));

        // The next start still finds the folder in the way and reads what was written beside it.
        log.Clear();
        var next = new PreferencesStore(folder);
        // The fault is still set, so the folder stays in the way again. The file beside it wins
        // over the backup, because it has the newer 300.
        Assert.Equal(("beside", 300), (next.LoadedFrom, next.GetInt("local:Coins")));
        Assert.EndsWith($"; using {PreferencesStore.BesideName}", LineAbout(MainPath));
    }

    [Fact]
    public void Only_the_newest_five_set_aside_files_are_kept_and_the_deletion_is_logged()
    {
        var made = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            File.WriteAllText(MainPath, "broken " + i);
            new PreferencesStore(folder);
            // Finds the one entry this load added, even once old ones are being deleted: on the
            // sixth pass entries 2 to 6 remain, 1 to 5 are already in made, and 6 is left.
            made.Add(SetAside().Except(made).Single());
            Thread.Sleep(2); // distinct times in the names
        }
        // The names carry the time, so sorting by name puts the newest last.
        var kept = SetAside().Order().ToArray();
        Assert.Equal(made.TakeLast(PreferencesStore.SetAsideKept).Order(), kept);
        Assert.Equal("broken 7", File.ReadAllText(kept[^1]));
        // Eight loads with five kept means the sixth, seventh and eighth each delete one.
        Assert.Equal(3, log.Count(l => l.StartsWith("Deleted 1 older set-aside preferences file(s), keeping the newest 5", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_writers_at_once_each_use_their_own_temporary_file()
    {
        Save(0);
        var errors = new List<string>();
        // Each thread has its own store on the same folder. Failures are collected in a list
        // because an assertion thrown on a bare thread would bring down the process instead of
        // failing the test. ToList makes the threads once, so Join waits for the same ones Start
        // ran.
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            var store = new PreferencesStore(folder);
            for (int i = 0; i < 150; i++)
            {
                store.SetInt("local:Coins", w * 1000 + i);
                if (!store.Flush()) lock (errors) errors.Add(store.LastFlushProblem ?? "?");
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());

        Assert.Empty(errors);
        var final = new PreferencesStore(folder);
        Assert.Equal("store", final.LoadedFrom);
        // Writer 0 ends on 149 and writer 1 on 1000 + 149. Whichever flushes last, the file must
        // hold one of these two.
        Assert.Contains(final.GetInt("local:Coins"), new[] { 149, 1149 });
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        // An entry here would mean that a load had met a half-written store and taken it for a
        // broken one.
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_store_in_memory_keeps_values_and_never_claims_a_save()
    {
        var store = PreferencesStore.InMemory("testing");
        store.SetInt("a", 1);
        Assert.False(store.Flush());
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(store.IsPersistent);
        Assert.Equal("progress is kept in memory only (testing)", store.LastFlushProblem);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}

public class PreferencesFallbackTests
{
    [Fact]
    public void Without_a_data_folder_the_store_is_in_memory_and_says_so_in_one_line()
    {
        // The store is shared by the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var previous = Preferences.Store;
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, l) => lines.Add(l);
        Log.LineWritten += capture;
        try
        {
            Preferences.Store = null!;
            Preferences.SetInt("a", 3);
            Assert.Equal(3, Preferences.GetInt("a"));
            Assert.False(Preferences.Save());
            Assert.False(Preferences.IsPersistent);
            Assert.Equal("progress is kept in memory only (no data folder was set)", Preferences.SaveProblem);
            // Compares the whole list, so the set, get and save calls above must together log this
            // line once and nothing else.
            Assert.Equal(new[] { "Preferences are kept in memory only (no data folder was set); nothing will be saved" }, lines);
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), "tavrin-unsaved-*"));
        }
        finally
        {
            Log.LineWritten -= capture;
            Preferences.Store = previous;
        }
    }
}
