/*
 * Draws the food icons and the gift box on 128-pixel canvases out of simple distance shapes. All
 * pairs each name with a draw method, and nothing is painted until the delegate is invoked; each
 * call then starts from a fresh canvas through New. A method works from back to front with Lit for
 * a shaded body, Part for a flat piece with a rim and Fill for rimless detail, so moving a call
 * changes what hides what. The two numbers after the colour in Lit are the y values where its
 * blend starts and ends, and they have to follow the shape when it moves.
 */
using System.Numerics;
using static IconGen.S;

namespace IconGen;

/// <summary>The twenty food weapons and the mystery box, drawn as cartoon stickers in the colours of their models.</summary>
public static class Foods
{
    /// <summary>
    /// Shapes are placed in absolute pixels for this size, so a new value would not scale them.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The names are not always the method names: Pizza01 and Pizza02 map to PizzaSlice and
    /// PizzaWhole, and ComingSoon maps to GiftBox. The delegates are yielded lazily, in this order.
    /// </summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> All()
    {
        yield return ("Banana", Banana);
        yield return ("Bread", Bread);
        yield return ("Burger", Burger);
        yield return ("Cake", Cake);
        yield return ("Carrot", Carrot);
        yield return ("Fish", Fish);
        yield return ("Meat", Meat);
        yield return ("PineApple", PineApple);
        yield return ("Pizza01", PizzaSlice);
        yield return ("Pizza02", PizzaWhole);
        yield return ("Sugar", Sugar);
        yield return ("Sushi", Sushi);
        yield return ("Steak", Steak);
        yield return ("Watermelon", Watermelon);
        yield return ("Shark", Shark);
        yield return ("Skewer", Skewer);
        yield return ("Icecream", Icecream);
        yield return ("Chicken", Chicken);
        yield return ("Drumsticks", Drumsticks);
        yield return ("DuckLeg", DuckLeg);
        yield return ("ComingSoon", GiftBox);
    }

    private static Canvas New() => new(Size);

    /// <summary>
    /// Lays a translucent white ellipse over what is already there, so it is called after the
    /// surface it shines on. With y down, a negative angle lifts the right end.
    /// </summary>
    private static void Gloss(Canvas c, float x, float y, float rx, float ry, float deg = -30f, float alpha = 0.55f)
        => c.Fill(Ellipse(x, y, rx, ry, deg), new Col(1, 1, 1, alpha));

    private static Canvas Banana()
    {
        var c = New();
        // a crescent: a disc minus a higher one; the two circles meet in pointed ends
        var body = Minus(Circle(64, 34, 50), Circle(64, 15, 48));
        // In the middle the crescent runs from y 63 (15 + 48) to y 84 (34 + 50), 21 pixels thick.
        // The circles meet near (16, 19) and (112, 19), where the end pieces drawn below cover the
        // points.
        c.Lit(body, "#ffd93b", 40, 84);
        // The same two-circle trick gives a thinner band, y 68 to 78 in the middle, inside the
        // body; HalfBelow drops everything above y 44.
        c.Fill(Inter(Minus(Circle(64, 34, 44), Circle(64, 24, 44)), HalfBelow(44)), "#ffe98a", 0.8f);
        c.Part(Circle(18, 22, 4.5f), "#5a3d1a", 1.5f);
        c.Part(Capsule(108, 23, 116, 12, 4f), "#7a5a2a", 1.5f);
        c.Part(Circle(117, 11, 4.5f), "#6b4a1e", 1.5f);
        foreach (var (x, y) in new[] { (44f, 76f), (64f, 80f), (84f, 76f) }) c.Fill(Ellipse(x, y, 2.5f, 1.6f), "#b8860b", 0.8f);
        return c;
    }

    private static Canvas Bread()
    {
        var c = New();
        // Joining dome and base before Lit gives them one rim and one blend; lit separately, they
        // would show a seam where they overlap.
        var loaf = Union(Ellipse(64, 56, 50, 30), Box(64, 78, 50, 16, 10));
        c.Lit(loaf, "#e0a050", 26, 96);
        c.Fill(Ellipse(64, 52, 42, 20), "#f0c07a", 0.7f);
        for (int i = 0; i < 3; i++)
        {
            float x = 40 + i * 24;
            // Each score rises to the right about its centre: for i = 1, x is 64 and the stroke
            // goes from (57, 58) to (71, 42).
            c.Fill(Capsule(x - 7, 58, x + 7, 42, 3.2f), "#fbe3b0");
        }
        Gloss(c, 44, 40, 12, 5);
        return c;
    }

