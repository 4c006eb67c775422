/*
 * Decodes the clips named by SoundHelpers and compares captions.json with their lengths, reading
 * both from the assets folder and running no game. AllPaths feeds the clip test one path per case;
 * PlausibleLength and Loops then decide which length range and which end-of-clip rule apply to
 * that path. The caption tests look entries up by the same clip paths, so a renamed clip needs its
 * caption key renamed too. Times are in seconds throughout.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The committed sound files: every path the game plays exists, has a plausible length, a matched peak, and loops cleanly.</summary>
public class SoundAssetTests
{
    /// <summary>
    /// Matched exactly against the paths from AllPaths, so case and the missing extension matter.
    /// Ambient clips are recognised by their folder instead; any other looping clip left out of
    /// this set is held to the one-shot rule.
    /// </summary>
    static readonly HashSet<string> Loops = new()
    {
        "sounds/tighten_rope_loop", "sounds/knirkelydloop", "sounds/sten_falder2", "sounds/sqeuak2",
        "sounds/Music/CasualTheme01", SoundHelpers.TitleMusicPath,
    };

    public static IEnumerable<object[]> AllPaths()
    {
        // Folder and clip name are joined as they stand, with no separator added. Distinct keeps a
        // path reached through two sources from becoming two identical test cases.
        var paths = SoundHelpers.Catalogue.Select(c => c.Folder + c.Clip)
            .Concat(Enumerable.Range(1, 10).Select(SoundHelpers.TauntPath))
            .Concat(Enumerable.Range(1, 10).Select(SoundHelpers.AmbientPath))
            .Append(SoundHelpers.TitleMusicPath)
            .Distinct();
        return paths.Select(p => new object[] { p });
    }

    /// <summary>
    /// The first matching arm wins, so the narrow cases must stay above the broad ones:
    /// sounds/Music/CasualTheme01 also contains /Music/ and would be held to 1.5–20 s if that arm
    /// came first.
    /// </summary>
    static (float Min, float Max) PlausibleLength(string path) => path switch
    {
        _ when path.Contains("/Ambient/Journey01") => (45f, 120f),
        _ when path.Contains("/Ambient/") => (20f, 40f),
        _ when path.EndsWith("CasualTheme01") => (50f, 70f),
        _ when path.Contains("/Intro/") => (40f, 50f),
        _ when path.Contains("/Music/") => (1.5f, 20f),
        _ when path.Contains("/TauntSounds/") => (0.5f, 5f),
        _ => (0.05f, 12f),
    };

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_sound_the_game_plays_is_a_valid_clip_of_plausible_length_and_matched_peak(string path)
    {
        var clip = AudioClip.Load(path);
        Assert.NotNull(clip);
        var (min, max) = PlausibleLength(path);
        Assert.InRange(clip!.Length, min, max);

        var samples = clip.DecodeSamples();
        // Samples are interleaved, one per channel in each frame; the seam arithmetic below relies
        // on this.
        Assert.Equal(clip.FrameCount * clip.Channels, samples.Length);
        float peak = samples.Max(MathF.Abs);
        // Decibels relative to a full scale of 1: the accepted range is a peak of about 0.75 to
        // 0.97. A silent clip gives negative infinity and fails.
        float peakDb = 20f * MathF.Log10(peak);
        Assert.InRange(peakDb, -2.5f, -0.3f);

        if (Loops.Contains(path) || path.Contains("/Ambient/"))
        {
            // The wrap from the last frame to the first is no bigger a step than the clip's own ordinary steps.
            int ch = clip.Channels;
            var steps = new List<float>();
            // Compares a sample with the same channel one frame earlier, at every seventh frame.
            // In stereo that is 2 with 0, 16 with 14, and so on, which stays on the first channel.
            for (int i = ch; i < samples.Length; i += ch * 7) steps.Add(MathF.Abs(samples[i] - samples[i - ch]));
            steps.Sort();
            // The 99th percentile, so a few sharp transients don't raise the limit: of 1000 sorted
            // steps this takes index 990.
            float ordinary = steps[(int)(steps.Count * 0.99)];
            for (int c = 0; c < ch; c++)
            {
                float seam = MathF.Abs(samples[c] - samples[samples.Length - ch + c]);
                // The 0.02 floor keeps a very quiet clip, whose ordinary steps are tiny, from
                // failing over an inaudible seam.
                Assert.True(seam <= Math.Max(ordinary, 0.02f), $"{path} channel {c}: seam {seam:F4} against ordinary steps up to {ordinary:F4}");
            }
        }
        else
        {
            // One-shots start and end near silence, so they never click.
            Assert.True(MathF.Abs(samples[0]) < 0.02f && MathF.Abs(samples[^1]) < 0.02f, $"{path} starts or ends off zero");
        }
    }

    [Fact]
    public void Captions_cover_every_taunt_and_the_narration_in_order()
    {
        var file = Path.Combine(Platform.Assets.Root, "sounds", "captions.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        for (int k = 1; k <= 10; k++)
        {
            // GetProperty throws when the key is absent, so a taunt without captions fails here.
            var lines = root.GetProperty(SoundHelpers.TauntPath(k));
            Assert.True(lines.GetArrayLength() >= 1);
            Assert.False(string.IsNullOrWhiteSpace(lines[0].GetProperty("text").GetString()));
        }
        var narration = root.GetProperty("sounds/Intro/Korvald_Speak_withMusic").EnumerateArray().ToList();
        Assert.True(narration.Count >= 3);
        var starts = narration.Select(l => l.GetProperty("start").GetDouble()).ToList();
        // Equal to its own sorted copy means already ascending; equal starts pass.
        Assert.Equal(starts.Order(), starts);
        Assert.True(starts[^1] < AudioClip.Load("sounds/Intro/Korvald_Speak_withMusic")!.Length);
    }

    static System.Text.Json.JsonElement Captions(string clipPath)
    {
        var file = Path.Combine(Platform.Assets.Root, "sounds", "captions.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.GetProperty(clipPath).Clone();
    }

    public static IEnumerable<object[]> Taunts() => Enumerable.Range(1, 10).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Taunts))]
    public void A_taunt_caption_runs_from_the_start_of_its_clip_to_its_end(int k)
    {
        // Exactly one caption per taunt; Single fails on none or several.
        var line = Assert.Single(Captions(SoundHelpers.TauntPath(k)).EnumerateArray());
        var length = AudioClip.Load(SoundHelpers.TauntPath(k))!.Length;
        Assert.Equal(0.0, line.GetProperty("start").GetDouble());
        Assert.InRange(line.GetProperty("end").GetDouble(), length - 0.05, length + 0.05);
    }

    // When each story screen shows its caption, in seconds from the start of the narration: fade in 1 s,
    // hold 6.6, 12 and 12.6 s, fade out 2 s, and the black cover fades in and out (0.7 s each) between screens.
    static readonly (double From, double To)[] StoryScreens = { (0, 9.6), (11.0, 26.0), (27.4, 43.0) };

    [Fact]
    public void Every_narration_line_is_spoken_while_its_story_screen_shows_and_every_screen_has_one()
    {
        var lines = Captions("sounds/Intro/Korvald_Speak_withMusic").EnumerateArray()
            .Select(l => (Start: l.GetProperty("start").GetDouble(), End: l.GetProperty("end").GetDouble(), Text: l.GetProperty("text").GetString()))
            .ToList();
        var spokenOn = new int[StoryScreens.Length];
        foreach (var line in lines)
        {
            Assert.True(line.End > line.Start, $"\"{line.Text}\" ends before it starts");
            // A line must fit wholly inside one window: 9.0 to 11.5 s straddles the first gap,
            // gives -1 and fails below. The windows follow from the timings: 1 + 6.6 + 2 ends the
            // first at 9.6, and two 0.7 s fades start the next at 11.0.
            int screen = Array.FindIndex(StoryScreens, w => line.Start >= w.From && line.End <= w.To);
            Assert.True(screen >= 0, $"\"{line.Text}\" ({line.Start:F2}-{line.End:F2} s) is spoken while no story screen shows it");
            spokenOn[screen]++;
        }
        Assert.All(spokenOn, count => Assert.True(count > 0, "a story screen has no narration"));
        // Each line is compared with the one before it, so file order must be spoken order; a line
        // may start exactly when the previous one ends.
        for (int i = 1; i < lines.Count; i++)
            Assert.True(lines[i].Start >= lines[i - 1].End, $"\"{lines[i].Text}\" starts before \"{lines[i - 1].Text}\" ends");
    }
}
