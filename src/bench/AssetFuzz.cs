using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Mutates the game's data files and loads each result the way the game does, to show that a damaged file is either
/// loaded or refused with a line naming the file, the line and the place ("FILE:LINE: PATH: problem"), never with
/// another exception. Scene and template files go through the scene loader; the preferences store and settings.json
/// through their own loading, which must keep the game going with a log line.
/// </summary>
public static partial class AssetFuzz
{
    public enum Mutation { FlipByte, Truncate, DeleteKey, DuplicateKey, WrongType }

    public static readonly Mutation[] AllMutations = Enum.GetValues<Mutation>();

    /// <summary>What one load of a mutated file came to.</summary>
    public enum Outcome { Loaded, Refused, Unchanged, Fault }

    public sealed record Result(string File, Mutation Mutation, int Seed, Outcome Outcome, string Detail);

    static readonly JsonDocumentOptions readOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    static readonly JsonSerializerOptions writeOptions = new() { WriteIndented = true };

    /// <summary>"FILE:LINE: PLACE: problem", the place a JSON path or, for text that is not JSON, a column.</summary>
    [GeneratedRegex(@"^assets/\S+\.json:[1-9]\d*: (\$\S*|column \d+): .+", RegexOptions.Singleline)]
    private static partial Regex FileLinePlace();

    /// <summary>The label a loader names a file by ("assets/prefabs/world/Rock.json") and how to load text as that file.</summary>
    public sealed record DataFile(string Label, Action<string> Load);

    /// <summary>Every scene and template file under assets/ now.</summary>
    public static List<DataFile> SceneAndTemplateFiles()
    {
        var files = new List<DataFile>();
        foreach (var name in SceneFiles.SceneNames())
            files.Add(new DataFile(SceneFiles.SceneLabel(name), text => SceneFiles.ParseScene(text, SceneFiles.SceneLabel(name), name)));
        foreach (var path in SceneFiles.TemplatePaths())
        {
            string label = $"assets/{path}{SceneFiles.TemplateExtension}";
            files.Add(new DataFile(label, text => SceneFiles.ParseTemplate(text, label, path)));
        }
        return files;
    }

    /// <summary>Full path of a file named by its label.</summary>
    public static string PathOf(string label) => Path.Combine(Assets.Root, label["assets/".Length..]);

