/*
 * Builds each icon by composing signed distance shapes from Shapes with colours from Paints, then
 * painting them onto the Picture it is handed. The All table pairs a name and a pixel size with a
 * drawing action; some actions are a single method, others lay a glyph over WoodButton or pass
 * arguments to a shared method such as CoinPile or Badge. The picture holds the only state that
 * changes, and each Part, Fill or Sheen composites over what is already there, so the order of
 * calls is the stacking order. Coordinates are design units with y pointing down, whatever the
 * pixel size.
 */
using System.Numerics;
using static Tavrin.Tools.UiIcons.Shapes;

namespace Tavrin.Tools.UiIcons;

/// <summary>Every icon of the interface: its file name, pixel size and how it is drawn on the 128-unit grid.</summary>
static class Icons
{
    static readonly Vector2 Mid = new(64, 64);
    /// <summary>
    /// Six digits give an opaque colour. A further pair sets the alpha, so "#00000030" is black at
    /// 48/255, about 0.19.
    /// </summary>
    static Rgba H(string hex) => Rgba.Hex(hex);

    // The game's palette.
    static readonly Rgba Ink = H("#2b1a0c");
    static readonly Rgba Cream = H("#fff3d6");
    static readonly Rgba CreamShade = H("#efd9a6");
    static readonly Rgba WoodLight = H("#a8733f");
    static readonly Rgba WoodDark = H("#5c3a1e");
    static readonly Rgba Gold = H("#ffd84a");
    static readonly Rgba GoldDeep = H("#f08a10");
    static readonly Rgba GoldInk = H("#6a3404");
    /// <summary>
    /// Alpha a0 is 160/255, about 0.63, so whatever lies behind the icon shows through these
    /// outlines. The opaque glyph fill painted afterwards hides the part of the outline layer that
    /// runs beneath it.
    /// </summary>
    static readonly Rgba GlyphInk = H("#2b1a0ca0");

    /// <summary>
    /// Size is the pixel width and height, and does not change the coordinates a drawing uses: at
    /// 192 pixels one design unit covers 1.5 pixels. The actions read the palette only when they
    /// are invoked, not while this table is being built.
    /// </summary>
    public static readonly (string Name, int Size, Action<Picture> Draw)[] All =
    {
        ("pause", 128, p => { WoodButton(p); PauseBars(p); }),
        ("play", 128, p => { WoodButton(p); PlayTriangle(p, Cream, Ink); }),
        ("page_next", 128, p => { WoodButton(p); Chevron(p, right: true); }),
        ("page_back", 128, p => { WoodButton(p); Chevron(p, right: false); }),
        ("rock", 128, Rock),
        ("bomb", 128, Bomb),
        ("spike", 128, SpikeBall),
        ("coin", 128, Coin),
        ("trophy", 128, Trophy),
        ("score", 128, Target),
        ("retry", 128, Retry),
        ("next", 128, NextArrow),
        ("resume", 128, p => PlayTriangle(p, H("#fff6e0"), GlyphInk)),
        ("levels", 128, LevelsGrid),
        ("castle", 128, Castle),
        ("close", 128, Close),
        ("plus", 128, Plus),
        ("rank", 192, RankMedal),
        ("gold_small", 160, p => CoinPile(p, 1)),
        ("gold_medium", 160, p => CoinPile(p, 2)),
        ("gold_large", 160, p => CoinPile(p, 3)),
        ("shop", 128, CoinBag),
        ("hand", 256, PointingHand),
        ("level_locked", 192, p => Badge(p, locked: true, stars: 0)),
        ("level_unlocked", 192, p => Badge(p, locked: false, stars: 0)),
        ("level_star1", 192, p => Badge(p, locked: false, stars: 1)),
        ("level_star2", 192, p => Badge(p, locked: false, stars: 2)),
        ("level_star3", 192, p => Badge(p, locked: false, stars: 3)),
        ("hit_edge", 256, HitEdge),
        // The menus: round wooden buttons, white glyphs for the big buttons, pictures for the mode signs.
        ("settings", 128, p => { WoodButton(p); Gear(p); }),
        ("info", 128, p => { WoodButton(p); InfoGlyph(p); }),
        ("quit", 128, p => { WoodButton(p); PowerGlyph(p); }),
        ("home", 128, p => { WoodButton(p); HouseGlyph(p); }),
        ("story", 128, Book),
        ("skip", 128, FastForward),
        ("podium", 128, Podium),
        ("medal", 128, Medal),
        ("sign_catapult", 128, CatapultPicture),
        ("sign_swords", 128, SwordsPicture),
        ("sign_castle", 128, CastlePicture),
    };

    // ---- the red edge of the view when a boss missile gets through (stretched over the whole screen) ----

    static void HitEdge(Picture p)
    {
        // The box covers the whole grid and its edge lies on the picture's border. The outermost
        // pixel centres are half a pixel inside it, which gives them full coverage, so the border
        // gets no anti-aliased fade.
        var red = H("#d0140e");
        p.Fill(Box(Mid, new Vector2(64, 64)), q =>
        {
            // Strongest at the border, gone a quarter of the way in, so the middle of the view stays clear.
            float d = MathF.Min(MathF.Min(q.X, q.Y), MathF.Min(128f - q.X, 128f - q.Y));
            // Distance 0 gives t = 1 and alpha 0.9, distance 15 gives t = 0.5 and alpha 0.225, and
            // from 30 units inwards the alpha is 0 and Fill skips the pixel. Squaring t makes the
            // red fall off fastest near the border.
            float t = Math.Clamp(1f - d / 30f, 0f, 1f);
            return red.WithAlpha(0.9f * t * t);
        });
    }

