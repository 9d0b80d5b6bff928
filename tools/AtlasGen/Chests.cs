/*
 * Draws the chest sprites and their notice dot, and hands them to the atlas through the callback
 * given to AddAll. Draw paints one chest from a Kind's colours in back-to-front order: shadow, box
 * and bands first, then either the open lid with its contents or the closed lid with its lock.
 * Both states share the same box code and canvas size, so swapping one sprite for the other leaves
 * the box in place. The coordinates are pixels with y growing downward.
 */
using System.Numerics;

namespace AtlasGen;

/// <summary>
/// The task panel's treasure chests: three kinds (wood, silver, gold), each closed and open. Drawn at
/// 128 x 112 (64 x 56 UI units), lid and box shaded from the top, bands and lock in the kind's metal.
/// </summary>
internal static class Chests
{
    private static readonly Rgba Navy = Rgba.Hex("#1B2540");

    /// <summary>
    /// The name is only the suffix of the sprite names, as in chest_open_2. The two wood colours
    /// are the ends of a vertical gradient; metalDark serves as the rim under the wood and behind
    /// the lock plate.
    /// </summary>
    private sealed record Kind(string name, Rgba woodTop, Rgba woodBottom, Rgba metal, Rgba metalDark);

    private static readonly Kind[] Kinds =
    {
        new("1", Rgba.Hex("#D9924A"), Rgba.Hex("#A45F28"), Rgba.Hex("#C9D3E0"), Rgba.Hex("#8793A6")),
        new("2", Rgba.Hex("#5FA8F0"), Rgba.Hex("#2D68C2"), Rgba.Hex("#EEF2F8"), Rgba.Hex("#9BA8BC")),
        new("3", Rgba.Hex("#B06CF0"), Rgba.Hex("#6E36B8"), Rgba.Hex("#FFD45A"), Rgba.Hex("#D98E14")),
    };

    /// <summary>
    /// Adds seven sprites, two for each of the three kinds plus the dot. The null border makes the
    /// atlas index list them as plain rectangles.
    /// </summary>
    public static void AddAll(Action<string, Surface, int[]?> add)
    {
        foreach (var k in Kinds)
        {
            add("chest_closed_" + k.name, Draw(k, open: false), null);
            add("chest_open_" + k.name, Draw(k, open: true), null);
        }
        add("chest_tip", Tip(), null);
    }

    /// <summary>
    /// Colours a point by its height, from top at y0 to bottom at y1, and holds the end colours
    /// beyond them. With 54 and 98, a point at y 76 gets (76 - 54) / 44 = 0.5, an even mix. The
    /// floor of 1 keeps an empty range from dividing by zero.
    /// </summary>
    private static Func<Vector2, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        p => Rgba.Lerp(top, bottom, Math.Clamp((p.Y - y0) / MathF.Max(1, y1 - y0), 0f, 1f));