    /// <summary>Loads one mutation of a scene or template file.</summary>
    public static Result TrySceneFile(DataFile file, string original, Mutation mutation, int seed)
    {
        var mutated = Mutate(original, mutation, new Random(seed));
        if (mutated == null || mutated == original) return new Result(file.Label, mutation, seed, Outcome.Unchanged, "");
        try
        {
            file.Load(mutated);
            return new Result(file.Label, mutation, seed, Outcome.Loaded, "");
        }
        catch (SceneFileException e) when (FileLinePlace().IsMatch(e.Message) && e.File == file.Label)
        {
            return new Result(file.Label, mutation, seed, Outcome.Refused, e.Message);
        }
        catch (SceneFileException e) when (e.File != file.Label && FileLinePlace().IsMatch(e.Message))
        {
            // A broken reference made another (real) file load and fail: named with its own place.
            return new Result(file.Label, mutation, seed, Outcome.Refused, e.Message);
        }
        catch (Exception e)
        {
            return new Result(file.Label, mutation, seed, Outcome.Fault, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Writes a mutated preferences store beside a good backup and loads it: the store must come up (from the file
    /// or the backup) and say in one line what it did with a file it could not use.
    /// </summary>
    public static Result TryPreferences(string folder, byte[] good, byte[] backup, Mutation mutation, int seed)
    {
        const string label = PreferencesStore.FileName;
        var mutated = Mutate(Encoding.UTF8.GetString(good), mutation, new Random(seed));
        if (mutated == null) return new Result(label, mutation, seed, Outcome.Unchanged, "");
        foreach (var entry in Directory.GetFileSystemEntries(folder)) File.Delete(entry);
        File.WriteAllText(Path.Combine(folder, PreferencesStore.FileName), mutated);
        File.WriteAllBytes(Path.Combine(folder, PreferencesStore.BackupName), backup);
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, l) => lines.Add(l);
        Log.LineWritten += capture;
        try
        {
            var store = new PreferencesStore(folder);
            if (store.LoadedFrom == "store") return new Result(label, mutation, seed, Outcome.Loaded, "");
            var said = lines.Where(l => l.StartsWith("Preferences file ", StringComparison.Ordinal)).ToList();
            if (store.LoadedFrom == "backup" && said.Count == 1 && said[0].Contains("kept aside as ") && said[0].EndsWith(", using the backup"))
                return new Result(label, mutation, seed, Outcome.Refused, said[0]);
            return new Result(label, mutation, seed, Outcome.Fault, $"loaded from {store.LoadedFrom}; said: {string.Join(" | ", said)}");
        }
        catch (Exception e)
        {
            return new Result(label, mutation, seed, Outcome.Fault, $"{e.GetType().Name}: {e.Message}");
        }
        finally { Log.LineWritten -= capture; }
    }

    /// <summary>Writes a mutated settings.json and loads it: the settings come up, with a line naming the place when the file is refused.</summary>
    public static Result TrySettings(string folder, string good, Mutation mutation, int seed)
    {
        const string label = Settings.FileName;
        var mutated = Mutate(good, mutation, new Random(seed));
        if (mutated == null) return new Result(label, mutation, seed, Outcome.Unchanged, "");
        File.WriteAllText(Path.Combine(folder, Settings.FileName), mutated);
        var lines = new List<string>();
        Action<LogLevel, string> capture = (_, l) => lines.Add(l);
        Log.LineWritten += capture;
        try
        {
            Settings.Load(folder);
            var said = lines.Where(l => l.StartsWith("Settings file ", StringComparison.Ordinal)).ToList();
            if (said.Count == 0) return new Result(label, mutation, seed, Outcome.Loaded, "");
            if (said.Count == 1 && said[0].EndsWith("; using the defaults")) return new Result(label, mutation, seed, Outcome.Refused, said[0]);
            return new Result(label, mutation, seed, Outcome.Fault, string.Join(" | ", said));
        }
        catch (Exception e)
        {
            return new Result(label, mutation, seed, Outcome.Fault, $"{e.GetType().Name}: {e.Message}");
        }
        finally { Log.LineWritten -= capture; }
    }

    // ---- the mutations ----

    /// <summary>One mutation of a JSON text; null when the text offers nothing for it (no key to delete).</summary>
    public static string? Mutate(string text, Mutation mutation, Random random)
    {
        switch (mutation)
        {
            case Mutation.FlipByte:
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                if (bytes.Length == 0) return null;
                int at = random.Next(bytes.Length);
                bytes[at] ^= (byte)(1 << random.Next(8));
                // Read back as a file reader would, invalid sequences becoming replacement characters.
                return Encoding.UTF8.GetString(bytes);
            }
            case Mutation.Truncate:
                // Cut somewhere before the closing brace: dropping only trailing blanks would leave the file whole.
                int body = text.TrimEnd().Length;
                return body == 0 ? null : text[..random.Next(body)];
            case Mutation.DuplicateKey:
                return DuplicateProperty(text, random);
            default:
                return EditTree(text, mutation, random);
        }
    }

    /// <summary>Deletes a key, or gives a value of the wrong type, somewhere in the tree; written back indented.</summary>
    static string? EditTree(string text, Mutation mutation, Random random)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: readOptions); }
        catch (JsonException) { return null; }
        if (root == null) return null;
        var properties = new List<(JsonObject Owner, string Key)>();
        var values = new List<JsonNode>();
        Collect(root, properties, values);
        if (mutation == Mutation.DeleteKey)
        {
            if (properties.Count == 0) return null;
            var (owner, key) = properties[random.Next(properties.Count)];
            owner.Remove(key);
        }
        else
        {
            if (values.Count == 0) return null;
            var target = values[random.Next(values.Count)];
            var replacement = WrongTypeFor(target, random);
            switch (target.Parent)
            {
                case JsonObject o: o[target.GetPropertyName()] = replacement; break;
                case JsonArray a: a[target.GetElementIndex()] = replacement; break;
                default: return replacement.ToJsonString(writeOptions);
            }
        }
        return root.ToJsonString(writeOptions);
    }

    static void Collect(JsonNode node, List<(JsonObject, string)> properties, List<JsonNode> values)
    {
        if (node.Parent != null) values.Add(node);
        if (node is JsonObject obj)
            foreach (var (key, child) in obj.ToList())
            {
                properties.Add((obj, key));
                if (child != null) Collect(child, properties, values);
            }
        else if (node is JsonArray array)
            foreach (var child in array.ToList())
                if (child != null) Collect(child, properties, values);
    }

    static JsonNode WrongTypeFor(JsonNode node, Random random)
    {
        JsonNode[] others = node.GetValueKind() switch
        {
            JsonValueKind.String => new JsonNode[] { JsonValue.Create(7), new JsonArray(), JsonValue.Create(true) },
            JsonValueKind.Number => new JsonNode[] { JsonValue.Create("seven"), new JsonObject(), JsonValue.Create(1e300) },
            JsonValueKind.True or JsonValueKind.False => new JsonNode[] { JsonValue.Create("yes"), JsonValue.Create(1) },
            JsonValueKind.Object => new JsonNode[] { new JsonArray(JsonValue.Create(1)), JsonValue.Create("object"), JsonValue.Create(0) },
            JsonValueKind.Array => new JsonNode[] { new JsonObject(), JsonValue.Create("list"), JsonValue.Create(-1) },
            _ => new JsonNode[] { new JsonObject(), JsonValue.Create(0) },
        };
        return others[random.Next(others.Length)];
    }

    /// <summary>Repeats one "key": value pair of an object right after itself, in the text as written (comments kept).</summary>
    static string? DuplicateProperty(string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var spans = new List<(int Start, int End)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                int start = (int)reader.TokenStartIndex;
                reader.Read();
                reader.Skip();
                spans.Add((start, (int)reader.BytesConsumed));
            }
        }
        catch (JsonException) { }
        if (spans.Count == 0) return null;
        var (from, to) = spans[random.Next(spans.Count)];
        var pair = bytes[from..to];
        var result = new byte[bytes.Length + pair.Length + 2];
        bytes.AsSpan(0, to).CopyTo(result);
        result[to] = (byte)',';
        result[to + 1] = (byte)' ';
        pair.CopyTo(result.AsSpan(to + 2));
        bytes.AsSpan(to).CopyTo(result.AsSpan(to + 2 + pair.Length));
        return Encoding.UTF8.GetString(result);
    }

    // ---- the full run ----

    /// <summary>
    /// Plays a mutated scene that loaded for some frames in a headless game: what a player who opened it would meet.
    /// Behaviour errors are caught by the engine and counted; anything thrown out of a frame would close the game.
    /// </summary>
    public static Result PlayScene(HeadlessHost host, string sceneFolder, string name, string mutated, Mutation mutation, int seed, int frames, ref int behaviourErrors)
    {
        string label = SceneFiles.SceneLabel(name);
        File.WriteAllText(Path.Combine(sceneFolder, name + SceneFiles.SceneExtension), mutated);
        int before = host.Engine.Errors.Count;
        try
        {
            host.LoadScene(name);
            host.Step(frames);
            behaviourErrors += host.Engine.Errors.Count - before;
            return new Result(label, mutation, seed, Outcome.Loaded, "played");
        }
        catch (Exception e)
        {
            return new Result(label, mutation, seed, Outcome.Fault, $"while playing: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>`fuzz`: every data file, <paramref name="perFile"/> mutations of each kind; prints the outcomes and every fault.</summary>
    public static int Run(int perFile, int seed, TextWriter output, int playFrames = 0)
    {
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        var clock = Stopwatch.StartNew();
        var results = new List<Result>();
        try
        {
            foreach (var file in SceneAndTemplateFiles())
            {
                string text = File.ReadAllText(PathOf(file.Label));
                foreach (var mutation in AllMutations)
                    for (int i = 0; i < perFile; i++)
                        results.Add(TrySceneFile(file, text, mutation, SeedFor(seed, file.Label, mutation, i)));
            }
            if (playFrames > 0) results.AddRange(PlayLoadedScenes(results, perFile, seed, playFrames, output));
            var folder = Path.Combine(Path.GetTempPath(), "tavrin-fuzz-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(folder);
            try
            {
                var (good, backup) = SampleStores(folder);
                string settings = SampleSettings();
                foreach (var mutation in AllMutations)
                    for (int i = 0; i < perFile * 10; i++)
                    {
                        results.Add(TryPreferences(folder, good, backup, mutation, SeedFor(seed, PreferencesStore.FileName, mutation, i)));
                        results.Add(TrySettings(folder, settings, mutation, SeedFor(seed, Settings.FileName, mutation, i)));
                    }
            }
            finally { Directory.Delete(folder, recursive: true); }
        }
        finally { Log.EchoToStandardError = echo; }

        foreach (var fault in results.Where(r => r.Outcome == Outcome.Fault))
            output.WriteLine($"fuzz: FAULT {fault.File} {fault.Mutation} seed {fault.Seed}: {fault.Detail}");
        foreach (var group in results.GroupBy(r => r.File.EndsWith(".scene.json") ? "scenes" : r.File.StartsWith("assets/") ? "templates" : r.File))
            output.WriteLine($"fuzz: {group.Key}: {Counts(group)}");
        foreach (var group in results.GroupBy(r => r.Mutation))
            output.WriteLine($"fuzz: {group.Key}: {Counts(group)}");
        int tried = results.Count(r => r.Outcome != Outcome.Unchanged);
        int faults = results.Count(r => r.Outcome == Outcome.Fault);
        output.WriteLine($"fuzz: {tried} mutations tried in {clock.Elapsed.TotalSeconds:F1} s: {Counts(results)}");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The seed of one mutation, the same in every run (string hashes in .NET change from process to process).</summary>
    public static int SeedFor(int seed, string file, Mutation mutation, int index)
    {
        uint hash = 2166136261;
        foreach (char c in $"{seed}|{file}|{mutation}|{index}") hash = (hash ^ c) * 16777619;
        return (int)hash;
    }

    /// <summary>Plays every mutated scene that loaded, in a copy of the assets folder whose scene files can be replaced.</summary>
    static List<Result> PlayLoadedScenes(List<Result> results, int perFile, int seed, int frames, TextWriter output)
    {
        var played = new List<Result>();
        string real = Assets.Root;
        string copy = Path.Combine(Path.GetTempPath(), "tavrin-fuzz-assets-" + Guid.NewGuid().ToString("N")[..12]);
        string data = copy + "-data";
        Directory.CreateDirectory(Path.Combine(copy, SceneFiles.SceneFolder));
        foreach (var entry in Directory.GetDirectories(real))
            if (Path.GetFileName(entry) != SceneFiles.SceneFolder) Directory.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(entry)), entry);
        foreach (var file in Directory.GetFiles(Path.Combine(real, SceneFiles.SceneFolder)))
            File.Copy(file, Path.Combine(copy, SceneFiles.SceneFolder, Path.GetFileName(file)));
        int behaviourErrors = 0;
        try
        {
            Assets.Root = copy;
            using var host = new HeadlessHost(new HostOptions { DataFolder = data });
            foreach (var loaded in results.Where(r => r.Outcome == Outcome.Loaded && r.File.EndsWith(SceneFiles.SceneExtension, StringComparison.Ordinal)))
            {
                string name = Path.GetFileName(loaded.File)[..^SceneFiles.SceneExtension.Length];
                string text = File.ReadAllText(Path.Combine(real, SceneFiles.SceneFolder, name + SceneFiles.SceneExtension));
                var mutated = Mutate(text, loaded.Mutation, new Random(loaded.Seed))!;
                var result = PlayScene(host, Path.Combine(copy, SceneFiles.SceneFolder), name, mutated, loaded.Mutation, loaded.Seed, frames, ref behaviourErrors);
                if (result.Outcome == Outcome.Fault) played.Add(result);
            }
            output.WriteLine($"fuzz: played {results.Count(r => r.Outcome == Outcome.Loaded && r.File.EndsWith(SceneFiles.SceneExtension, StringComparison.Ordinal))} mutated scenes that loaded for {frames} frames each: " +
                             $"{played.Count} faults, {behaviourErrors} behaviour errors caught and logged by the engine");
        }
        finally
        {
            Assets.Root = real;
            SceneFiles.ForgetTemplates();
            try { Directory.Delete(copy, recursive: true); Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        return played;
    }

    static string Counts(IEnumerable<Result> results)
    {
        var list = results.ToList();
        return $"{list.Count(r => r.Outcome == Outcome.Loaded)} loaded, {list.Count(r => r.Outcome == Outcome.Refused)} refused with a line, " +
               $"{list.Count(r => r.Outcome == Outcome.Fault)} faults ({list.Count(r => r.Outcome == Outcome.Unchanged)} left nothing to change)";
    }

    /// <summary>A store file as the game writes it (a played profile's keys) and an older one for its backup.</summary>
    public static (byte[] Good, byte[] Backup) SampleStores(string folder)
    {
        var store = new PreferencesStore(folder);
        store.SetInt("local:GameSettingVersion", 2);
        store.SetInt("local:Coins", 340);
        store.SetString("local:Created", "2026-01-02T03:04:05.0000000Z");
        store.SetInt("local:Tutorial_01;status", 4);
        store.SetInt("local:Tutorial_01;highscore", 12500);
        store.Flush();
        var backup = File.ReadAllBytes(store.FilePath);
        store.SetInt("local:Coins", 360);
        store.Flush();
        var good = File.ReadAllBytes(store.FilePath);
        foreach (var entry in Directory.GetFileSystemEntries(folder)) File.Delete(entry);
        return (good, backup);
    }

    /// <summary>A settings file as a player might write one: comments, a trailing comma, a few choices.</summary>
    public static string SampleSettings() =>
        "{\n  // chosen by the player\n  \"musicVolume\": 0.4,\n  \"effectsVolume\": 0.8,\n  \"windowWidth\": 1600,\n  \"windowHeight\": 900,\n" +
        "  \"fullscreen\": false,\n  \"quality\": \"high\",\n  \"captions\": true,\n  \"gameServicesIds\": { \"leaderboard\": \"abc\" },\n}\n";
}
