/*
 * Exercises the static QualityLevels registry: looking levels up by name, choosing one from a
 * settings string, and the Changed event. The current level is shared by the whole process, so the
 * class joins the ProcessWide collection, whose classes xUnit runs one after another, and puts
 * back the level it found.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

[Collection(ProcessWide.Name)]
public class QualityLevelsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this is read before the case runs and
    /// Dispose restores it afterwards, even when an assertion fails.
    /// </summary>
    readonly int before = QualityLevels.CurrentIndex;

    public void Dispose() => QualityLevels.SetLevel(before);

    [Fact]
    public void FastNoShadows_exists_and_a_higher_level_has_shadows()
    {
        int fast = QualityLevels.IndexOf("FastNoShadows");
        Assert.True(fast >= 0);
        Assert.False(QualityLevels.All[fast].Shadows);
        // Skipping fast + 1 entries leaves only the levels above this one.
        Assert.Contains(QualityLevels.All.Skip(fast + 1), l => l.Shadows);
        Assert.True(QualityLevels.All[QualityLevels.DefaultIndex].Shadows, "the default level shows shadows");
    }

    [Theory]
    [InlineData("Simple", "Simple")]
    [InlineData("FastNoShadows", "FastNoShadows")]
    [InlineData("Beautiful", "Beautiful")]
    [InlineData("", QualityLevels.DefaultName)]
    [InlineData("fastnoshadows", QualityLevels.DefaultName)]
    [InlineData("Ultra", QualityLevels.DefaultName)]
    public void The_settings_name_picks_the_level_and_anything_else_falls_back_to_the_default(string setting, string expected)
    {
        QualityLevels.SetLevel(0);
        QualityLevels.SelectFromSettings(setting);
        Assert.Equal(expected, QualityLevels.Current.Name);
    }

    [Fact]
    public void An_unknown_level_in_the_settings_is_reported_once()
    {
        using var game = new TestGame();
        QualityLevels.SelectFromSettings("Cinematic-test");
        QualityLevels.SelectFromSettings("Cinematic-test");
        Assert.Single(game.LogLines, l => l.Contains("'Cinematic-test'"));
    }

    [Fact]
    public void Selecting_by_an_unknown_name_changes_nothing()
    {
        QualityLevels.SetLevel(QualityLevels.IndexOf("Simple"));
        // Names match exactly: the trailing space is not trimmed, and the failed call leaves
        // Simple selected.
        Assert.False(QualityLevels.TrySetLevel("Good "));
        Assert.Equal("Simple", QualityLevels.Current.Name);
        Assert.True(QualityLevels.TrySetLevel("Good"));
        Assert.Equal("Good", QualityLevels.Current.Name);
    }

    [Fact]
    public void Selecting_a_level_tells_whoever_listens_once()
    {
        var heard = new List<string>();
        void Listen(QualityLevel l) => heard.Add(l.Name);
        QualityLevels.SetLevel(0);
        QualityLevels.Changed += Listen;
        try
        {
            QualityLevels.SetLevel(QualityLevels.IndexOf("Beautiful"));
            // Setting the level that is already current must stay silent, so the list holds one
            // name after two calls.
            QualityLevels.SetLevel(QualityLevels.IndexOf("Beautiful"));
        }
        finally { QualityLevels.Changed -= Listen; }
        // The listener is off the static event by now, even if a call threw; otherwise it would go
        // on hearing later tests.
        Assert.Equal(new[] { "Beautiful" }, heard);
        // Names.Count is one past the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => QualityLevels.SetLevel(QualityLevels.Names.Count));
    }
}