    private static Canvas Burger()
    {
        var c = New();
        // The burger is stacked from the bottom up, so each layer hides the top edge of the one
        // below it.
        c.Lit(Box(64, 98, 48, 11, 10), "#e8a34a", 88, 110);
        c.Part(Box(64, 84, 50, 9, 8), "#6b3a1f");
        // cheese with a drip
        c.Part(Union(Poly(V(16, 74), V(112, 74), V(104, 82), V(24, 82)), Poly(V(54, 78), V(72, 78), V(63, 92))), "#ffcc33", 2f);
        // The lettuce spans x 12 to 116, wider than the bun's 14 to 114, so it sticks out at both
        // sides. One ripple is 2π / 0.35, about 18 pixels.
        c.Part(Wave(12, 116, 72, 3.5f, 0.35f, 4.5f), "#5cc04a", 2f);
        var bun = Inter(Ellipse(64, 70, 50, 44), HalfAbove(68));
        // HalfAbove cuts the ellipse flat at y 68, so the visible dome runs from 26 to 68, the
        // same range as the blend.
        c.Lit(bun, "#f0a848", 26, 68);
        foreach (var (x, y, a) in new[] { (44f, 42f, -20f), (64f, 36f, 0f), (84f, 44f, 25f), (54f, 54f, 10f), (76f, 55f, -10f), (34f, 56f, -40f), (94f, 58f, 40f) })
            c.Fill(Ellipse(x, y, 4, 2.2f, a), "#fff6dc");
        Gloss(c, 46, 36, 12, 5);
        return c;
    }

    private static Canvas Cake()
    {
        var c = New();
        // a wedge seen from the front: layers of sponge and cream, pink icing, a cherry
        var wedge = Poly(V(14, 100), V(114, 100), V(114, 48), V(30, 66));
        c.Part(wedge, "#ffe0a3");
        c.Fill(Poly(V(18, 84), V(112, 84), V(112, 76), V(22, 76)), "#fffaf0");
        c.Fill(Poly(V(16, 96), V(112, 96), V(112, 92), V(18, 92)), "#fffaf0");
        var icing = Union(Poly(V(28, 66), V(116, 46), V(116, 56), V(26, 72)), Circle(46, 68, 5), Circle(70, 63, 6), Circle(96, 57, 5));
        // The circles along the lower edge make the drips. They are part of the union so that the
        // rim follows the whole outline and does not cross the icing.
        c.Part(icing, "#ff8fb8", 2f);
        c.Part(Circle(92, 36, 11), "#e8243c");
        c.Fill(Capsule(92, 26, 100, 12, 2.2f), "#3f7a2a");
        Gloss(c, 88, 32, 3.5f, 2.5f, -30, 0.8f);
        return c;
    }

    private static Canvas Carrot()
    {
        var c = New();
        var root = Taper(30, 34, 104, 108, 18, 4);
        c.Lit(root, "#ff8a2a", 30, 108);
        foreach (var t in new[] { 0.3f, 0.5f, 0.7f })
        {
            // Both ends of the root's axis differ by 74 in x and y, so t walks along it, and w
            // equals the taper's radius there, 18 - 14t. For t = 0.5 the point is (67, 71) and w
            // is 11; the groove starts at the lower left edge, near (59.3, 78.7), and stops just
            // short of the axis.
            float x = 30 + 74 * t, y = 34 + 74 * t, w = 14 * (1 - t) + 4;
            c.Fill(Capsule(x - w * 0.7f, y + w * 0.7f, x - w * 0.1f, y + w * 0.1f, 1.8f), "#d9651a");
        }
        foreach (var a in new[] { -150f, -120f, -95f })
        {
            float r = a * MathF.PI / 180f;
            // The ellipse is turned by the same angle that places it, so each leaf points away
            // from the root's thick end. It reaches from 2 to 30 pixels out.
            c.Part(Ellipse(30 + MathF.Cos(r) * 16, 34 + MathF.Sin(r) * 16, 14, 6, a), "#4cbf4a", 2f);
        }
        Gloss(c, 40, 46, 8, 4, 45);
        return c;
    }

