/*
 * Checks font lookup, measuring and text layout. The first tests call Fonts directly with no game
 * running; the others start a TestGame, either to read its log or to lay out text widgets and
 * record what they draw.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class FontTests
{
    [Fact]
    public void The_game_font_is_the_vendored_one_and_has_accents_and_the_euro_sign()
    {
        var face = Fonts.Resolve("");
        Assert.EndsWith("Comfortaa-Bold.ttf", face.FilePath);
        foreach (var c in "Größe 5€ àéîõü") Assert.True(face.Metrics!.Has(c), $"no glyph for '{c}'");
        // The atlas is checked apart from the metrics, since a glyph the font has could still be
        // left out of the drawn set.
        Assert.Contains('€', face.AtlasCodepoints().Select(c => (char)c));
    }

    [Fact]
    public void Text_measures_without_a_window_and_grows_with_its_size()
    {
        var small = Fonts.Measure("1200/5400", 20);
        var large = Fonts.Measure("1200/5400", 40);
        Assert.InRange(small.X, 50, 200);
        // Doubling the size should about double the width; the range leaves room for rounding.
        Assert.InRange(large.X / small.X, 1.9f, 2.1f);
        // Two lines at size 40 measure 80 high, so a line takes exactly its font size in height.
        Assert.Equal(80, Fonts.Measure("a\nb", 40).Y);
        Assert.True(Fonts.Measure("WWW", 30).X > Fonts.Measure("iii", 30).X);
    }

    [Fact]
    public void A_missing_font_falls_back_to_the_game_font_with_a_warning()
    {
        using var game = new TestGame();
        var face = Fonts.Resolve("fonts/NoSuchFont");
        // An empty name resolves to the game font, so equal paths show the fallback was used.
        Assert.Equal(Fonts.Resolve("").FilePath, face.FilePath);
        Assert.True(game.Logged("no font named 'fonts/NoSuchFont'"));
    }

    [Fact]
    public void Long_text_wraps_at_the_widget_width_and_best_fit_shrinks_to_the_box()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas("""
            { "name": "Wrapped", "components": [ { "type": "WidgetRect", "size": [200, 200] },
                { "type": "TextWidget", "text": "Stars pop in one by one over the parchment card", "fontSize": 24 } ] },
            { "name": "Fitted", "components": [ { "type": "WidgetRect", "size": [120, 40] },
                { "type": "TextWidget", "text": "123456789", "fontSize": 60, "bestFit": true, "wrap": false } ] }
            """));
        game.Step();
        var lines = game.Driver.Get<TextWidget>("Wrapped").LaidOutLines;
        Assert.True(lines.Count >= 3, string.Join(" | ", lines));
        // Joining with single spaces restores the sentence, so wrapping drops only the space at
        // each break and loses no word.
        Assert.Equal("Stars pop in one by one over the parchment card", string.Join(" ", lines));
        var face = Fonts.Resolve("");
        // Lines are measured again at the widget's font size of 24 against its width of 200.
        foreach (var line in lines) Assert.True(face.LineWidth(line, 24, 24, 0) <= 200, line);

        var painter = new RecordingPainter();
        game.Widgets().Draw(painter);
        var fitted = painter.Texts.Single(t => t.Text == "123456789");
        // The asked size is 60 but the box is 40 high, so best fit must go below 40.
        Assert.True(fitted.PixelSize < 40, $"drawn at {fitted.PixelSize}");
    }
}
