/*
 * Checks the radial cut that hides part of a shape, first as geometry and then through an
 * ImageWidget's material. Cut turns a cut-off into wedges, clips a square to each and sums the
 * areas, so the expected values can be worked out by hand. The last test changes the material
 * between draws and reads the cut-off the painter receives.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class RadialCutTests
{
    /// <summary>The square from (−1, −1) to (1, 1) cut about its centre; the kept pieces with their total area.</summary>
    static (List<List<CutVertex>> Pieces, float Area) Cut(float cutoff)
    {
        var square = new List<CutVertex>
        {
            new(new Vector2(-1, -1), Color.White), new(new Vector2(1, -1), Color.White),
            new(new Vector2(1, 1), Color.White), new(new Vector2(-1, 1), Color.White),
        };
        // There is room for two wedges, the most a cut needs when each spans at most half a turn;
        // only the first count entries are filled.
        Span<(Vector2 From, Vector2 To)> wedges = stackalloc (Vector2, Vector2)[2];
        int count = RadialCut.Wedges(cutoff, wedges);
        var pieces = new List<List<CutVertex>>();
        float area = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = new List<CutVertex>();
            RadialCut.ClipToWedge(square, Vector2.Zero, wedges[i].From, wedges[i].To, piece, new List<CutVertex>());
            pieces.Add(piece);
            // DoubleArea gives twice the area, with a sign that may depend on winding, hence the
            // Abs and the halving.
            area += MathF.Abs(RadialCut.DoubleArea(piece)) / 2f;
        }
        return (pieces, area);
    }

    /// <summary>
    /// The whole square has area 4. An eighth of a turn removes the triangle (0, 0), (0, 1), (1,
    /// 1), whose area is 0.5, leaving 3.5. Values outside 0 to 1 act as the nearer end: −2 keeps 4
    /// and 7 keeps 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(0.125f, 3.5f)]
    [InlineData(0.25f, 3f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1f)]
    [InlineData(0.875f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-2f, 4f)]
    [InlineData(7f, 0f)]
    public void The_cut_leaves_out_that_fraction_of_a_turn_clockwise_from_straight_up(float cutoff, float kept)
    {
        Assert.Equal(kept, Cut(cutoff).Area, 4);
    }

    [Fact]
    public void A_quarter_cut_takes_the_upper_right_and_keeps_the_rest_in_pieces_of_at_most_half_a_turn()
    {
        var (pieces, _) = Cut(0.25f);
        // Three quarters of a turn remain, more than one wedge of half a turn can cover, so there
        // are two pieces.
        Assert.Equal(2, pieces.Count);
        // Cut edges lie on the axes, so the small tolerance lets their vertices pass.
        Assert.All(pieces.SelectMany(p => p), v => Assert.False(v.At.X > 1e-4f && v.At.Y > 1e-4f, $"{v.At} is in the cut quarter"));
        Assert.Contains(pieces.SelectMany(p => p), v => v.At == new Vector2(-1, 1));
    }

    [Fact]
    public void A_picture_hides_as_its_material_s_cut_off_says_and_draws_nothing_at_one()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas("""{ "name": "Ring", "components": [ { "type": "WidgetRect", "size": [60, 60] }, { "type": "ImageWidget", "shape": "Ellipse", "color": "#ff0000" } ] }"""));
        game.Step();
        var ring = game.Driver.Get<ImageWidget>("Ring");
        RecordingPainter Draw()
        {
            var painter = new RecordingPainter();
            game.Widgets().Layout();
            game.Widgets().Draw(painter);
            return painter;
        }

        Assert.Equal(0f, ring.Cutoff);
        // Comparing the whole list also proves that exactly one shape was drawn.
        Assert.Equal(new[] { 0f }, Draw().ShapeCutoffs);
        ring.Material.SetFloat(Material.CutoffProperty, 0.3f);
        Assert.Equal(new[] { 0.3f }, Draw().ShapeCutoffs);
        ring.Material.Cutoff = 1.4f;
        // The widget reports the clamped value although the material was given 1.4, and a full cut
        // skips the draw.
        Assert.Equal(1f, ring.Cutoff);
        Assert.Empty(Draw().Shapes);
        ring.Material.Cutoff = -1f;
        Assert.Equal(new[] { 0f }, Draw().ShapeCutoffs);
    }
}