    // ---- round wooden buttons ----

    static void WoodButton(Picture p)
    {
        // The radius just fits the grid: 53 plus the outline of 5 is 58, the shadow sits 4 lower,
        // and its softened edge fades out 2 units further, so it ends at 64 + 58 + 4 + 2 = 128. A
        // larger face, outline or shadow would be cut off at the bottom.
        var face = Circle(Mid, 53);
        p.Part(face, Paints.Vertical(WoodLight, WoodDark, 12, 116), Ink, 5, shadow: 4);
        // Subtracting the smaller disc leaves a faint ring 2 units wide, between radii 44 and 46.
        p.Fill(Subtract(Circle(Mid, 46), Circle(Mid, 44)), H("#00000030"));
        p.Sheen(face, new Vector2(64, 34), new Vector2(40, 22));
    }

    static void PauseBars(Picture p)
    {
        // The bars are 10 units apart, so their 3-unit outlines leave 4 units of the button
        // visible between them.
        var bars = Union(Box(new Vector2(51, 64), new Vector2(8, 23), 4), Box(new Vector2(77, 64), new Vector2(8, 23), 4));
        p.Part(bars, Paints.Vertical(Cream, CreamShade, 40, 88), Ink, 3);
    }

    static void PlayTriangle(Picture p, Rgba fill, Rgba outline)
    {
        // Growing a polygon by 3 moves its edges out and rounds its corners. The corners' average
        // x is about 63.3, which is why the triangle looks centred although it reaches further to
        // the right than to the left.
        var tri = Grow(Polygon(new(50, 40), new(90, 64), new(50, 88)), 3);
        p.Part(tri, Paints.Vertical(fill, Rgba.Lerp(fill, CreamShade, 0.7f), 36, 92), outline, 3);
    }

    static void Chevron(Picture p, bool right)
    {
        Sdf shape = Union(Capsule(new(54, 40), new(78, 64), 8), Capsule(new(78, 64), new(54, 88), 8));
        // The shape is symmetrical about y = 64, so half a turn about Mid has the same result as a
        // mirror image: the tip moves from x = 78 to x = 50. The turn affects the shape and not
        // the paint, so the light end of the gradient stays at the top.
        if (!right) shape = Turn(shape, Mid, 180);
        p.Part(shape, Paints.Vertical(Cream, CreamShade, 36, 92), Ink, 3);
    }

    // ---- ammunition ----