    private static Canvas Fish()
    {
        var c = New();
        // The tail comes before the body, which then covers its root between x 96 and 104.
        c.Part(Poly(V(96, 64), V(122, 40), V(116, 64), V(122, 88)), "#4a90c0");
        c.Lit(Ellipse(58, 64, 46, 28), "#6fb2e0", 36, 92);
        c.Fill(Ellipse(56, 74, 38, 14), "#cfe8f7", 0.9f);
        c.Part(Poly(V(52, 38), V(74, 24), V(80, 40)), "#4a90c0", 2f);
        // Each scale line is the right-hand part of a circle centred 14 pixels left of x with
        // radius 16, so it bulges to x + 2.
        foreach (var x in new[] { 60f, 72f, 84f }) c.Fill(Arc(x - 14, 64, 16, 1.8f, -40, 40), "#3f7fb0");
        c.Part(Circle(30, 58, 7), "#ffffff", 1.5f, "#2a3a55");
        c.Fill(Circle(29, 58, 3.5f), "#1b2235");
        c.Fill(Capsule(14, 70, 22, 72, 1.8f), "#2a3a55");
        Gloss(c, 48, 46, 14, 5);
        return c;
    }

    private static Canvas Meat()
    {
        var c = New();
        // Bone and knobs are drawn first so that the meat hides the bone's lower end.
        c.Part(Capsule(64, 64, 102, 34, 7), "#f5ecd7");
        c.Part(Circle(102, 24, 8.5f), "#f5ecd7");
        c.Part(Circle(112, 34, 8.5f), "#f5ecd7");
        var chunk = Ellipse(52, 72, 40, 34, -30);
        c.Part(chunk, "#f3b2a0", 3f);
        // A rim of 0.01 all but removes Lit's dark edge, so the red meat meets the paler band
        // around it directly. That band is what remains of the 40 by 34 ellipse outside this 33 by
        // 28 one.
        c.Lit(Ellipse(50, 74, 33, 28, -30), "#c2462f", 46, 102, 0.01f);
        c.Fill(Ellipse(46, 70, 22, 15, -30), "#9e3422", 0.7f);
        Gloss(c, 38, 60, 9, 4, -40);
        return c;
    }

    private static Canvas PineApple()
    {
        var c = New();
        foreach (var (a, l) in new[] { (-90f, 34f), (-120f, 28f), (-60f, 28f), (-145f, 20f), (-35f, 20f) })
        {
            float r = a * MathF.PI / 180f;
            // A leaf of length l is centred 0.6l from (64, 42) with half length 0.55l, so it ends
            // 1.15l out: for l = 34 the tip is near y 3. The body is drawn afterwards and hides
            // the lower ends.
            c.Part(Ellipse(64 + MathF.Cos(r) * l * 0.6f, 42 + MathF.Sin(r) * l * 0.6f, l * 0.55f, 6, a), "#3faa4a", 2f);
        }
        var body = Ellipse(64, 80, 32, 40);
        c.Lit(body, "#ffc43d", 40, 120);
        for (int i = -4; i <= 4; i++)
        {
            // Two sets of nine 45-degree lines, 16 pixels apart, form the lattice. Clipping to the
            // body shrunk by 3 keeps them off its 2.5-pixel rim.
            c.Fill(Inter(Capsule(64 + i * 16 - 40, 40, 64 + i * 16 + 40, 120, 1.4f), Grow(body, -3)), "#d9901d");
            c.Fill(Inter(Capsule(64 + i * 16 + 40, 40, 64 + i * 16 - 40, 120, 1.4f), Grow(body, -3)), "#d9901d");
        }
        Gloss(c, 52, 62, 7, 12, 20);
        return c;
    }

    private static Canvas PizzaSlice()
    {
        var c = New();
        var slice = Poly(V(22, 30), V(108, 40), V(40, 112));
        c.Part(slice, "#ffd34d");
        c.Fill(Grow(slice, -3), "#ffd34d");
        // The crust follows the slice's top edge and is drawn over it, hiding the straight cut.
        c.Part(Capsule(22, 28, 108, 40, 9), "#d9913d");
        foreach (var (x, y) in new[] { (50f, 52f), (78f, 56f), (52f, 82f) }) c.Part(Circle(x, y, 9), "#d63a2f", 2f);
        c.Fill(Ellipse(66, 70, 5, 3, 30), "#3f9c45");
        c.Fill(Ellipse(38, 66, 4, 2.5f, -20), "#3f9c45");
        c.Part(Ellipse(70, 88, 4, 7), "#ffd34d", 1.5f);
        Gloss(c, 38, 26, 10, 3, 5);
        return c;
    }

