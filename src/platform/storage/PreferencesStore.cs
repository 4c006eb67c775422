using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>
/// Integers and texts by key, kept in one file in the data folder. A flush writes a temporary file of its own
/// (named for the writer, so two writers never share one), syncs it, copies the current good file to the backup,
/// renames the temporary file over the store and syncs the folder, so a crash at any point leaves a whole store
/// behind. Anything at the store's path that is not a readable, valid regular file is set aside under another name
/// with one log line saying what was found and what is used instead; the newest few set-aside files are kept.
/// A store made by <see cref="InMemory"/> has no file at all: its values last as long as the process.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    public const string BackupName = "preferences.json.bak";

    /// <summary>Where the store writes while something that cannot be moved aside stands at its own path.</summary>
    public const string BesideName = "preferences.json.alt";

    /// <summary>Set-aside files kept; older ones are deleted.</summary>
    public const int SetAsideKept = 5;

    const string SetAsideMarker = ".broken-";
    const string Format = "tavrin-preferences";
    const int FormatVersion = 1;

    /// <summary>Temporary files older than this are left over from a writer that died; a load removes them.</summary>
    static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(10);

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    // Whether the file at ActivePath is one this process read as valid or wrote itself: only such a file becomes the backup.
    bool mainIsGood;
    bool writeBeside;
    readonly bool readOnly;

    public PreferencesStore(string folder)
    {
        Folder = folder;
        Load();
    }

    PreferencesStore(string? folder, string memoryReason)
    {
        Folder = folder;
        MemoryReason = memoryReason;
        LoadedFrom = "memory";
    }

    PreferencesStore(string folder, string memoryReason, bool readOnly)
    {
        Folder = folder;
        MemoryReason = memoryReason;
        this.readOnly = readOnly;
        Load();
    }

    /// <summary>A store that keeps its values in memory only, for a game with no usable data folder; the caller says why in the log.</summary>
    public static PreferencesStore InMemory(string reason) => new(null, reason);

    /// <summary>A store that reads what a folder it cannot write holds, then keeps its values in memory only.</summary>
    public static PreferencesStore ReadOnly(string folder, string reason) => new(folder, reason, readOnly: true);

    /// <summary>The data folder; null for a store in memory.</summary>
    public string? Folder { get; }

    /// <summary>False for a store in memory, which never reaches a disk.</summary>
    public bool IsPersistent => Folder != null && !readOnly;

    /// <summary>Why a store in memory has no file.</summary>
    public string? MemoryReason { get; }

    public string FilePath => Path.Combine(Folder ?? "", FileName);
    public string BackupPath => Path.Combine(Folder ?? "", BackupName);

    /// <summary>The file flushes go to: the store's own path, or the one beside it while that path is blocked.</summary>
    public string ActivePath => writeBeside ? Path.Combine(Folder ?? "", BesideName) : FilePath;

    /// <summary>Where the loaded values came from: "store", "beside", "backup", "empty" or "memory".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    /// <summary>Why the last flush failed; null after a flush that reached the disk.</summary>
    public string? LastFlushProblem { get; private set; }

    /// <summary>Called at each step of a flush with the step's name; tests throw from it to act out a crash.</summary>
    internal Action<string>? FaultPoint { get; set; }

    /// <summary>Called before a broken file is set aside; tests throw from it to act out a file that cannot be moved.</summary>
    internal static Action<string>? SetAsideFault { get; set; }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        texts[key] = value ?? "";
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ints.Remove(key);
        texts.Remove(key);
    }

    public void DeleteAll()
    {
        ints.Clear();
        texts.Clear();
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(texts.Keys).Order(StringComparer.Ordinal);

    /// <summary>
    /// Writes the store to disk atomically. Returns false (with a log line, and the reason in
    /// <see cref="LastFlushProblem"/>) when the disk refuses; the values stay in memory for the next try.
    /// A store in memory returns false without a line: it said why when it was made.
    /// </summary>
    public bool Flush()
    {
        if (!IsPersistent)
        {
            LastFlushProblem = "progress is kept in memory only (" + MemoryReason + ")";
            return false;
        }
        string? temp = null;
        try
        {
            Directory.CreateDirectory(Folder!);
            var bytes = Serialize();
            temp = TemporaryPath(ActivePath);
            AtomicFile.WriteSynced(temp, bytes);
            FaultPoint?.Invoke("temp-written");

            if (mainIsGood && FileKinds.OfTarget(ActivePath) == FileKind.Regular)
            {
                WriteBackup();
                FaultPoint?.Invoke("backup-written");
            }

            File.Move(temp, ActivePath, overwrite: true);
            temp = null;
            mainIsGood = true;
            FaultPoint?.Invoke("renamed");
            AtomicFile.SyncFolder(Folder!);
            LastFlushProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFlushProblem = $"{ActivePath} could not be written ({DataFolder.Reason(e)})";
            Log.Error($"Preferences could not be saved to {ActivePath}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    /// <summary>Copies the current good file to the backup; a backup that cannot be written costs a warning, not the save.</summary>
    void WriteBackup()
    {
        string? backupTemp = null;
        try
        {
            backupTemp = TemporaryPath(BackupPath);
            AtomicFile.WriteSynced(backupTemp, File.ReadAllBytes(ActivePath));
            File.Move(backupTemp, BackupPath, overwrite: true);
            backupTemp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences backup {BackupPath} could not be written ({e.Message}); saving without a fresh backup");
        }
        finally
        {
            if (backupTemp != null) TryDelete(backupTemp);
        }
    }

    static string TemporaryPath(string target) => AtomicFile.TemporaryPath(target);

    void Load()
    {
        ints.Clear();
        texts.Clear();
        mainIsGood = false;
        writeBeside = false;
        if (!readOnly) RemoveStaleTemporaries();

        var main = Inspect(FilePath);
        if (main.Problem == null && main.Found)
        {
            mainIsGood = true;
            LoadedFrom = "store";
            if (FileKinds.Of(FilePath) == FileKind.SymbolicLink && !readOnly)
                Log.Warning($"Preferences file {FilePath} is a symbolic link; it is read through, and the next save puts a file of its own in its place");
            SetAsideBrokenBackup();
            return;
        }

        string mainPart = "";
        if (main.Found)
        {
            mainPart = $"Preferences file {FilePath} {main.Problem}";
            if (readOnly) mainPart += "; left in place, as nothing can be written";
            else if (TrySetAside(FilePath, main.Kind, out var aside, out var whyNot))
                mainPart += $"; kept aside as {aside}";
            else
            {
                writeBeside = true;
                mainPart += $" and could not be moved aside ({whyNot}); saving beside it as {BesideName}";
            }
        }

        if (writeBeside)
        {
            var beside = Inspect(ActivePath);
            if (beside.Found && beside.Problem == null)
            {
                mainIsGood = true;
                LoadedFrom = "beside";
                Log.Error(mainPart + $"; using {BesideName}");
                return;
            }
        }

        var backup = Inspect(BackupPath);
        if (backup.Found && backup.Problem == null)
        {
            LoadedFrom = "backup";
            if (main.Found) Log.Error(mainPart + ", using the backup");
            else Log.Warning($"Preferences file {FilePath} is missing; using the backup");
            return;
        }

        LoadedFrom = "empty";
        if (backup.Found)
        {
            string backupPart = $"its backup {BackupPath} is unreadable too ({Short(backup.Problem!)})";
            if (!readOnly && TrySetAside(BackupPath, backup.Kind, out var backupAside, out _)) backupPart += $", kept aside as {backupAside}";
            if (main.Found) Log.Error(mainPart + "; " + backupPart + "; starting a new profile");
            else Log.Error($"Preferences file {FilePath} is missing and " + backupPart + "; starting a new profile");
        }
        else if (main.Found) Log.Error(mainPart + "; no backup; starting a new profile");
        else Log.Info($"No preferences file at {FilePath} yet; starting a new profile");
    }

    /// <summary>With a good store, a broken backup is set aside so the next save can write a fresh one.</summary>
    void SetAsideBrokenBackup()
    {
        if (readOnly) return;
        var backup = InspectOnly(BackupPath);
        if (!backup.Found || backup.Problem == null) return;
        if (TrySetAside(BackupPath, backup.Kind, out var aside, out var whyNot))
            Log.Warning($"Preferences backup {BackupPath} {backup.Problem}; kept aside as {aside}");
        else
            Log.Warning($"Preferences backup {BackupPath} {backup.Problem} and could not be moved aside ({whyNot})");
    }

    readonly record struct Inspection(bool Found, FileKind Kind, string? Problem);

    /// <summary>Looks at a store file and, when it is a valid one, takes its values.</summary>
    Inspection Inspect(string path)
    {
        var found = InspectOnly(path, out var values);
        if (found.Found && found.Problem == null)
        {
            ints.Clear();
            texts.Clear();
            foreach (var (k, v) in values!.Value.Ints) ints[k] = v;
            foreach (var (k, v) in values.Value.Texts) texts[k] = v;
        }
        return found;
    }

    static Inspection InspectOnly(string path) => InspectOnly(path, out _);

    /// <summary>What stands at a store path: nothing, a valid store (its values), or something broken and why.</summary>
    static Inspection InspectOnly(string path, out (Dictionary<string, int> Ints, Dictionary<string, string> Texts)? values)
    {
        values = null;
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return new Inspection(false, kind, null);
        // A link to a good file is read through; the next save puts a file of its own in the link's place.
        if (kind == FileKind.SymbolicLink) kind = FileKinds.OfTarget(path);
        // Never open what is not a regular file: a pipe would block the game until something writes to it.
        if (kind != FileKind.Regular) return new Inspection(true, kind, FileKinds.Describe(kind));
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Inspection(true, kind, $"cannot be read ({e.Message})");
        }
        var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var readTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        var problem = Parse(bytes, readInts, readTexts);
        if (problem != null) return new Inspection(true, kind, $"is unreadable ({problem})");
        values = (readInts, readTexts);
        return new Inspection(true, kind, null);
    }

    /// <summary>The problem of an inspection without its leading verb, for a clause about a second file.</summary>
    static string Short(string problem) =>
        problem.StartsWith("is unreadable (", StringComparison.Ordinal) ? problem["is unreadable (".Length..^1] : problem;

    /// <summary>Moves a broken entry to a new name beside it, then deletes all but the newest set-aside entries.</summary>
    bool TrySetAside(string path, FileKind kind, out string asideName, out string whyNot)
    {
        asideName = "";
        whyNot = "";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}{SetAsideMarker}{stamp}";
        for (int n = 2; FileKinds.Of(aside) != FileKind.Missing; n++) aside = $"{path}{SetAsideMarker}{stamp}-{n}";
        try
        {
            SetAsideFault?.Invoke(path);
            if (kind == FileKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            whyNot = e.Message;
            return false;
        }
        asideName = Path.GetFileName(aside);
        PruneSetAside();
        return true;
    }

    /// <summary>Keeps the newest <see cref="SetAsideKept"/> set-aside entries of this store and deletes the rest, saying so.</summary>
    void PruneSetAside()
    {
        string[] entries;
        try { entries = Directory.GetFileSystemEntries(Folder!, FileName + "*" + SetAsideMarker + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // The name carries the time it was set aside; a moved file keeps its old modification time.
        var oldest = entries
            .OrderByDescending(e => Path.GetFileName(e)[(Path.GetFileName(e).IndexOf(SetAsideMarker, StringComparison.Ordinal) + SetAsideMarker.Length)..], StringComparer.Ordinal)
            .ThenByDescending(e => e, StringComparer.Ordinal)
            .Skip(SetAsideKept).ToList();
        if (oldest.Count == 0) return;
        var deleted = new List<string>();
        var kept = new List<string>();
        foreach (var entry in oldest)
        {
            try
            {
                // A folder someone filled is theirs to clear: only an empty one goes.
                if (FileKinds.Of(entry) == FileKind.Directory) Directory.Delete(entry, recursive: false);
                else File.Delete(entry);
                deleted.Add(Path.GetFileName(entry));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept.Add(Path.GetFileName(entry)); }
        }
        if (deleted.Count > 0)
            Log.Info($"Deleted {deleted.Count} older set-aside preferences file(s), keeping the newest {SetAsideKept}: {string.Join(", ", deleted)}");
        if (kept.Count > 0)
            Log.Warning($"Could not delete older set-aside preferences entries: {string.Join(", ", kept)}");
    }

    /// <summary>Removes temporary files that a writer which died left behind.</summary>
    void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var temp in Directory.GetFiles(Folder!, FileName + "*.tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleTemporary) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string? Parse(byte[] bytes, Dictionary<string, int> readInts, Dictionary<string, string> readTexts)
    {
        if (bytes.Length == 0) return "the file is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a preferences file";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return "not a preferences file";
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != FormatVersion)
                return "unknown preferences version";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object) return "no entries";
            if (!root.TryGetProperty("checksum", out var checksum) || checksum.ValueKind != JsonValueKind.String) return "no checksum";
            foreach (var entry in entries.EnumerateObject())
            {
                var value = entry.Value;
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int iv))
                    readInts[entry.Name] = iv;
                else if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String)
                    readTexts[entry.Name] = t.GetString()!;
                else return $"entry '{entry.Name}' is malformed";
            }
            if (Checksum(readInts, readTexts) != checksum.GetString()) return "the checksum does not match";
            return null;
        }
        catch (JsonException e)
        {
            return "malformed JSON: " + e.Message.Split(". ")[0];
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            return e.Message;
        }
    }

    byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            WriteEntries(w, ints, texts);
            w.WriteEndObject();
            w.WriteString("checksum", Checksum(ints, texts));
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    static void WriteEntries(Utf8JsonWriter w, Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        foreach (var key in ints.Keys.Concat(texts.Keys).Order(StringComparer.Ordinal))
        {
            w.WriteStartObject(key);
            if (ints.TryGetValue(key, out var i)) w.WriteNumber("int", i);
            else w.WriteString("text", texts[key]);
            w.WriteEndObject();
        }
    }

    static string Checksum(Dictionary<string, int> ints, Dictionary<string, string> texts)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            WriteEntries(w, ints, texts);
            w.WriteEndObject();
        }
        return Convert.ToHexStringLower(SHA256.HashData(stream.ToArray()));
    }
}
