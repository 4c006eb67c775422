/*
 * Feeds damaged scene, template, preferences and settings files to their loaders and sorts what
 * happens into outcomes. AssetFuzz applies a mutation chosen by kind and seed, runs the loader and
 * returns a result, and the tests then require that none is a Fault. One test turns the checker on
 * itself with a fake loader, and a separate class covers scene numbers that are too large.
 */
using Tavrin.Platform;
using Mutation = Tavrin.AssetFuzz.Mutation;
using Outcome = Tavrin.AssetFuzz.Outcome;

namespace Tavrin.Tests;

/// <summary>
/// Damaged copies of every data file the game has now (a seeded sample of each kind of damage per file; `fuzz` runs
/// many more): each loads, or is refused with "FILE:LINE: PLACE: problem", never with another exception.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// SeedFor mixes this with the file, the mutation and a counter, so each run damages the files
    /// in the same way and a reported seed can be replayed.
    /// </summary>
    const int Seed = 20261224;
    const int PerKind = 2;

    /// <summary>
    /// Passes labels only; the test finds the file again by its label, which must therefore be
    /// unique for Single to succeed.
    /// </summary>
    public static TheoryData<string> DataFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in AssetFuzz.SceneAndTemplateFiles()) data.Add(file.Label);
        return data;
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void A_damaged_scene_or_template_loads_or_is_refused_naming_file_line_and_place(string label)
    {
        Log.EchoToStandardError = false;
        var file = AssetFuzz.SceneAndTemplateFiles().Single(f => f.Label == label);
        string text = File.ReadAllText(AssetFuzz.PathOf(label));
        // Tries each mutation PerKind times. ToList runs the loads once, so both checks below look
        // at the same results.
        var results = (from mutation in AssetFuzz.AllMutations
                       from i in Enumerable.Range(0, PerKind)
                       select AssetFuzz.TrySceneFile(file, text, mutation, AssetFuzz.SeedFor(Seed, label, mutation, i))).ToList();
        // The message carries the mutation and seed needed to repeat the failing case.
        Assert.All(results, r => Assert.True(r.Outcome != Outcome.Fault, $"{r.Mutation} seed {r.Seed}: {r.Detail}"));
        // Cut short, no scene or template is whole.
        Assert.All(results.Where(r => r.Mutation == Mutation.Truncate && r.Outcome != Outcome.Unchanged), r => Assert.Equal(Outcome.Refused, r.Outcome));
    }

    /// <summary>
    /// Pairs each of the two store files with each mutation, so a failure names both.
    /// </summary>
    public static TheoryData<string, Mutation> StoreFiles()
    {
        var data = new TheoryData<string, Mutation>();
        foreach (var file in new[] { PreferencesStore.FileName, Settings.FileName })
            foreach (var mutation in AssetFuzz.AllMutations) data.Add(file, mutation);
        return data;
    }

    /// <summary>
    /// The preferences file loads, or gives way to its backup with one line; settings.json loads, or gives the
    /// defaults with one line that names the line and place of a JSON fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void A_damaged_preferences_or_settings_file_loads_or_gives_way_with_one_line(string file, Mutation mutation)
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            bool preferences = file == PreferencesStore.FileName;
            // Only the preferences have a backup to fall back on. For settings both arrays stay
            // empty and are not used.
            var (good, backup) = preferences ? AssetFuzz.SampleStores(folder) : (Array.Empty<byte>(), Array.Empty<byte>());
            // Twelve differently seeded copies for each pair, all worked through in the same
            // temporary folder, which the finally block removes even when a check fails.
            var results = Enumerable.Range(0, 12).Select(i =>
            {
                int seed = AssetFuzz.SeedFor(Seed, file, mutation, i);
                return preferences
                    ? AssetFuzz.TryPreferences(folder, good, backup, mutation, seed)
                    : AssetFuzz.TrySettings(folder, AssetFuzz.SampleSettings(), mutation, seed);
            }).ToList();
            Assert.All(results, r => Assert.True(r.Outcome != Outcome.Fault, $"seed {r.Seed}: {r.Detail}"));
            // Only refusals over malformed JSON have to name a line and a place starting with $;
            // the filter leaves other refusals out of this check.
            Assert.All(results.Where(r => r.Outcome == Outcome.Refused && r.Detail.Contains("is malformed (")),
                r => Assert.Matches(@"settings\.json:\d+: \$\S*: is malformed", r.Detail));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Theory]
    [InlineData("{ \"objects\": [ ] }", Outcome.Loaded)]
    [InlineData("throws a cast", Outcome.Fault)]
    [InlineData("refused without a line", Outcome.Fault)]
    [InlineData("refused with its line", Outcome.Refused)]
    public void The_checker_tells_a_refusal_with_a_place_from_any_other_failure(string behaviour, Outcome expected)
    {
        const string label = "assets/scenes/Probe.scene.json";
        // The fake loader ignores its text and acts on the behaviour string. The first row matches
        // no case, so the loader returns normally and the outcome is Loaded.
        var file = new AssetFuzz.DataFile(label, text =>
        {
            switch (behaviour)
            {
                case "throws a cast": throw new InvalidCastException("boom");
                case "refused without a line": throw new SceneFileException(label, "$", 0, "no line");
                case "refused with its line": throw new SceneFileException(label, "$.objects", 3, "expected a list");
            }
        });
        var result = AssetFuzz.TrySceneFile(file, "{ \"objects\": [ { \"name\": \"a\" } ] }", Mutation.DeleteKey, 1);
        Assert.Equal(expected, result.Outcome);
    }
}

public class SceneNumberRangeTests
{
    /// <summary>
    /// Both numbers are valid JSON and fit a double, but lie beyond single precision, whose limit
    /// is about 3.4e38. The place must point at the offending element, index 0 or 1.
    /// </summary>
    [Theory]
    [InlineData("[1e300, 0, 0]", "$.objects[0].position[0]")]
    [InlineData("[0, -4e38, 0]", "$.objects[0].position[1]")]
    public void A_number_too_large_for_the_engine_is_refused_at_load_not_met_by_the_physics(string position, string place)
    {
        var text = "{ \"objects\": [\n  { \"name\": \"Block\", \"position\": " + position + ",\n    \"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"RigidBody\" } ] } ] }";
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(text, "assets/scenes/Huge.scene.json", "Huge"));
        Assert.Equal($"assets/scenes/Huge.scene.json:2: {place}: the number is out of range", e.Message);
    }
}
