using System.Text.RegularExpressions;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>The player sits at a desktop with a mouse: what the game tells them to do says click, never tap or swipe.</summary>
public class DesktopWordingTests
{
    static readonly Regex TouchWords = new(@"\b(tap|taps|tapped|tapping|swipe|swiping)\b", RegexOptions.IgnoreCase);
    static readonly Regex TextValue = new("\"(?:text|Text)\"\\s*:\\s*\"((?:[^\"\\\\]|\\\\.)*)\"");

    [Fact]
    public void No_text_a_player_reads_asks_for_a_tap_or_a_swipe()
    {
        var said = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Assets.Root, "*.json", SearchOption.AllDirectories))
            foreach (Match m in TextValue.Matches(File.ReadAllText(file)))
                if (TouchWords.IsMatch(m.Groups[1].Value)) said.Add($"{Path.GetRelativePath(Assets.Root, file)}: \"{m.Groups[1].Value}\"");
        foreach (var (text, _) in HouseInterstitial.Tips)
            if (TouchWords.IsMatch(text)) said.Add($"house tip: \"{text}\"");
        Assert.True(said.Count == 0, string.Join("\n", said));
    }
}
