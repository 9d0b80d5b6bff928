/*
 * Draws four 128-pixel character heads from simple shapes and offers them as name and draw
 * function pairs. All hands out the functions undrawn, and each call builds a fresh canvas. Shapes
 * are painted back to front, so the order of the calls decides what covers what. Paired features
 * come from a loop over -1 and 1 that mirrors offsets around x = 64, and Face holds the eyes,
 * mouth and cheeks that several heads share.
 */
using static IconGen.S;

namespace IconGen;

/// <summary>The four heroes as head portraits in the colours of their bodies.</summary>
public static class Portraits
{
    /// <summary>
    /// The drawing coordinates are plain numbers laid out for a 128-pixel square with its centre at
    /// 64, so changing this value alone does not scale the portraits.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The names end up as sprite keys in the hero atlases, so renaming one here changes the key
    /// that is written.
    /// </summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> All()
    {
        yield return ("Boy", Boy);
        yield return ("Girl", Girl);
        yield return ("Monkey", Monkey);
        yield return ("Dragon", Dragon);
    }

    /// <summary>
    /// Spread is the distance from the centre line to each eye, and y shifts the whole face. A null
    /// mouth or cheek colour leaves that feature out.
    /// </summary>
    private static void Face(Canvas c, float cx, float cy, float spread, Col eye, Col? mouth, Col? cheek, float y = 0f)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Ellipse(cx + s * spread, cy + y, 5.5f, 7.5f), eye);
            // The highlight's shift is not multiplied by s, so both eyes catch the light on the
            // same side instead of mirroring each other.
            c.Fill(Circle(cx + s * spread - 1.8f, cy + y - 2.5f, 2f), "#ffffff");
            // Cheeks sit 9 further out than the eyes: with cx 64 and spread 15 they land at x = 40
            // and 88.
            if (cheek is { } ch) c.Fill(Ellipse(cx + s * (spread + 9), cy + y + 11, 6, 3.5f), ch, 0.85f);
        }
        if (mouth is { } m) c.Fill(Arc(cx, cy + y + 8, 9, 2.2f, 20, 160), m);
    }

    private static Canvas Boy()
    {
        var c = new Canvas(Size);
        c.Part(Union(Ellipse(64, 70, 42, 40), Circle(26, 74, 8), Circle(102, 74, 8)), "#ffd2ad");
        c.Fill(Ellipse(64, 56, 40, 12), "#6b3e1f");
        Face(c, 64, 76, 15, "#23212b", "#9c3a33", "#ff9aa2");
        // The ellipse spans y 16 to 88; the cut at 54 keeps the cap off the eyes, which Face
        // centred at 76.
        var dome = Inter(Ellipse(64, 52, 44, 36), HalfAbove(54));
        c.Lit(dome, "#2f80ed", 16, 54);
        c.Part(Box(64, 53, 45, 4, 2), "#ffffff", 1.5f);
        c.Part(Ellipse(84, 56, 30, 7, -4), "#2468c8", 2f);
        c.Part(Circle(64, 17, 5), "#ffffff", 1.5f);
        c.Fill(Star(64, 36, 9, 4), "#ffd43b");
        return c;
    }

    private static Canvas Girl()
    {
        var c = new Canvas(Size);
        foreach (var s in new[] { -1f, 1f })
        {
            // Multiplying the angle by s mirrors the tilt as well as the position: 15 degrees at x
            // = 18 and -15 at x = 110.
            c.Part(Ellipse(64 + s * 46, 82, 13, 22, s * -15), "#a34a20");
            c.Part(Union(Ellipse(64 + s * 42, 40, 10, 7, s * 30), Ellipse(64 + s * 28, 38, 10, 7, s * -30)), "#ff4f9a", 2f);
            c.Fill(Circle(64 + s * 35, 39, 4), "#ff7eb9");
        }
        c.Part(Ellipse(64, 64, 44, 42), "#a34a20");
        c.Part(Ellipse(64, 74, 38, 36), "#ffd9c2");
        // The fringe must come after the face ellipse, which would otherwise paint over it.
        c.Fill(Inter(Ellipse(64, 50, 40, 22), HalfAbove(58)), "#a34a20");
        c.Fill(Ellipse(78, 54, 10, 8, -20), "#a34a20");
        Face(c, 64, 78, 14, "#23212b", "#d94a5c", "#ff9aa2");
        c.Fill(Ellipse(50, 38, 10, 4, -20), new Col(1, 1, 1, 0.35f));
        return c;
    }

    private static Canvas Monkey()
    {
        var c = new Canvas(Size);
        foreach (var s in new[] { -1f, 1f })
        {
            c.Part(Circle(64 + s * 46, 62, 16), "#8d5a34");
            c.Fill(Circle(64 + s * 46, 62, 9), "#f5a9a0");
        }
        // Painted after the ears so that the head, spanning x 20 to 108, hides their inner edges.
        c.Lit(Circle(64, 64, 44), "#8d5a34", 20, 108);
        c.Fill(Union(Circle(50, 62, 16), Circle(78, 62, 16), Ellipse(64, 84, 26, 18)), "#f2c9a0");
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Ellipse(64 + s * 13, 60, 5.5f, 7), "#23212b");
            c.Fill(Circle(64 + s * 13 - 1.8f, 57.5f, 2f), "#ffffff");
            c.Fill(Ellipse(64 + s * 5, 80, 2.5f, 2), "#5a3420");
        }
        c.Fill(Arc(64, 86, 10, 2.2f, 25, 155), "#6b2d1e");
        c.Fill(Capsule(54, 30, 64, 26, 5), "#6e4426");
        return c;
    }

    private static Canvas Dragon()
    {
        var c = new Canvas(Size);
        // Horns and spikes come before the head because their bases reach inside its outline; the
        // head then covers the joins.
        foreach (var s in new[] { -1f, 1f })
            c.Part(Taper(64 + s * 22, 34, 64 + s * 36, 8, 7, 2.5f), "#fff2cc", 2f);
        foreach (var x in new[] { 50f, 64f, 78f }) c.Part(Poly(V(x - 7, 30), V(x + 7, 30), V(x, 16)), "#ff8a3d", 1.5f);
        c.Lit(Ellipse(64, 64, 46, 40), "#4cc463", 24, 104);
        c.Part(Ellipse(64, 86, 30, 18), "#f7e7a6", 2f);
        foreach (var s in new[] { -1f, 1f })
        {
            c.Fill(Ellipse(64 + s * 8, 82, 3, 2.2f), "#1f5e2e");
            c.Fill(Ellipse(64 + s * 30, 76, 6, 3.5f), "#ff9f87", 0.85f);
        }
        // Both nulls matter: the cheeks are already painted above, and the mouth follows in its
        // own colour and position.
        Face(c, 64, 58, 16, "#23212b", null, null);
        c.Fill(Arc(64, 88, 11, 2.2f, 25, 155), "#2f9a4b");
        return c;
    }
}
