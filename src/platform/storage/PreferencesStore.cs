using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>
/// Integers and texts by key, kept in one file in the data folder. A flush writes a temporary file, syncs it,
/// copies the current good file to the backup, renames the temporary file over the store and syncs the folder,
/// so a crash at any point leaves a whole store behind. A file that fails validation on load is kept aside
/// under another name (with a log line) and the backup is used instead.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    public const string BackupName = "preferences.json.bak";
    const string TempName = "preferences.json.tmp";
    const string BackupTempName = "preferences.json.bak.tmp";
    const string Format = "tavrin-preferences";
    const int FormatVersion = 1;

    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    // Whether the file at FilePath is one this process read as valid or wrote itself: only such a file becomes the backup.
    bool mainIsGood;

    public PreferencesStore(string folder)
    {
        Folder = folder;
        Load();
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);
    public string BackupPath => Path.Combine(Folder, BackupName);

    /// <summary>Where the loaded values came from: "store", "backup" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    /// <summary>Called at each step of a flush with the step's name; tests throw from it to act out a crash.</summary>
    internal Action<string>? FaultPoint { get; set; }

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

    /// <summary>Writes the store to disk atomically. Returns false (with a log line) when the disk refuses.</summary>
    public bool Flush()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = Serialize();
            var temp = Path.Combine(Folder, TempName);
            AtomicFile.WriteSynced(temp, bytes);
            FaultPoint?.Invoke("temp-written");

            if (mainIsGood && File.Exists(FilePath))
            {
                var backupTemp = Path.Combine(Folder, BackupTempName);
                AtomicFile.WriteSynced(backupTemp, File.ReadAllBytes(FilePath));
                File.Move(backupTemp, BackupPath, overwrite: true);
                FaultPoint?.Invoke("backup-written");
            }

            File.Move(temp, FilePath, overwrite: true);
            mainIsGood = true;
            FaultPoint?.Invoke("renamed");
            AtomicFile.SyncFolder(Folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    void Load()
    {
        ints.Clear();
        texts.Clear();
        mainIsGood = false;
        if (TryRead(FilePath, out var problem))
        {
            mainIsGood = true;
            LoadedFrom = "store";
            return;
        }
        if (problem != null)
        {
            string aside = Path.Combine(Folder, $"{FileName}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
            try
            {
                File.Move(FilePath, aside);
                Log.Error($"Preferences file {FilePath} is unreadable ({problem}); kept aside as {Path.GetFileName(aside)}, using the backup");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file {FilePath} is unreadable ({problem}) and could not be moved aside: {e.Message}");
            }
        }
        if (TryRead(BackupPath, out var backupProblem))
        {
            LoadedFrom = "backup";
            if (problem == null) Log.Warning($"Preferences file {FilePath} is missing; using the backup");
            return;
        }
        if (backupProblem != null) Log.Error($"Preferences backup {BackupPath} is unreadable too ({backupProblem}); starting empty");
        LoadedFrom = "empty";
    }

    /// <summary>Reads a store file; false with a null problem when there is no file.</summary>
    bool TryRead(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
        var readTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = Parse(bytes, readInts, readTexts);
        if (problem != null) return false;
        ints.Clear();
        texts.Clear();
        foreach (var (k, v) in readInts) ints[k] = v;
        foreach (var (k, v) in readTexts) texts[k] = v;
        return true;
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
