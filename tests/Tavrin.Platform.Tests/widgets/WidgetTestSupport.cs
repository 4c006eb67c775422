using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

/// <summary>Records the operations widgets call on it, in order.</summary>
public sealed class WidgetProbe : Behaviour
{
    public List<string> Calls { get; } = new();
    public List<float> Values { get; } = new();

    public void Hit() => Calls.Add("Hit");
    public void Down() => Calls.Add("Down");
    public void Up() => Calls.Add("Up");
    public void Pick(int which) => Calls.Add($"Pick {which}");
    public void Changed(float value) => Values.Add(value);
}

/// <summary>Keeps what the widgets would draw, so tests can read colours and places without a window.</summary>
internal sealed class RecordingPainter : IWidgetPainter
{
    public readonly List<(string Kind, Color Colour, Vector2 At)> Shapes = new();
    public readonly List<(string Text, Color Colour, Vector2 TopLeft, float PixelSize)> Texts = new();

    /// <summary>The radial cut-off of each shape, in the order of <see cref="Shapes"/>.</summary>
    public readonly List<float> ShapeCutoffs = new();

    public void Shape(in ShapeDraw shape, Matrix3x2 toScreen)
    {
        Shapes.Add((shape.Kind.ToString(), shape.Fill, Vector2.Transform(shape.Min + shape.Size / 2, toScreen)));
        ShapeCutoffs.Add(shape.Cutoff);
    }

    public void Texture(WidgetTexture texture, Vector2 min, Vector2 size, Color tint, Matrix3x2 toScreen) =>
        Shapes.Add(("Texture", tint, Vector2.Transform(min + size / 2, toScreen)));

    public void Text(FontFace face, int atlasSize, string line, Vector2 topLeft, float pixelSize, float rotationDegrees, float spacing, Color color) =>
        Texts.Add((line, color, topLeft, pixelSize));

    public void PushClip(ScreenRect rect) { }
    public void PopClip() { }
}

internal static class WidgetScenes
{
    /// <summary>A scene of one canvas (1280×720 reference, scaled by height) holding the given children, plus a probe.</summary>
    public static string Canvas(string children, float match = 1f) => $$"""
        {
          "objects": [
            { "name": "Probe", "components": [ { "type": "WidgetProbe" } ] },
            { "name": "UI", "components": [ { "type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720, "match": {{match}} } ],
              "children": [ {{children}} ] },
          ],
        }
        """;

    public static WidgetSystem Widgets(this TestGame game) => game.Engine.GetSystem<WidgetSystem>()!;

    public static WidgetProbe Probe(this TestGame game) => game.Driver.Get<WidgetProbe>("Probe");

    public static void Click(this TestGame game, string name)
    {
        var c = game.Driver.Get(name).GetComponent<WidgetRect>()!.ScreenRect.Center;
        game.Driver.Click(c.X, c.Y);
    }
}

/// <summary>Remembers where its widget was when it woke up.</summary>
public sealed class PositionAtCreation : Behaviour
{
    public System.Numerics.Vector3 Seen;

    protected internal override void Awake() => Seen = Transform.Position;
}
