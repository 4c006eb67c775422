/*
 * Turns shapes, pictures and text into raylib and rlgl calls, flipping y from bottom-up to the
 * window's top-down on the way. Begin has to run before any drawing, because it reads the screen
 * height those flips use. Shape builds an outline in local units, maps it to pixels and sends it
 * through Fan and Ring to Triangle, which emits directly or goes through CutTriangle when a radial
 * cut is active. Pictures take their own quad path, sharing the wedge clipping. Outline, height
 * and polygon lists are scratch state reused by successive calls, so drawing can't be nested or
 * shared between threads. Textures and fonts are loaded on first use.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Platform;

/// <summary>
/// Draws widgets with raylib in the window host: shapes as triangles with soft one-pixel edges, textures as quads,
/// text with fonts loaded at the size they are drawn (kept per font and size, the least used given back).
/// Triangles are wound to face the viewer, so the 3D view's face culling stays as it is.
/// </summary>
internal sealed class RaylibPainter : IWidgetPainter
{
    /// <summary>
    /// Fonts beyond this count push out the one used longest ago; faces marked built-in skip the
    /// cache and take no place in it.
    /// </summary>
    const int FontCacheSize = 48;

    static int painters;

    /// <summary>
    /// The first painter gets 1, the next 2. Upload stamps this number on textures, so one stamped
    /// by another painter is loaded again instead of reusing its old GPU id.
    /// </summary>
    readonly int generation = ++painters;
    readonly Engine engine;
    /// <summary>
    /// Version is the face's version at load time, and a mismatch forces a reload; Used is the
    /// value of the uses counter at the last lookup.
    /// </summary>
    readonly Dictionary<(FontFace Face, int Size), (Font Font, int Version, long Used)> fonts = new();
    /// <summary>
    /// All three hold screen pixels once Shape has transformed the outline, and point i of inner
    /// and outer belongs to point i of outline.
    /// </summary>
    readonly List<Vector2> outline = new(), inner = new(), outer = new();
    /// <summary>
    /// Height of each outline point within the shape, 0 at the bottom edge and 1 at the top, under
    /// the same index as in outline.
    /// </summary>
    readonly List<float> heights = new();
    readonly List<CutVertex> cutPolygon = new(), cutPiece = new(), cutScratch = new();
    /// <summary>
    /// Each entry is already intersected with those below it, so the top alone is the clip in
    /// force.
    /// </summary>
    readonly Stack<ScreenRect> clips = new();
    /// <summary>
    /// Counts font lookups and serves as the clock for eviction: a larger stamp means more recently
    /// used.
    /// </summary>
    long uses;
    int screenHeight;
    (byte R, byte G, byte B, byte A) lastColour = (0, 0, 0, 0);

    // The radial cut of the shape being drawn: its cut-off, its centre in local space and the way back to local space.
    float cutoff;
    Vector2 cutCentre;
    /// <summary>
    /// The inverse is kept because triangles arrive in pixels while the cut's angles are measured
    /// in local space.
    /// </summary>
    Matrix3x2 cutToScreen, cutToLocal;

    public RaylibPainter(Engine engine) => this.engine = engine;

    public void Begin()
    {
        screenHeight = Raylib.GetScreenHeight();
        if (clips.Count > 0)
        {
            // Clips left without a matching pop would otherwise go on limiting what is drawn after
            // this call.
            clips.Clear();
            Raylib.EndScissorMode();
        }
    }

    // ---- shapes ----

    public void Shape(in ShapeDraw shape, Matrix3x2 toScreen)
    {
        // An empty size would also divide by zero in the heights below.
        if (shape.Size.X <= 0 || shape.Size.Y <= 0 || shape.Cutoff >= 1f) return;
        BeginCut(shape.Cutoff, shape.Min + shape.Size * 0.5f, toScreen);
        // The square root of the determinant is the average scale, unaffected by rotation or
        // mirroring: scales of 1 and 4 give 2 pixels per unit.
        float ppu = MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));
        ShapeGeometry.Outline(outline, shape.Kind, shape.Min, shape.Size, shape.CornerRadius, ppu);
        heights.Clear();
        // Taken before the points are moved to the screen, so a gradient turns with a rotated
        // widget.
        foreach (var p in outline) heights.Add((p.Y - shape.Min.Y) / shape.Size.Y);
        const float centreT = 0.5f;
        var centre = Vector2.Transform(shape.Min + shape.Size * 0.5f, toScreen);
        // From here on the outline is in pixels, so the offsets below are pixel distances.
        for (int i = 0; i < outline.Count; i++) outline[i] = Vector2.Transform(outline[i], toScreen);

        var top = shape.Fill;
        var bottom = shape.FillBottom ?? shape.Fill;
        float width = shape.OutlineWidth * ppu;
        bool hasOutline = width > 0.01f && shape.Outline.A > 0;
        if (hasOutline)
        {
            // The outline grows inward from the shape's edge. The cap of 45% of the shorter side
            // keeps opposite sides from crossing: for 10 by 40 units at 2 pixels per unit, a 12
            // pixel outline is cut to 9.
            ShapeGeometry.Offset(outline, inner, -Math.Min(width, 0.45f * MathF.Min(shape.Size.X, shape.Size.Y) * ppu));
            // The fill stops at the inner edge of the outline, so a translucent outline doesn't
            // show the fill beneath it. The heights still fit, as Offset gives one point per
            // source point.
            if (top.A > 0 || bottom.A > 0) Fan(centre, Color.Lerp(bottom, top, centreT), inner, bottom, top);
            Ring(outline, inner, shape.Outline, shape.Outline, null, null);
            ShapeGeometry.Offset(outline, outer, 1f);
            // A one-pixel band outside the edge fades from the outline colour to the same colour
            // at alpha 0, which softens the edge.
            Ring(outer, outline, shape.Outline.WithAlpha(0), shape.Outline, null, null);
        }
        else
        {
            Fan(centre, Color.Lerp(bottom, top, centreT), outline, bottom, top);
            ShapeGeometry.Offset(outline, outer, 1f);
            // The two clear colours are ignored here: with bottom and top given, Ring colours the
            // band by height so the soft edge follows the gradient.
            Ring(outer, outline, Color.Clear, Color.Clear, bottom, top);
        }
        // Triangle reads this field, so a value left over would cut the next shape as well.
        cutoff = 0f;
    }

    void BeginCut(float fraction, Vector2 localCentre, Matrix3x2 toScreen)
    {
        cutoff = 0f;
        // With no cut or a matrix that can't be inverted, the cut-off stays 0 and triangles go out
        // whole.
        if (fraction <= 0f || !Matrix3x2.Invert(toScreen, out var inverse)) return;
        cutoff = fraction;
        cutCentre = localCentre;
        cutToScreen = toScreen;
        cutToLocal = inverse;
    }

    /// <summary>A fan from the centre to the outline, coloured by height between bottom and top.</summary>
    void Fan(Vector2 centre, Color centreColour, List<Vector2> ring, Color bottom, Color top)
    {
        int n = ring.Count;
        // Asked before the batch is opened: one triangle of three vertices for each outline edge,
        // before any radial cut.
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.Begin(DrawMode.Triangles);
        lastColour = (0, 0, 0, 0);
        // Sent without comparing, because texture and text drawing change rlgl's colour without
        // updating lastColour.
        ForceColour(centreColour);
        for (int i = 0; i < n; i++)
        {
            // The last point pairs with the first, which closes the outline.
            int j = (i + 1) % n;
            Triangle(centre, centreColour, ring[i], Color.Lerp(bottom, top, heights[i]), ring[j], Color.Lerp(bottom, top, heights[j]));
        }
        Rlgl.End();
    }

    /// <summary>The band between two outlines of the same point count; colours by height when given, else fixed.</summary>
    void Ring(List<Vector2> a, List<Vector2> b, Color aColour, Color bColour, Color? bottom, Color? top)
    {
        int n = Math.Min(a.Count, b.Count);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.Begin(DrawMode.Triangles);
        ForceColour(aColour);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Color bi = bColour, bj = bColour, ai = aColour, aj = aColour;
            if (bottom is { } lo && top is { } hi)
            {
                bi = Color.Lerp(lo, hi, heights[i]);
                bj = Color.Lerp(lo, hi, heights[j]);
                // The outer point takes the edge colour at alpha 0, so only opacity changes across
                // the band and not the hue.
                ai = bi.WithAlpha(0);
                aj = bj.WithAlpha(0);
            }
            // Each stretch of the band is a quad split along the diagonal from a[j] to b[i].
            Triangle(a[i], ai, a[j], aj, b[i], bi);
            Triangle(b[i], bi, a[j], aj, b[j], bj);
        }
        Rlgl.End();
    }

    void ForceColour(Color c)
    {
        lastColour = Bytes(c);
        Rlgl.Color4ub(lastColour.R, lastColour.G, lastColour.B, lastColour.A);
    }

    void Triangle(Vector2 p1, Color c1, Vector2 p2, Color c2, Vector2 p3, Color c3)
    {
        if (cutoff > 0f)
        {
            CutTriangle(p1, c1, p2, c2, p3, c3);
            return;
        }
        EmitTriangle(p1, c1, p2, c2, p3, c3);
    }

    /// <summary>The part of a screen-space triangle the radial cut keeps, cut in the widget's own space.</summary>
    void CutTriangle(Vector2 p1, Color c1, Vector2 p2, Color c2, Vector2 p3, Color c3)
    {
        cutPolygon.Clear();
        // Going back to local space makes the sweep start at the widget's own top, and turn or
        // mirror along with it.
        cutPolygon.Add(new CutVertex(Vector2.Transform(p1, cutToLocal), c1));
        cutPolygon.Add(new CutVertex(Vector2.Transform(p2, cutToLocal), c2));
        cutPolygon.Add(new CutVertex(Vector2.Transform(p3, cutToLocal), c3));
        // Two are enough, since a wedge spans up to half a turn: a cut-off of 0.25 keeps 0.25 to
        // 0.75 and 0.75 to 1, while 0.6 keeps just 0.6 to 1.
        Span<(Vector2 From, Vector2 To)> wedges = stackalloc (Vector2, Vector2)[2];
        int count = RadialCut.Wedges(cutoff, wedges);
        for (int w = 0; w < count; w++)
        {
            RadialCut.ClipToWedge(cutPolygon, cutCentre, wedges[w].From, wedges[w].To, cutPiece, cutScratch);
            // The clipped piece is convex, so a fan from its first corner covers it; with fewer
            // than three corners the loop emits nothing.
            for (int i = 1; i + 1 < cutPiece.Count; i++)
                EmitTriangle(Vector2.Transform(cutPiece[0].At, cutToScreen), cutPiece[0].Colour,
                    Vector2.Transform(cutPiece[i].At, cutToScreen), cutPiece[i].Colour,
                    Vector2.Transform(cutPiece[i + 1].At, cutToScreen), cutPiece[i + 1].Colour);
        }
    }

    void EmitTriangle(Vector2 p1, Color c1, Vector2 p2, Color c2, Vector2 p3, Color c3)
    {
        // Counter-clockwise with y up is counter-clockwise on the screen: the face raylib keeps.
        float area = (p2.X - p1.X) * (p3.Y - p1.Y) - (p3.X - p1.X) * (p2.Y - p1.Y);
        // The value is twice the signed area; slivers this thin have no reliable winding and cover
        // no visible pixels.
        if (MathF.Abs(area) < 1e-6f) return;
        // Swapping two corners reverses the winding, and their colours must move with them.
        if (area < 0) { (p2, p3) = (p3, p2); (c2, c3) = (c3, c2); }
        Vertex(p1, c1);
        Vertex(p2, c2);
        Vertex(p3, c3);
    }

    void Vertex(Vector2 p, Color c)
    {
        // rlgl keeps the colour for the vertices that follow: only a change needs a call.
        var b = Bytes(c);
        if (b != lastColour)
        {
            Rlgl.Color4ub(b.R, b.G, b.B, b.A);
            lastColour = b;
        }
        // With a screen height of 720, a point at y 700 lands 20 pixels below the top.
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    // ---- textures ----

    public unsafe void Texture(WidgetTexture texture, Vector2 min, Vector2 size, Color tint, Matrix3x2 toScreen)
    {
        if (!Upload(texture)) return;
        var bl = Vector2.Transform(min, toScreen);
        var br = Vector2.Transform(min + new Vector2(size.X, 0), toScreen);
        var tr = Vector2.Transform(min + size, toScreen);
        var tl = Vector2.Transform(min + new Vector2(0, size.Y), toScreen);
        var c = Bytes(tint);
        // A quad, as raylib draws its own textures: a texture set inside a triangle batch is dropped when the
        // batch's draw mode changes, which drew pictures white.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // Texture v runs downward, so v 0 goes with the widget's top edge; the corners run
        // counter-clockwise on the screen.
        var corners = new[] { (tl, new Vector2(0, 0)), (bl, new Vector2(0, 1)), (br, new Vector2(1, 1)), (tr, new Vector2(1, 0)) };
        // A mirrored widget turns the quad over; keep raylib's winding so culling never hides it.
        float turn = (br.X - bl.X) * (tl.Y - bl.Y) - (tl.X - bl.X) * (br.Y - bl.Y);
        // Each corner keeps its texture coordinate when the order is reversed, so the picture
        // still appears mirrored.
        if (turn < 0) Array.Reverse(corners);
        foreach (var (p, uv) in corners)
        {
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A picture with the radial cut: the kept pieces drawn as textured quads (each triangle with its last corner twice).</summary>
    public void Texture(WidgetTexture texture, Vector2 min, Vector2 size, Color tint, Matrix3x2 toScreen, float cutoff)
    {
        if (cutoff <= 0f)
        {
            Texture(texture, min, size, tint, toScreen);
            return;
        }
        // A matrix that can't be inverted flattens the picture to a line or a point, so there is
        // nothing to draw.
        if (cutoff >= 1f || !Upload(texture) || !Matrix3x2.Invert(toScreen, out _)) return;
        cutPolygon.Clear();
        // The rectangle is built in local space, counter-clockwise from the bottom left; clipping
        // interpolates the texture coordinates along with the positions.
        cutPolygon.Add(new CutVertex(min, tint, new Vector2(0, 1)));
        cutPolygon.Add(new CutVertex(min + new Vector2(size.X, 0), tint, new Vector2(1, 1)));
        cutPolygon.Add(new CutVertex(min + size, tint, new Vector2(1, 0)));
        cutPolygon.Add(new CutVertex(min + new Vector2(0, size.Y), tint, new Vector2(0, 0)));
        var c = Bytes(tint);
        Span<(Vector2 From, Vector2 To)> wedges = stackalloc (Vector2, Vector2)[2];
        int count = RadialCut.Wedges(cutoff, wedges);
        Rlgl.SetTexture(texture.gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int w = 0; w < count; w++)
        {
            RadialCut.ClipToWedge(cutPolygon, min + size * 0.5f, wedges[w].From, wedges[w].To, cutPiece, cutScratch);
            // Screen-space winding follows the local one unless the widget is mirrored; raylib keeps counter-clockwise faces.
            bool mirrored = toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21 < 0;
            for (int i = 1; i + 1 < cutPiece.Count; i++)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var a = cutPiece[0];
                // Mirroring reverses the winding on the screen, so the last two corners trade
                // places to undo it.
                var b = mirrored ? cutPiece[i + 1] : cutPiece[i];
                var d = mirrored ? cutPiece[i] : cutPiece[i + 1];
                // Quad mode takes vertices in fours, so the repeated corner turns the quad into a
                // triangle.
                foreach (var v in new[] { a, b, d, d })
                {
                    var p = Vector2.Transform(v.At, toScreen);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(p.X, screenHeight - p.Y);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    unsafe bool Upload(WidgetTexture texture)
    {
        // Once stamped, the stored id answers for success or failure without loading again.
        if (texture.uploadedBy == generation) return texture.gpu.Id != 0;
        // Stamped before loading, so a texture that fails is tried and warned about once by this
        // painter, not at each draw.
        texture.uploadedBy = generation;
        if (texture.File != null) texture.gpu = Raylib.LoadTexture(texture.File);
        else if (texture.Pixels != null)
        {
            // The pixel array is pinned so the garbage collector can't move it while raylib reads
            // through the pointer.
            fixed (byte* data = texture.Pixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture.gpu = Raylib.LoadTextureFromImage(image);
            }
        }
        if (texture.gpu.Id == 0)
        {
            Log.Warning($"Widgets: cannot load {texture}");
            return false;
        }
        Raylib.SetTextureFilter(texture.gpu, TextureFilter.Bilinear);
        return true;
    }

    // ---- text ----

    public void Text(FontFace face, int atlasSize, string line, Vector2 topLeft, float pixelSize, float rotationDegrees, float spacing, Color color)
    {
        var font = FontFor(face, atlasSize);
        var at = new Vector2(topLeft.X, screenHeight - topLeft.Y);
        var c = Bytes(color);
        var tint = new RlColor(c.R, c.G, c.B, c.A);
        if (MathF.Abs(rotationDegrees) < 0.01f) Raylib.DrawTextEx(font, line, at, pixelSize, spacing, tint);
        else Raylib.DrawTextPro(font, line, at, Vector2.Zero, -rotationDegrees, pixelSize, spacing, tint);
    }

    unsafe Font FontFor(FontFace face, int size)
    {
        if (face.IsBuiltIn) return Raylib.GetFontDefault();
        var key = (face, size);
        // An entry whose version differs counts as a miss but still leaves its old font in entry,
        // to be unloaded below.
        if (fonts.TryGetValue(key, out var entry) && entry.Version == face.Version)
        {
            fonts[key] = entry with { Used = ++uses };
            return entry.Font;
        }
        // A stale font is replaced under its own key, so the cache doesn't grow and nothing else
        // has to be evicted.
        if (fonts.ContainsKey(key)) Raylib.UnloadFont(entry.Font);
        else if (fonts.Count >= FontCacheSize)
        {
            // The scan over all entries runs only when a new font is loaded into a full cache.
            var oldest = fonts.MinBy(kv => kv.Value.Used);
            Raylib.UnloadFont(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }
        var codepoints = face.AtlasCodepoints();
        // raylib warns for every accented capital taller than the nominal size; that is expected, so keep it quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(face.FilePath!, size, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"Fonts: raylib could not load '{face.FilePath}' at {size} px; using the built-in font for it");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // The fallback is stored too, so a font that fails isn't loaded again at each draw while
        // its entry stays and the face's version is unchanged.
        fonts[key] = (font, face.Version, ++uses);
        return font;
    }

    // ---- clipping ----

    public void PushClip(ScreenRect rect)
    {
        // A nested clip can only narrow the one around it.
        if (clips.Count > 0) rect = Intersect(clips.Peek(), rect);
        clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        // A pop without a push is ignored.
        if (clips.Count == 0) return;
        clips.Pop();
        // Scissor modes don't nest in raylib, so the enclosing clip has to be set again.
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Raylib wants the top-left corner with y down, hence the height is subtracted too: on a 720
    /// pixel screen, a rectangle at y 100 and 50 high starts at 570.
    /// </summary>
    void Scissor(ScreenRect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(screenHeight - r.Y - r.Height), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that don't meet give size 0 instead of a negative one: spans 0 to 10 and 20
        // to 30 give 10 - 20, raised to 0.
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 becomes 128; clamping comes before the cast so
    /// that channels outside 0 to 1 don't wrap.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Bytes(Color c) => (
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));
}