    static void Rock(Picture p)
    {
        // The fixed seed repeats the same outline on each run. Changing the seed, the number of
        // points or the number of random draws per point gives a different rock.
        var rng = new Random(7);
        var points = new Vector2[11];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.Tau * i / points.Length;
            float r = 44 + (float)rng.NextDouble() * 9;
            // The radius lies between 44 and 53 before it is stretched by 1.08 across and squashed
            // by 0.9 down. The angles only increase, so the outline cannot cross itself.
            points[i] = new Vector2(64 + MathF.Cos(a) * r * 1.08f, 68 + MathF.Sin(a) * r * 0.9f);
        }
        var rock = Grow(Polygon(points), 3);
        p.Part(rock, Paints.Radial(new Vector2(52, 52), 70, H("#d6d1c7"), H("#6e6961")), H("#3a3530"), 4, shadow: 3);
        // Intersecting with the rock clips the cracks to its face. Fill is used instead of Part
        // because the cracks should have no outline of their own.
        p.Fill(Intersect(rock, Union(Capsule(new(62, 58), new(74, 76), 1.6f), Capsule(new(74, 76), new(70, 94), 1.4f), Capsule(new(40, 74), new(50, 84), 1.4f))), H("#00000050"));
        p.Sheen(rock, new Vector2(54, 44), new Vector2(30, 16), 0.3f);
    }

    static void Bomb(Picture p)
    {
        var ball = Circle(new Vector2(60, 72), 40);
        p.Part(ball, Paints.Radial(new Vector2(48, 58), 58, H("#5a5a6a"), H("#141418")), H("#000000"), 4, shadow: 3);
        p.Sheen(ball, new Vector2(46, 52), new Vector2(16, 10), 0.35f);
        // The box is turned about its own centre, so the 40 degrees tilt the cap without moving
        // it. Because it is painted after the ball, it covers the ball's rim where they meet.
        var cap = Turn(Box(new Vector2(86, 40), new Vector2(11, 8), 3), new Vector2(86, 40), 40);
        p.Part(cap, Paints.Vertical(H("#8a8a98"), H("#44444e"), 30, 50), H("#000000"), 3);
        var fuse = Union(Capsule(new(92, 34), new(98, 24), 3), Capsule(new(98, 24), new(106, 20), 3));
        p.Part(fuse, H("#d9b27a"), H("#4a3208"), 2);
        var spark = Star(new Vector2(107, 18), 15, 6, 8);
        // A softening of 8 spreads the edge 4 units to either side of radius 14, so the glow fades
        // between 10 and 18 units from its centre. That centre is at y = 18, so the glow ends
        // exactly at the top of the grid. The spark must be painted after it to stay crisp.
        p.Fill(Circle(new Vector2(107, 18), 14), H("#ffd84a60"), soften: 8);
        p.Part(spark, Paints.Radial(new Vector2(107, 18), 14, H("#fffbe0"), H("#ff9a20")), H("#c04a08"), 2);
    }

    static void SpikeBall(Picture p)
    {
        var spikes = new List<Sdf>();
        for (int i = 0; i < 8; i++)
        {
            // The extra half step of 22.5 degrees places the spikes on either side of the vertical
            // and horizontal axes.
            float a = MathF.Tau * i / 8 + MathF.PI / 8;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            // The base corners lie about 27.9 units from Mid. With the growth of 1.5 and the
            // outline of 3 they reach about 32.4, just inside the ball's radius of 33, so the ball
            // painted later hides them. A smaller ball or a wider base would expose them.
            spikes.Add(Grow(Polygon(Mid + dir * 26 + side * 10, Mid + dir * 55, Mid + dir * 26 - side * 10), 1.5f));
        }
        var spikeShape = Union(spikes.ToArray());
        p.Part(spikeShape, Paints.Radial(Mid, 58, H("#e8ebf0"), H("#6b7380")), H("#2d3138"), 3, shadow: 3);
        var ball = Circle(Mid, 33);
        p.Part(ball, Paints.Radial(new Vector2(54, 52), 50, H("#e1e5ea"), H("#6b7380")), H("#2d3138"), 4);
        p.Sheen(ball, new Vector2(54, 48), new Vector2(18, 10), 0.4f);
    }

    // ---- counters ----

    static void Coin(Picture p)
    {
        var coin = Circle(Mid, 54);
        p.Part(coin, Paints.Vertical(H("#ffe680"), H("#e3a21a"), 10, 118), H("#6b3d05"), 5, shadow: 3);
        p.Fill(Subtract(Circle(Mid, 42), Circle(Mid, 38)), H("#b97812"));
        // A five-pointed star reaches 25 units above its centre but only about 20.6 below. Placing
        // the centre at y = 66 makes it span about 41 to 86.6, which is nearly even about the
        // coin's middle.
        p.Part(Star(new Vector2(64, 66), 25, 11, 5, 2), Paints.Vertical(H("#fff6c0"), H("#f2c24a"), 40, 90), H("#b97812"), 2);
        p.Sheen(coin, new Vector2(52, 36), new Vector2(30, 16), 0.35f);
    }

    static void Trophy(Picture p)
    {
        var gold = Paints.Vertical(H("#ffe680"), H("#e39a12"), 14, 116);
        // Angles grow clockwise from +x, so 90 to 270 passes through 180 and draws the left half
        // of a ring. Going from 270 to 90 wraps through 0 and draws the right half.
        var handles = Union(Arc(new Vector2(34, 44), 14, 4.5f, 90, 270), Arc(new Vector2(94, 44), 14, 4.5f, 270, 90));
        var cup = Union(Polygon(new(30, 20), new(98, 20), new(92, 50), new(76, 72), new(52, 72), new(36, 50)),
            Box(new Vector2(64, 80), new Vector2(7, 10)), Box(new Vector2(64, 100), new Vector2(26, 8), 3), Box(new Vector2(64, 90), new Vector2(16, 4), 2));
        // Joining the handles and the cup before painting gives them one outline around the whole
        // silhouette, with no ink line where they overlap.
        p.Part(Union(handles, cup), gold, GoldInk, 4, shadow: 3);
        p.Part(Star(new Vector2(64, 42), 14, 6, 5, 1), H("#fff6c0"), H("#b97812"), 2);
        p.Sheen(cup, new Vector2(50, 26), new Vector2(18, 10), 0.4f);
    }

    /// <summary>The level score: a red and cream target with a rock struck in its middle, and the marks of the blow.</summary>
    static void Target(Picture p)
    {
        var centre = new Vector2(60, 68);
        var red = Paints.Vertical(H("#f0604a"), H("#b02a1a"), 16, 120);
        var cream = Paints.Vertical(Cream, CreamShade, 16, 120);
        p.Part(Circle(centre, 50), red, Ink, 4, shadow: 3);
        // The discs go from large to small, each covering the middle of the one before. What stays
        // visible is a ring 12 units wide, and any other order would bury the smaller discs.
        p.Fill(Circle(centre, 38), cream);
        p.Fill(Circle(centre, 26), red);
        p.Fill(Circle(centre, 14), cream);
        p.Sheen(Circle(centre, 50), new Vector2(46, 36), new Vector2(26, 12), 0.3f);
        // The marks of the blow, out from the rock to the upper right.
        var hit = new Vector2(74, 54);
        // With y pointing down, negative angles point upwards: -45 gives the direction (0.71,
        // -0.71), so that mark runs from about (91, 37) to (102, 26). The marks are painted before
        // the rock, which may therefore cover their inner ends.
        foreach (float a in new[] { -80f, -45f, -10f })
        {
            float r = a * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
            p.Part(Capsule(hit + dir * 24, hit + dir * 40, 3.4f), Gold, GoldInk, 2);
        }
        var rng = new Random(11);
        var points = new Vector2[9];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.Tau * i / points.Length;
            float r = 14 + (float)rng.NextDouble() * 5;
            // The same method as in Rock at a smaller scale, with radii from 14 to 19 around the
            // point of impact and a seed of its own, so the two rocks can be changed separately.
            points[i] = hit + new Vector2(MathF.Cos(a) * r * 1.1f, MathF.Sin(a) * r * 0.9f);
        }
        var rock = Grow(Polygon(points), 2);
        p.Part(rock, Paints.Radial(hit - new Vector2(6, 6), 26, H("#d6d1c7"), H("#6e6961")), H("#3a3530"), 3, shadow: 2);
        p.Sheen(rock, hit - new Vector2(5, 7), new Vector2(8, 4), 0.3f);
    }

    // ---- glyphs for the big coloured buttons ----

    static void Retry(Picture p)
    {
        // A ring open at the top, running anticlockwise on screen to a head at its upper right end.
        var centre = new Vector2(64, 68);
        const float radius = 32, endDegrees = 300;
        // Going from 300 to 220 degrees wraps through 0 and covers 280 degrees. The 80 degrees
        // left open lie between 220 and 300, around the top.
        var ring = Arc(centre, radius, 7, endDegrees, 220);
        float a = endDegrees * MathF.PI / 180f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // This is the tangent towards smaller angles, anticlockwise on screen. At 300 degrees it
        // is about (-0.87, -0.5), so it points from the end of the ring into the opening.
        var back = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var end = centre + radial * radius;
        // The ring ends at about (80, 40.3) and the tip lies 20 units further along the tangent,
        // at about (62.7, 30.3). The base is set 3 units back over the ring so that the two
        // overlap and merge. All of this follows from endDegrees, so changing that moves the head
        // along with the ring.
        var head = Grow(Polygon(end + back * 20, end - back * 3 + radial * 16, end - back * 3 - radial * 16), 2);
        p.Part(Union(ring, head), Paints.Vertical(H("#fff6e0"), H("#f1dfb4"), 20, 110), GlyphInk, 3);
    }

    static void NextArrow(Picture p)
    {
        // The shaft runs to x = 70 while the head starts at 62. The overlap makes them one shape
        // under a single outline.
        var arrow = Grow(Union(Box(new Vector2(48, 64), new Vector2(22, 10), 3), Polygon(new(62, 30), new(100, 64), new(62, 98))), 2);
        p.Part(arrow, Paints.Vertical(H("#fff6e0"), H("#f1dfb4"), 28, 100), GlyphInk, 3);
    }

    static void LevelsGrid(Picture p)
    {
        // Cell centres fall at 34, 64 and 94 on both axes. The 8-unit gaps keep 2 units clear
        // between the 3-unit outlines.
        var cells = new List<Sdf>();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                cells.Add(Box(new Vector2(34 + col * 30, 34 + row * 30), new Vector2(11, 11), 4));
        p.Part(Union(cells.ToArray()), Paints.Vertical(H("#fff6e0"), H("#f1dfb4"), 20, 110), GlyphInk, 3);
    }

    static void Castle(Picture p)
    {
        var towers = Union(Box(new Vector2(33, 68), new Vector2(13, 34), 2), Box(new Vector2(95, 68), new Vector2(13, 34), 2));
        var towerMerlons = Union(Box(new Vector2(25, 30), new Vector2(5, 6), 1.5f), Box(new Vector2(41, 30), new Vector2(5, 6), 1.5f),
            Box(new Vector2(87, 30), new Vector2(5, 6), 1.5f), Box(new Vector2(103, 30), new Vector2(5, 6), 1.5f));
        var wall = Box(new Vector2(64, 82), new Vector2(26, 20), 1);
        var wallMerlons = Union(Box(new Vector2(52, 58), new Vector2(5, 6), 1.5f), Box(new Vector2(64, 58), new Vector2(5, 6), 1.5f), Box(new Vector2(76, 58), new Vector2(5, 6), 1.5f));
        // The circle is centred on the top edge of the box, y = 85, and has the same half-width,
        // which forms a round arch. The box reaches y = 103, one unit below the wall, so the gate
        // is open at the bottom.
        var gate = Union(Box(new Vector2(64, 94), new Vector2(9, 9)), Circle(new Vector2(64, 85), 9));
        var castle = Subtract(Union(towers, towerMerlons, wall, wallMerlons), gate);
        p.Part(castle, Paints.Vertical(H("#fff6e0"), H("#f1dfb4"), 24, 104), GlyphInk, 3);
    }

    static void Close(Picture p) =>
        GlyphButton(p, H("#e8553a"), H("#a82a18"), H("#3d0e06"), Union(Capsule(new(44, 44), new(84, 84), 8), Capsule(new(84, 44), new(44, 84), 8)));

    static void Plus(Picture p) =>
        GlyphButton(p, H("#7fd458"), H("#3f8f2a"), H("#1f4a12"), Union(Capsule(new(64, 38), new(64, 90), 9), Capsule(new(38, 64), new(90, 64), 9)));

    /// <summary>A round coloured button with a cream glyph on it.</summary>
    static void GlyphButton(Picture p, Rgba top, Rgba bottom, Rgba ink, Sdf glyph)
    {
        // The same measurements as WoodButton, so the face, outline and shadow take up the same
        // space. The sheen is painted before the glyph so that it lightens only the face.
        var face = Circle(Mid, 53);
        p.Part(face, Paints.Vertical(top, bottom, 12, 116), ink, 5, shadow: 4);
        p.Sheen(face, new Vector2(64, 34), new Vector2(40, 22));
        p.Part(glyph, Paints.Vertical(Cream, CreamShade, 36, 92), ink, 3);
    }

    // ---- ranks and the shop ----

    /// <summary>A gold medal with three red chevrons, hanging from a red and white ribbon.</summary>
    static void RankMedal(Picture p)
    {
        var ribbonInk = H("#4a0e08");
        var left = Polygon(new(34, 4), new(58, 4), new(74, 62), new(54, 70));
        var right = Polygon(new(70, 4), new(94, 4), new(74, 70), new(54, 62));
        p.Part(left, Paints.Vertical(H("#e0503a"), H("#9a2414"), 4, 70), ribbonInk, 3, shadow: 2);
        p.Part(right, Paints.Vertical(H("#e0503a"), H("#9a2414"), 4, 70), ribbonInk, 3, shadow: 2);
        // The stripe is an upright box while the ribbon slants, so the intersection trims it to
        // the ribbon's edges.
        p.Fill(Intersect(left, Box(new Vector2(46, 30), new Vector2(4, 40))), H("#fff3d6c0"));
        p.Fill(Intersect(right, Box(new Vector2(82, 30), new Vector2(4, 40))), H("#fff3d6c0"));
        // The medal's top is at y = 46 and the ribbons run down to 70, so it must be painted after
        // them to hide their ends.
        var medal = Circle(new Vector2(64, 84), 38);
        p.Part(medal, Paints.Vertical(H("#ffe680"), H("#e39a12"), 46, 122), GoldInk, 4, shadow: 3);
        p.Fill(Subtract(Circle(new Vector2(64, 84), 31), Circle(new Vector2(64, 84), 28)), H("#b97812"));
        var chevrons = new List<Sdf>();
        for (int i = 0; i < 3; i++)
        {
            float y = 70 + i * 12;
            chevrons.Add(Union(Capsule(new(46, y + 8), new(64, y - 2), 4.2f), Capsule(new(64, y - 2), new(82, y + 8), 4.2f)));
        }
        // Neighbouring chevrons have only about 2 units between them, less than the 2.5-unit
        // outline. Painted one at a time, each outline would run onto the chevron before it; as a
        // union, the ink goes down first and all three fills lie over it.
        p.Part(Union(chevrons.ToArray()), Paints.Vertical(H("#e0503a"), H("#a82a18"), 62, 104), H("#4a0e08"), 2.5f);
        p.Sheen(medal, new Vector2(56, 62), new Vector2(24, 12), 0.35f);
    }

    /// <summary>A pile of gold coins: one stack, two, or a heap of three stacks.</summary>
    static void CoinPile(Picture p, int stacks)
    {
        (float X, int Coins)[] layout = stacks switch
        {
            1 => new[] { (64f, 4) },
            2 => new[] { (46f, 5), (84f, 3) },
            _ => new[] { (35f, 3), (93f, 4), (64f, 6) },
        };
        // Coins are painted from the bottom up, each 11 units higher, so every coin covers the
        // upper part of the one below and leaves its rim in view. A stack of 6 starts at y = 104
        // and ends at 49. The stacks follow the layout order, which puts the middle one of the
        // heap last and so in front. Any count other than 1 or 2 gives the heap.
        foreach (var (x, coins) in layout)
            for (int i = 0; i < coins; i++) CoinDisc(p, new Vector2(x, 104 - i * 11));
    }

    static void CoinDisc(Picture p, Vector2 top)
    {
        // An ellipse 7 units below the face, joined to a box that fills the space between, makes
        // the coin's thickness. Its lowest point is top.Y + 17, where the gradient below also
        // ends.
        var side = Union(Ellipse(top + new Vector2(0, 7), new Vector2(26, 10)), Box(top + new Vector2(0, 3.5f), new Vector2(26, 3.5f)));
        p.Part(side, Paints.Vertical(H("#e3a21a"), H("#b06c0a"), top.Y, top.Y + 17), H("#6b3d05"), 3);
        var face = Ellipse(top, new Vector2(26, 10));
        p.Part(face, Paints.Vertical(H("#fff0a0"), H("#f2c24a"), top.Y - 10, top.Y + 10), H("#6b3d05"), 3);
        p.Fill(Subtract(Ellipse(top, new Vector2(18, 6.5f)), Ellipse(top, new Vector2(15, 4.5f))), H("#c98a1a"));
    }

    /// <summary>A tied sack of gold with a coin on its front.</summary>
    static void CoinBag(Picture p)
    {
        // The ellipse starts at y = 44, so the polygon forms the shoulders that carry the sack up
        // to y = 36, beneath the neck band painted next.
        var sack = Union(Ellipse(new Vector2(64, 82), new Vector2(44, 38)), Polygon(new(46, 36), new(82, 36), new(92, 58), new(36, 58)));
        p.Part(sack, Paints.Vertical(H("#c98a4b"), H("#7a4c26"), 30, 120), Ink, 4, shadow: 3);
        var neck = Box(new Vector2(64, 36), new Vector2(20, 6), 4);
        p.Part(neck, Paints.Vertical(H("#a8703e"), H("#6b4423"), 30, 42), Ink, 3);
        var top = Union(Ellipse(new Vector2(50, 22), new Vector2(12, 9)), Ellipse(new Vector2(78, 22), new Vector2(12, 9)));
        p.Part(top, Paints.Vertical(H("#d89a5a"), H("#8a5a2e"), 12, 32), Ink, 3);
        var coin = Circle(new Vector2(64, 84), 20);
        p.Part(coin, Paints.Vertical(H("#ffe680"), H("#e3a21a"), 64, 104), H("#6b3d05"), 3);
        p.Part(Star(new Vector2(64, 85), 10, 4.5f, 5, 1), H("#fff6c0"), H("#b97812"), 1.5f);
        p.Sheen(sack, new Vector2(50, 60), new Vector2(22, 14), 0.2f);
    }

    // ---- the tutorials' hand ----

    /// <summary>A cartoon glove pointing up, its fingertip at (52, 7): the tutorials put their pivot there.</summary>
    static void PointingHand(Picture p)
    {
        // The tip comes from the capsule's upper end less its radius: 17 - 10 = 7. The outline
        // reaches 4.5 units higher, to 2.5. Moving this end or changing the radius also moves the
        // point that the pivot relies on.
        var finger = Capsule(new(52, 17), new(52, 58), 10);
        var folded = Union(Capsule(new(64, 58), new(64, 66), 9.5f), Capsule(new(78, 62), new(78, 70), 9), Capsule(new(90, 68), new(90, 76), 8));
        var palm = Box(new Vector2(68, 86), new Vector2(26, 22), 15);
        var thumb = Capsule(new(46, 86), new(30, 68), 9);
        var glove = Union(finger, folded, palm, thumb);
        p.Part(glove, Paints.Vertical(H("#ffffff"), H("#e4dccb"), 10, 110), Ink, 4.5f, shadow: 4);
        // Creases between the folded fingers, the thumb's edge and the stitching on the back.
        var creases = Union(Capsule(new(71, 60), new(71, 70), 1.3f), Capsule(new(84, 66), new(84, 74), 1.3f),
            Capsule(new(44, 80), new(52, 88), 1.3f), Capsule(new(60, 92), new(60, 102), 1.1f), Capsule(new(74, 92), new(74, 102), 1.1f));
        // Shrinking the glove by 2 units keeps the creases clear of the outline. They are needed
        // because the union above leaves no ink between the fingers.
        p.Fill(Intersect(Grow(glove, -2), creases), H("#2b1a0c70"));
        p.Sheen(finger, new Vector2(48, 26), new Vector2(5, 16), 0.5f);
        // The cuff spans y = 105 to 121 and is painted over the palm, whose fill ends at 108, so
        // the hand seems to go into it.
        var cuff = Box(new Vector2(70, 113), new Vector2(24, 8), 5);
        p.Part(cuff, Paints.Vertical(H("#e8553a"), H("#a82a18"), 104, 122), H("#3d0e06"), 3.5f);
        p.Fill(Intersect(cuff, Box(new Vector2(70, 109), new Vector2(22, 1.2f))), H("#ffffff50"));
    }

    // ---- level badges ----

    static void Badge(Picture p, bool locked, int stars)
    {
        var plaque = Box(new Vector2(64, 62), new Vector2(54, 54), 18);
        if (locked) p.Part(plaque, Paints.Vertical(H("#a7a299"), H("#6b665e"), 8, 116), H("#3a3530"), 5, shadow: 4);
        else p.Part(plaque, Paints.Vertical(H("#c98a4b"), H("#7a4c26"), 8, 116), H("#3b2412"), 5, shadow: 4);
        // Wood grain or stone seams across the plaque.
        var seams = Union(Capsule(new(18, 84), new(110, 84), 0.8f), Capsule(new(18, 34), new(46, 34), 0.8f), Capsule(new(82, 30), new(110, 30), 0.8f));
        // The seams are drawn longer than needed on the plaque's sides and then clipped 3 units
        // inside its edge.
        p.Fill(Intersect(Grow(plaque, -3), seams), H("#00000030"));
        var panel = Box(new Vector2(64, 50), new Vector2(42, 32), 12);
        if (locked) p.Part(panel, Paints.Vertical(H("#cfcac0"), H("#a8a298"), 18, 82), H("#4a4640"), 3);
        else p.Part(panel, Paints.Vertical(H("#fbeecb"), H("#e9cf98"), 18, 82), H("#5c3a1e"), 3);
        p.Sheen(plaque, new Vector2(64, 16), new Vector2(46, 14), 0.18f);

        // A locked badge shows the padlock where the stars would be and returns early, so the
        // stars argument has no effect here.
        if (locked)
        {
            // From 180 to 360 degrees passes through 270, which is the top half of the ring. The
            // straight legs carry on to y = 100, below the top of the body at 94, and the body
            // painted afterwards covers their ends.
            var shackle = Arc(new Vector2(64, 94), 11, 3.5f, 180, 360);
            p.Part(Union(shackle, Capsule(new(53, 94), new(53, 100), 3.5f), Capsule(new(75, 94), new(75, 100), 3.5f)), Paints.Vertical(H("#e6e8ec"), H("#8d939c"), 80, 104), H("#2d3138"), 2.5f);
            var body = Box(new Vector2(64, 106), new Vector2(17, 12), 4);
            p.Part(body, Paints.Vertical(H("#f2c24a"), H("#b07a14"), 94, 118), H("#4a3208"), 3, shadow: 2);
            p.Fill(Union(Circle(new Vector2(64, 104), 3.2f), Box(new Vector2(64, 109), new Vector2(1.6f, 4))), H("#4a3208"));
            return;
        }
        (Vector2 At, float R)[] slots = { (new(34, 101), 13), (new(64, 97), 16), (new(94, 101), 13) };
        // Slots fill from the left: one star lights the slot at x = 34, two add the larger middle
        // one, and three light them all. Zero or less leaves all three empty.
        for (int i = 0; i < 3; i++)
        {
            var (at, r) = slots[i];
            var star = Star(at, r, r * 0.48f, 5, 1.5f);
            // An empty slot uses two translucent layers. The outline layer also runs under the
            // fill, so the inside has an alpha of about 0.53 against 0.38 at the rim and looks
            // like a darker hollow.
            if (i < stars) p.Part(star, Paints.Vertical(Gold, GoldDeep, at.Y - r, at.Y + r), GoldInk, 2.5f, shadow: 2);
            else p.Part(star, H("#00000040"), H("#3b241260"), 2f);
        }
    }

    // ---- the menus ----

    static Paint CreamPaint(float y0, float y1) => Paints.Vertical(Cream, CreamShade, y0, y1);

    /// <summary>
    /// The gradient is fixed to the picture, from y = 20 to 110, and not to each shape. Parts
    /// painted separately therefore share one run of light, with the halfway colour at y = 65 in
    /// all of them.
    /// </summary>
    static Paint GlyphPaint => Paints.Vertical(H("#fff6e0"), H("#f1dfb4"), 20, 110);

    static void Gear(Picture p)
    {
        var teeth = new List<Sdf> { Circle(Mid, 24) };
        // Each tooth is the top one turned about Mid in steps of 45 degrees. It spans 20 to 36
        // units from the centre, so its inner 4 units sink into the hub of radius 24 and leave no
        // gap.
        for (int i = 0; i < 8; i++) teeth.Add(Turn(Box(new Vector2(64, 36), new Vector2(7, 8), 2), Mid, i * 45));
        // The outline also grows into the hole and narrows it from radius 9 to 6. The wooden face
        // shows through what remains.
        var gear = Subtract(Union(teeth.ToArray()), Circle(Mid, 9));
        p.Part(gear, CreamPaint(30, 98), Ink, 3);
    }

    static void InfoGlyph(Picture p)
    {
        var glyph = Union(Circle(new Vector2(64, 38), 8), Capsule(new(64, 58), new(64, 90), 7.5f));
        p.Part(glyph, CreamPaint(28, 98), Ink, 3);
    }

    static void PowerGlyph(Picture p)
    {
        // From 305 round to 235 degrees covers 290 and leaves a 70-degree opening centred on the
        // top, where the bar passes through.
        var ring = Arc(new Vector2(64, 68), 25, 6, 305, 235);
        var bar = Capsule(new(64, 32), new(64, 62), 6.5f);
        p.Part(Union(ring, bar), CreamPaint(28, 100), Ink, 3);
    }

    static void HouseGlyph(Picture p)
    {
        var roof = Grow(Polygon(new(64, 30), new(98, 60), new(30, 60)), 2);
        // The door reaches y = 99, past the bottom of the body at 97, so it cuts right through the
        // lower edge. The body's top at 59 lies under the roof, which ends at 62, and the two
        // merge.
        var body = Subtract(Box(new Vector2(64, 78), new Vector2(24, 19), 3), Box(new Vector2(64, 88), new Vector2(7, 11), 3));
        p.Part(Union(roof, body), CreamPaint(28, 100), Ink, 3);
    }

    static void Book(Picture p)
    {
        var left = Grow(Polygon(new(20, 36), new(61, 44), new(61, 98), new(20, 90)), 2);
        // The pages mirror each other about x = 64. After growing they are 2 units apart, and the
        // 3-unit outline closes that gap to form the spine.
        var right = Grow(Polygon(new(67, 44), new(108, 36), new(108, 90), new(67, 98)), 2);
        p.Part(Union(left, right), GlyphPaint, GlyphInk, 3);
        var lines = new List<Sdf>();
        for (int i = 0; i < 4; i++)
        {
            float y = 56 + i * 10;
            // Each line rises 5 units over 25, close to the slope of the page's top edge, 8 over
            // 41, so the text follows the tilt of the page.
            lines.Add(Capsule(new(28, y - 6), new(53, y - 1), 1.6f));
            lines.Add(Capsule(new(75, y - 1), new(100, y - 6), 1.6f));
        }
        p.Fill(Union(lines.ToArray()), GlyphInk);
    }

    static void FastForward(Picture p)
    {
        var first = Grow(Polygon(new(24, 38), new(58, 64), new(24, 90)), 3);
        var second = Grow(Polygon(new(60, 38), new(94, 64), new(60, 90)), 3);
        var bar = Box(new Vector2(104, 64), new Vector2(5, 26), 3);
        p.Part(Union(first, second, bar), GlyphPaint, GlyphInk, 3);
    }

    static void Podium(Picture p)
    {
        // The half-heights differ but each box ends at y = 106, so the steps stand on one floor
        // with tops at 54, 74 and 86. To change a step's height, move its centre by the same
        // amount to keep the floor level.
        var steps = Union(Box(new Vector2(64, 80), new Vector2(17, 26), 3), Box(new Vector2(30, 90), new Vector2(15, 16), 3), Box(new Vector2(98, 96), new Vector2(15, 10), 3));
        p.Part(steps, GlyphPaint, GlyphInk, 3);
        p.Part(Star(new Vector2(64, 32), 16, 7, 5, 1.5f), GlyphPaint, GlyphInk, 3);
    }

    static void Medal(Picture p)
    {
        var ribbon = Union(Grow(Polygon(new(40, 18), new(58, 18), new(72, 58), new(56, 62)), 1.5f), Grow(Polygon(new(70, 18), new(88, 18), new(72, 62), new(56, 58)), 1.5f));
        p.Part(ribbon, GlyphPaint, GlyphInk, 3);
        // Painted after the ribbon because the disc starts at y = 55 and has to cover the ribbon's
        // lower ends.
        var disc = Circle(new Vector2(64, 82), 27);
        p.Part(disc, GlyphPaint, GlyphInk, 3);
        p.Fill(Star(new Vector2(64, 83), 15, 7, 5, 1), GlyphInk);
    }

    static void CatapultPicture(Picture p)
    {
        var timber = Paints.Vertical(H("#c98a4b"), H("#6b4423"), 20, 112);
        var arm = Capsule(new(40, 88), new(96, 32), 5);
        var cup = Circle(new Vector2(98, 30), 10);
        p.Part(Union(arm, cup), timber, Ink, 3, shadow: 2);
        var frame = Union(Grow(Polygon(new(50, 94), new(64, 56), new(78, 94)), 1), Capsule(new(56, 62), new(84, 62), 4), Box(new Vector2(64, 94), new Vector2(44, 6), 2));
        p.Part(frame, timber, Ink, 3, shadow: 2);
        foreach (var x in new[] { 34f, 94f })
        {
            var wheel = Circle(new Vector2(x, 102), 12);
            p.Part(wheel, Paints.Radial(new Vector2(x - 3, 98), 16, H("#8a5a30"), H("#3b2412")), Ink, 3);
            p.Fill(Circle(new Vector2(x, 102), 3.5f), H("#d8d2c4"));
        }
        // The stone is centred 6 units above the cup and painted last, so it sits in front of the
        // cup's upper part.
        var rock = Circle(new Vector2(98, 24), 8);
        p.Part(rock, Paints.Radial(new Vector2(95, 21), 12, H("#d6d1c7"), H("#6e6961")), H("#3a3530"), 2.5f);
    }

    static void SwordsPicture(Picture p)
    {
        var steel = Paints.Vertical(H("#f2f4f7"), H("#8d939c"), 14, 110);
        var gold = Paints.Vertical(H("#ffe680"), H("#c98a12"), 60, 110);
        // The blades and hilts have separate loops so that both hilts lie over both blades. Only
        // the shapes are turned, so the steel and gold gradients still run from the top of the
        // picture to the bottom.
        foreach (var turn in new[] { -45f, 45f })
        {
            var blade = Turn(Grow(Polygon(new(60, 30), new(64, 14), new(68, 30), new(68, 84), new(60, 84)), 1), Mid, turn);
            p.Part(blade, steel, H("#2d3138"), 3, shadow: 2);
        }
        foreach (var turn in new[] { -45f, 45f })
        {
            // The guard starts at y = 84 before the turn, where the blade ends, and covers the
            // blade's lower edge. Both must turn about Mid by the same angle to stay in line.
            var hilt = Turn(Union(Box(new Vector2(64, 88), new Vector2(18, 4), 2), Box(new Vector2(64, 100), new Vector2(4, 9), 2), Circle(new Vector2(64, 112), 6)), Mid, turn);
            p.Part(hilt, gold, GoldInk, 3);
        }
    }

    static void CastlePicture(Picture p)
    {
        var stone = Paints.Vertical(H("#e9e2d2"), H("#a39a88"), 20, 112);
        var merlons = new List<Sdf>();
        // The merlons are centred at x = 40, 56, 72 and 88 and reach y = 37, which is 3 units into
        // the keep, so the union joins them without a seam.
        for (int i = 0; i < 4; i++) merlons.Add(Box(new Vector2(40 + i * 16, 30), new Vector2(5, 7), 1));
        var keep = Subtract(Union(Box(new Vector2(64, 72), new Vector2(32, 38), 2), Union(merlons.ToArray())),
            Union(Box(new Vector2(64, 98), new Vector2(10, 12), 2), Circle(new Vector2(64, 86), 10)));
        p.Part(keep, stone, H("#3a3530"), 4, shadow: 3);
        p.Fill(Union(Box(new Vector2(48, 58), new Vector2(4, 7), 3), Box(new Vector2(80, 58), new Vector2(4, 7), 3)), H("#3a3530"));
        // The pole stands in the 6-unit gap between the two middle merlons, which their 4-unit
        // outlines close with ink, so its foot meets dark stone and not an empty space.
        var flag = Union(Capsule(new(64, 22), new(64, 6), 2), Grow(Polygon(new(66, 6), new(86, 11), new(66, 16)), 1));
        p.Part(flag, Paints.Vertical(H("#e8553a"), H("#a82a18"), 4, 18), H("#3d0e06"), 2);
    }
}