    private static Surface Draw(Kind k, bool open)
    {
        const int w = 128, h = 112;
        var s = new Surface(w, h);
        // Box: the lower part, with a dark rim and a metal band round the middle.
        var box = Sdf.RoundBox(14, 50, w - 14, h - 10, 10);
        s.Shadow(Sdf.Offset(box, new Vector2(0, 6)), Navy.WithAlpha(0.28f), 8);
        s.Fill(box, k.metalDark);
        // The wood is inset 4 pixels on each side, so the dark fill beneath stays visible as a
        // rim.
        s.Fill(Sdf.RoundBox(18, 54, w - 18, h - 14, 7), Vertical(k.woodTop, k.woodBottom, 54, h - 14));
        s.Fill(Sdf.RoundBox(14, 50, w - 14, 60, 4), k.metal);
        s.Fill(Sdf.RoundBox(30, 54, 40, h - 12, 3), k.metal, 0.9f);
        s.Fill(Sdf.RoundBox(w - 40, 54, w - 30, h - 12, 3), k.metal, 0.9f);
        if (open)
        {
            // Lid tipped back; the inside glows with its treasure.
            var inside = Sdf.RoundBox(20, 36, w - 20, 54, 6);
            s.Fill(inside, Rgba.Hex("#3A2414"));
            s.Fill(Sdf.Ellipse(new Vector2(w / 2f, 46), new Vector2(40, 10)), Rgba.Hex("#FFE27A"));
            s.Fill(Sdf.Circle(new Vector2(w / 2f - 16, 42), 7), Rgba.Hex("#FFC634"));
            s.Fill(Sdf.Circle(new Vector2(w / 2f + 12, 40), 8), Rgba.Hex("#FFC634"));
            s.Fill(Sdf.Circle(new Vector2(w / 2f, 44), 6), Rgba.Hex("#FFF3B0"));
            var lid = Sdf.RoundBox(18, 6, w - 18, 30, 9);
            s.Fill(lid, k.metalDark);
            // The gradient runs the other way from the box, dark wood at the top, because the lid
            // is tipped back.
            s.Fill(Sdf.RoundBox(22, 9, w - 22, 27, 6), Vertical(k.woodBottom, k.woodTop, 9, 27));
            s.Fill(Sdf.RoundBox(18, 26, w - 18, 34, 3), k.metal);
            // Sparkles over the open chest.
            foreach (var (c, r) in new[] { (new Vector2(24, 20), 4f), (new Vector2(w - 22, 16), 5f), (new Vector2(w / 2f, 4), 3.5f) })
                s.Fill(Sdf.Star(c + new Vector2(0, 12), r * 2, r * 0.7f, 0.5f), Rgba.White, 0.9f);
        }
        else
        {
            // Domed lid closed over the box, with the lock plate in front.
            var lid = Sdf.Union(Sdf.RoundBox(14, 26, w - 14, 54, 8), Sdf.Intersect(Sdf.Ellipse(new Vector2(w / 2f, 30), new Vector2(50, 22)), Sdf.Below(32)));
            s.Fill(lid, k.metalDark);
            // The same outline as the lid but 4 pixels smaller: ellipse radii 46 and 18 against 50
            // and 22. Change both together or the rim becomes uneven.
            var face = Sdf.Union(Sdf.RoundBox(18, 30, w - 18, 50, 6), Sdf.Intersect(Sdf.Ellipse(new Vector2(w / 2f, 30), new Vector2(46, 18)), Sdf.Below(34)));
            s.Fill(face, Vertical(k.woodTop, k.woodBottom, 12, 50));
            s.Fill(Sdf.Intersect(Sdf.Ellipse(new Vector2(w / 2f, 28), new Vector2(34, 10)), Sdf.Below(30)), Rgba.White, 0.22f);
            // These straps use the same x ranges as those on the box, 30 to 40 and 88 to 98, so
            // they read as one band across the seam.
            s.Fill(Sdf.RoundBox(30, 14, 40, 52, 3), k.metal, 0.9f);
            s.Fill(Sdf.RoundBox(w - 40, 14, w - 30, 52, 3), k.metal, 0.9f);
            s.Fill(Sdf.RoundBox(w / 2f - 12, 44, w / 2f + 12, 70, 5), k.metalDark);
            s.Fill(Sdf.RoundBox(w / 2f - 9, 47, w / 2f + 9, 67, 4), k.metal);
            s.Fill(Sdf.Circle(new Vector2(w / 2f, 55), 3.5f), k.metalDark);
            s.Fill(Sdf.RoundBox(w / 2f - 1.6f, 55, w / 2f + 1.6f, 62, 1), k.metalDark);
        }
        return s;
    }

    /// <summary>The red "!" dot shown on a chest that can be opened.</summary>
    private static Surface Tip()
    {
        const int n = 48;
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f, n / 2f);
        s.Shadow(Sdf.Circle(c + new Vector2(0, 2), 19), Navy.WithAlpha(0.3f), 5);
        s.Fill(Sdf.Circle(c, 20), Rgba.White);
        // The gradient spans exactly the red disc: centre 24 minus and plus radius 17 gives 7 and
        // 41.
        s.Fill(Sdf.Circle(c, 17), Vertical(Rgba.Hex("#FF7A66"), Rgba.Hex("#E5372E"), 7, 41));
        s.Fill(Sdf.RoundBox(c.X - 3, 12, c.X + 3, 29, 3), Rgba.White);
        s.Fill(Sdf.Circle(new Vector2(c.X, 35), 3.2f), Rgba.White);
        return s;
    }
}