    private static Canvas PizzaWhole()
    {
        var c = New();
        c.Part(Circle(64, 64, 54), "#d9913d");
        // Shrinking discs leave rings: the red shows only between radius 41 and 45.
        c.Fill(Circle(64, 64, 45), "#e4572e");
        c.Fill(Circle(64, 64, 41), "#ffd95a");
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 4;
            // Four full diameters, 45 degrees apart, cut the disc into eight slices, and their
            // ends stop at the cheese's radius of 41.
            c.Fill(Capsule(64 - MathF.Cos(a) * 41, 64 - MathF.Sin(a) * 41, 64 + MathF.Cos(a) * 41, 64 + MathF.Sin(a) * 41, 1.2f), "#c99a3a");
        }
        for (int i = 0; i < 8; i++)
        {
            // The 22.5 offset puts each topping in the middle of a slice, and alternating radii
            // keep neighbours apart. For i = 0 the centre is near (89.9, 74.7).
            float a = (22.5f + 45f * i) * MathF.PI / 180f;
            float r = i % 2 == 0 ? 28f : 16f;
            c.Part(Circle(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r, 6.5f), "#d63a2f", 1.5f);
        }
        Gloss(c, 40, 30, 14, 4, -25, 0.4f);
        return c;
    }

    private static Canvas Sugar()
    {
        var c = New();
        void Cube(float x, float y, float s, float deg)
        {
            // The three faces share the corner (0, 0) in the cube's own coordinates, with s as
            // half the width; Rot then turns and places them.
            var top = Poly(Rot(x, y, deg, V(-s, -s * 0.5f), V(0, -s), V(s, -s * 0.5f), V(0, 0)));
            var left = Poly(Rot(x, y, deg, V(-s, -s * 0.5f), V(0, 0), V(0, s), V(-s, s * 0.5f)));
            var right = Poly(Rot(x, y, deg, V(0, 0), V(s, -s * 0.5f), V(s, s * 0.5f), V(0, s)));
            // The outline is the grown union painted behind, so it lies outside the faces, unlike
            // Part's rim, which eats into the shape. The faces can then meet without lines between
            // them.
            c.Fill(Grow(Union(top, left, right), 2.5f), "#7d8bb0");
            c.Fill(left, "#e6eaf6");
            c.Fill(right, "#cdd4ea");
            c.Fill(top, "#ffffff");
        }
        Cube(44, 78, 24, -4);
        Cube(84, 80, 24, 5);
        // The upper cube comes last so that it rests in front of the lower two.
        Cube(64, 50, 24, 2);
        foreach (var (x, y, r) in new[] { (30f, 30f, 7f), (100f, 36f, 5f), (104f, 100f, 4f) })
            c.Fill(Star(x, y, r, r * 0.35f, 4, 0), "#fff7b0");
        return c;
    }

    /// <summary>
    /// Turns the points about their own origin and then adds the centre, returning a new array.
    /// With y down a positive angle is clockwise: at 90 degrees (0, -24) becomes (24, 0) before the
    /// shift.
    /// </summary>
    private static Vector2[] Rot(float cx, float cy, float deg, params Vector2[] pts)
    {
        float co = MathF.Cos(deg * MathF.PI / 180f), si = MathF.Sin(deg * MathF.PI / 180f);
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = new Vector2(cx + pts[i].X * co - pts[i].Y * si, cy + pts[i].X * si + pts[i].Y * co);
        return o;
    }

    private static Canvas Sushi()
    {
        var c = New();
        // nigiri behind, a maki roll in front
        c.Part(Ellipse(82, 76, 36, 16), "#fbfbf3");
        c.Lit(Ellipse(80, 66, 38, 13, -6), "#ff8c5a", 54, 78);
        for (int i = 0; i < 4; i++) c.Fill(Capsule(60 + i * 12, 58, 66 + i * 12, 74, 1.6f), "#ffd2bd");
        // The dark strip follows the fish and its stripes so that it wraps over them.
        c.Part(Box(80, 70, 6, 16, 2), "#1f3a2a", 1.5f);
        // The roll covers the left end of the piece behind, which starts at x 46 while the roll
        // reaches 74. The discs of radius 32, 26 and 12 leave a 6-pixel dark band around the rice.
        c.Part(Circle(42, 74, 32), "#1f3a2a", 2.5f, "#0e1f16");
        c.Fill(Circle(42, 74, 26), "#fbfbf3");
        c.Fill(Circle(42, 74, 12), "#ff8c5a");
        c.Fill(Circle(34, 62, 5), "#6fcf6f");
        c.Fill(Circle(52, 86, 4.5f), "#6fcf6f");
        Gloss(c, 66, 58, 10, 3, -8);
        return c;
    }

    private static Canvas Steak()
    {
        var c = New();
        var fat = Ellipse(64, 66, 54, 40, -10);
        c.Part(fat, "#e8c3a4");
        // The near-zero rim lets the meat sit straight on the fat, which stays visible as a border
        // around it.
        c.Lit(Union(Ellipse(72, 66, 38, 31, -10), Ellipse(36, 60, 22, 22)), "#a63d2a", 34, 98, 0.01f);
        // One union gives the T-shaped bone a single rim, with no line where the strokes join.
        c.Part(Union(Capsule(52, 36, 56, 96, 5), Capsule(54, 66, 80, 66, 4.5f)), "#f3ead6", 1.5f);
        foreach (var k in new[] { -24f, -8f, 8f, 24f })
            c.Fill(Capsule(70 + k - 8, 48, 70 + k + 8, 86, 2.4f), "#4d1f15");
        c.Part(Box(86, 58, 9, 6, 3, 15), "#fff0a8", 1.5f);
        return c;
    }

    private static Canvas Watermelon()
    {
        var c = New();
        // a wedge, point down, rind on top
        c.Part(Inter(Circle(64, 14, 60), HalfBelow(14)), "#2e9e4f");
        // Rind, pale layer and flesh share the centre (64, 14) with radii 60, 54 and 50, so the
        // bands keep an even 6 and 4 pixels along the curve.
        c.Fill(Inter(Circle(64, 14, 54), HalfBelow(14)), "#f4ffe6");
        var flesh = Inter(Poly(V(10, 30), V(118, 30), V(64, 112)), Circle(64, 14, 50));
        // The triangle starts at y 30 and the rind bar below ends at 22, so the box from y 20 to
        // 32 fills the gap. The circle ends the flesh at y 64, about halfway through the blend.
        c.Lit(Union(flesh, Inter(Box(64, 26, 50, 6), Circle(64, 14, 50))), "#ff4d5e", 20, 110, 0.01f);
        c.Part(Box(64, 17, 58, 5, 4), "#2e9e4f", 2f);
        for (int i = 0; i < 5; i++) c.Fill(Capsule(22 + i * 21, 13, 26 + i * 21, 20, 2.4f), "#1f7a3a");
        foreach (var (x, y) in new[] { (40f, 34f), (56f, 37f), (72f, 37f), (88f, 34f), (50f, 49f), (64f, 53f), (78f, 49f) })
            c.Fill(Ellipse(x, y, 2.6f, 4.2f), "#1d1d24");
        return c;
    }

    private static Canvas Shark()
    {
        var c = New();
        // Tail and back fin precede the body, which hides their roots.
        c.Part(Poly(V(96, 62), V(124, 34), V(116, 62), V(120, 92)), "#5a7ea3");
        c.Part(Poly(V(56, 44), V(70, 12), V(84, 46)), "#5a7ea3");
        c.Lit(Ellipse(60, 64, 52, 24, 4), "#6f93b8", 40, 88);
        // HalfBelow keeps only the part under y 64, which gives the pale belly a straight upper
        // edge.
        c.Fill(Inter(Ellipse(58, 70, 46, 16, 4), HalfBelow(64)), "#f2f6fa");
        c.Part(Poly(V(50, 76), V(72, 98), V(70, 78)), "#5a7ea3", 2f);
        c.Part(Ellipse(20, 72, 12, 4, 10), "#7a2431", 1.5f);
        // The teeth are small triangles, 4 wide and 5 high, pointing down, painted after the mouth
        // so that they show on it.
        foreach (var x in new[] { 14f, 19f, 24f }) c.Fill(Poly(V(x - 2, 69), V(x + 2, 69), V(x, 74)), "#ffffff");
        c.Fill(Circle(26, 58, 4.5f), "#1b2235");
        c.Fill(Circle(25, 57, 1.5f), "#ffffff");
        foreach (var x in new[] { 38f, 44f, 50f }) c.Fill(Capsule(x, 58, x - 3, 70, 1.2f), "#4a6a8e");
        Gloss(c, 56, 48, 16, 4, 2);
        return c;
    }

    private static Canvas Skewer()
    {
        var c = New();
        c.Part(Capsule(12, 116, 116, 12, 3.5f), "#d9b382", 1.5f);
        c.Part(Circle(112, 16, 6), "#b8956a", 1.5f);
        string[] kinds = { "meat", "green", "onion", "meat", "red", "meat" };
        for (int i = 0; i < kinds.Length; i++)
        {
            // Walks down the stick from its upper right end: i = 0 lands near (97.3, 30.7) and i =
            // 5 near (32.3, 95.7). Centres are about 18.4 pixels apart and the pieces at least 24
            // long, so each one overlaps the piece before it.
            float t = 0.18f + i * 0.125f;
            float x = 116 - 104 * t, y = 12 + 104 * t;
            switch (kinds[i])
            {
                case "meat": c.Lit(Box(x, y, 13, 12, 5, -45), "#9c4a2c", y - 14, y + 14); break;
                case "green": c.Part(Box(x, y, 12, 9, 3, -45), "#4cbf4a"); break;
                case "red": c.Part(Box(x, y, 12, 9, 3, -45), "#e8433a"); break;
                // The default case draws the onion, so a kind without its own case would also come
                // out as one.
                default: c.Part(Ellipse(x, y, 13, 8, -45), "#f3e6ff"); c.Fill(Ellipse(x, y, 8, 4, -45), "#d9c2ef"); break;
            }
        }
        return c;
    }

    private static Canvas Icecream()
    {
        var c = New();
        var cone = Poly(V(38, 62), V(90, 62), V(64, 122));
        c.Lit(cone, "#e3a857", 62, 122);
        for (int i = 0; i < 6; i++)
        {
            // The two strokes mirror each other about x 64. Clipping to the cone shrunk by 2.5,
            // Lit's default rim, leaves the cone's edge unbroken.
            c.Fill(Inter(Capsule(30 + i * 14, 56, 60 + i * 14, 126, 1.3f), Grow(cone, -2.5f)), "#b97a35");
            c.Fill(Inter(Capsule(98 - i * 14, 56, 68 - i * 14, 126, 1.3f), Grow(cone, -2.5f)), "#b97a35");
        }
        c.Part(Box(64, 62, 28, 5, 4), "#f0bd70", 2f);
        // The small circles form the uneven lower edge of the scoop. It is drawn after the waffle
        // collar and so hangs over it.
        c.Lit(Union(Circle(64, 40, 26), Circle(42, 52, 10), Circle(86, 52, 10), Circle(64, 56, 14)), "#ff9ec7", 14, 64);
        c.Part(Circle(64, 14, 7), "#e8243c", 2f);
        foreach (var (x, y, a) in new[] { (52f, 34f, 30f), (72f, 28f, -40f), (78f, 44f, 70f), (56f, 48f, -10f) })
            c.Fill(Box(x, y, 3.5f, 1.3f, 1.3f, a), "#fff6dc");
        Gloss(c, 52, 28, 8, 4);
        return c;
    }

    private static Canvas Chicken()
    {
        var c = New();
        // The sign mirrors a leg about x 64. Both legs are finished before the body, which covers
        // their inner sides.
        foreach (var s in new[] { -1f, 1f })
        {
            c.Part(Capsule(64 + s * 44, 36, 64 + s * 52, 24, 4.5f), "#f5ecd7", 1.5f);
            c.Part(Circle(64 + s * 53, 20, 6), "#f5ecd7", 1.5f);
            c.Lit(Ellipse(64 + s * 32, 56, 16, 22, s * 30), "#d98a3a", 34, 80);
        }
        c.Lit(Ellipse(64, 74, 46, 34), "#d98a3a", 40, 108);
        c.Fill(Ellipse(62, 66, 32, 20), "#e9a456", 0.9f);
        // The plate goes over the body, whose lowest point is y 108, so the bird appears to sit in
        // it.
        c.Part(Ellipse(64, 106, 40, 6), "#f2f6fa", 2f, "#9aa7bf");
        Gloss(c, 50, 56, 12, 5);
        return c;
    }

    private static Canvas Drumsticks()
    {
        var c = New();
        foreach (var s in new[] { -1f, 1f })
        {
            float bx = 64 + s * 30, by = 22;
            // The meat end lies on the opposite side from the bone end, so the legs cross near
            // (64, 64), with the second one on top.
            float mx = 64 - s * 16, my = 86;
            c.Part(Capsule(mx, my, bx, by, 5), "#f5ecd7", 1.5f);
            c.Part(Circle(bx - 5, by - 2, 6.5f), "#f5ecd7", 1.5f);
            c.Part(Circle(bx + 5, by - 2, 6.5f), "#f5ecd7", 1.5f);
            // The meat takes its tilt from the bone's direction, so moving either end keeps them
            // aligned. For s = 1 this is atan2(-64, 46), about -54 degrees.
            float ang = MathF.Atan2(by - my, bx - mx) * 180f / MathF.PI;
            c.Lit(Ellipse(mx - (bx - mx) * 0.05f, my + 6, 26, 20, ang), "#d98c3a", my - 20, my + 26);
            c.Fill(Ellipse(mx - (bx - mx) * 0.08f, my + 2, 15, 10, ang), "#c47428", 0.8f);
        }
        Gloss(c, 42, 84, 6, 3.5f);
        Gloss(c, 78, 84, 6, 3.5f);
        return c;
    }

    private static Canvas DuckLeg()
    {
        var c = New();
        c.Part(Capsule(70, 58, 104, 24, 5.5f), "#f5ecd7", 1.5f);
        c.Part(Circle(108, 20, 8), "#f5ecd7", 1.5f);
        // The capsule carries the meat up along the bone, and joining it to the ellipse gives both
        // one rim and one blend.
        c.Lit(Union(Ellipse(50, 76, 36, 28, -35), Capsule(60, 66, 80, 48, 10)), "#8f3b1b", 44, 106);
        c.Fill(Ellipse(44, 70, 20, 10, -35), "#c2602f", 0.8f);
        foreach (var (x, y) in new[] { (34f, 82f), (48f, 90f), (60f, 78f), (42f, 64f) }) c.Fill(Circle(x, y, 3), "#ff8a3d");
        c.Part(Capsule(18, 56, 62, 34, 3), "#7ad14a", 1.5f);
        c.Part(Capsule(24, 62, 56, 46, 2.5f), "#e8f5c8", 1.5f);
        return c;
    }

    private static Canvas GiftBox()
    {
        var c = New();
        c.Lit(Box(64, 80, 40, 34, 5), "#8e5cf0", 46, 114);
        // The lid is wider than the box, x 18 to 110 against 24 to 104, and is drawn over its top
        // edge. The ribbon and bow follow so that they cross both.
        c.Lit(Box(64, 50, 46, 10, 4), "#a274ff", 40, 60);
        c.Part(Box(64, 80, 8, 34, 1), "#ffd43b", 1.5f);
        c.Part(Box(64, 50, 9, 10, 1), "#ffd43b", 1.5f);
        c.Part(Ellipse(50, 34, 14, 8, 20), "#ffd43b", 2f);
        c.Part(Ellipse(78, 34, 14, 8, -20), "#ffd43b", 2f);
        c.Part(Circle(64, 38, 6), "#ffd43b", 2f);
        // a question mark on the front
        c.Fill(Arc(96, 84, 7, 2.6f, 180, 450), "#ffffff");
        // The arc sweeps 270 degrees from the left over the top to (96, 91), where this stem
        // begins. Its end angle is written 450 and not 90 because Arc needs the end to be greater
        // than the start.
        c.Fill(Capsule(96, 91, 96, 96, 2.6f), "#ffffff");
        c.Fill(Circle(96, 103, 2.8f), "#ffffff");
        return c;
    }
}
