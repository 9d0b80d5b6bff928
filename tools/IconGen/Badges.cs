/*
 * Draws the 128-pixel skill badges and quality frames as layers of distance shapes. Skills and
 * Qualities hand out names with draw delegates, so no pixel is painted until a caller invokes one,
 * and each call builds its own Canvas. A skill method passes one tile colour to Tile for the disc
 * and then to Sign for the white symbol's dark edge, and some add accents last. Layers cover what
 * was painted before them, so the order of the calls is part of the picture.
 */
using System.Numerics;
using static IconGen.S;

namespace IconGen;

/// <summary>The eight skill badges (a white sign on a coloured round tile) and the three quality frames.</summary>
public static class Badges
{
    /// <summary>
    /// The coordinates below are absolute pixels for this size, so changing it crops or pads the
    /// pictures instead of scaling them.
    /// </summary>
    public const int Size = 128;

    public static IEnumerable<(string name, Func<Canvas> draw)> Skills()
    {
        yield return ("SkillWeaponEnlarge", Enlarge);
        yield return ("SkillWeaponSpeed", Speed);
        yield return ("SkillWeaponFar", Far);
        yield return ("SkillHealth", Health);
        yield return ("SkillAttackTimes", AttackTimes);
        yield return ("SkillWeaponNum", WeaponNum);
        yield return ("SkillReload", Reload);
        yield return ("SkillExpSpeed", ExpSpeed);
    }

    /// <summary>Quality frames: 1 common (blue), 2 rare (purple), 3 legendary (gold); sliced by their 28-pixel border.</summary>
    public static IEnumerable<(string name, Func<Canvas> draw)> Qualities()
    {
        yield return ("1", () => Frame("#4aa3ff", "#dff0ff"));
        yield return ("2", () => Frame("#a35cff", "#f0e4ff"));
        yield return ("3", () => Frame("#ffb020", "#fff4d6"));
    }

    /// <summary>
    /// Covers the frame's outer curve, which starts at 4 with radius 22 and so ends at 26, and the
    /// corner dots, which reach 14 + 3.2 = 17.2.
    /// </summary>
    public const int FrameBorder = 28;

    private static Canvas Frame(Col edge, Col inside)
    {
        var c = new Canvas(Size);
        var outer = Box(64, 64, 60, 60, 22);
        // The shadow goes first so that the frame hides all but its lowest 3 pixels; it ends at
        // 124 + 3 = 127, just inside the canvas.
        c.Fill(Move(outer, 0, 3), new Col(0.05f, 0.06f, 0.12f, 0.25f));
        c.Fill(outer, edge.Darker(0.35f));
        // Shrinking by 3 leaves the dark fill visible as an outline. The blend runs from 0 at y 4
        // to 1 at y 124, the box's own top and bottom.
        c.Fill(Grow(outer, -3), p => Col.Mix(edge.Lighter(0.35f), edge, (p.Y - 4) / 120f));
        var inner = Box(64, 64, 48, 48, 14);
        c.Fill(Grow(inner, 1.5f), edge.Darker(0.25f));
        c.Fill(inner, p => Col.Mix(inside, inside.Darker(0.08f), (p.Y - 16) / 96f));
        // a shine along the top edge of the rim
        c.Fill(Inter(Box(64, 10, 44, 3, 3), Grow(outer, -3)), new Col(1, 1, 1, 0.45f));
        foreach (var (x, y) in new[] { (14f, 14f), (114f, 14f), (14f, 114f), (114f, 114f) })
            c.Fill(Circle(x, y, 3.2f), edge.Lighter(0.6f));
        return c;
    }

    private static Canvas Tile(Col colour)
    {
        var c = new Canvas(Size);
        var disc = Circle(64, 64, 58);
        c.Fill(Move(disc, 0, 3), new Col(0.05f, 0.06f, 0.12f, 0.25f));
        c.Fill(disc, colour.Darker(0.4f));
        // The shrunk disc has radius 54 and spans y 10 to 118, which gives the 10 and 108 of the
        // blend.
        c.Fill(Grow(disc, -4), p => Col.Mix(colour.Lighter(0.3f), colour.Darker(0.1f), (p.Y - 10) / 108f));
        c.Fill(Inter(Ellipse(64, 36, 40, 22), Grow(disc, -6)), new Col(1, 1, 1, 0.18f));
        return c;
    }

    private static readonly Col Ink = new(1, 1, 1, 1);
    private static Col Shade(Col tile) => tile.Darker(0.55f).A(0.55f);

    /// <summary>A white sign with a soft dark edge, so it reads on any tile.</summary>
    private static void Sign(Canvas c, Sdf s, Col tile)
    {
        // Growth of 2.5 with a drop of 2 shows about 0.5 pixels of shade above the sign and 4.5
        // below. It must precede the white fill.
        c.Fill(Move(Grow(s, 2.5f), 0, 2), Shade(tile));
        c.Fill(s, Ink);
    }

    private static Sdf Arrow(Vector2 from, Vector2 to, float w, float head)
    {
        // The two points must differ, because normalising a zero vector gives NaN. For (44, 64) to
        // (102, 64) with head 24, the head's base is at (78, 64) and its corners lie 19.2 above
        // and below.
        var d = Vector2.Normalize(to - from);
        var n = new Vector2(-d.Y, d.X);
        var baseP = to - d * head;
        return Union(Capsule(from.X, from.Y, baseP.X, baseP.Y, w), Poly(to, baseP + n * head * 0.8f, baseP - n * head * 0.8f));
    }

    private static Canvas Enlarge()
    {
        Col t = "#ff8a3d";
        var c = Tile(t);
        var arrows = new List<Sdf>();
        foreach (var (dx, dy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            arrows.Add(Arrow(new Vector2(64 + dx * 14, 64 + dy * 14), new Vector2(64 + dx * 38, 64 + dy * 38), 4.5f, 14));
        // One union gives one shade; signing the arrows singly would let a later shade darken an
        // earlier arrow.
        Sign(c, Union(arrows.ToArray()), t);
        c.Fill(Box(64, 64, 11, 11, 3), "#ffd43b");
        return c;
    }

    private static Canvas Speed()
    {
        Col t = "#2f9be9";
        var c = Tile(t);
        Sign(c, Union(
            Arrow(new Vector2(44, 64), new Vector2(102, 64), 7, 24),
            Capsule(22, 44, 56, 44, 4.5f),
            Capsule(14, 64, 36, 64, 4.5f),
            Capsule(22, 84, 56, 84, 4.5f)), t);
        return c;
    }

    private static Canvas Far()
    {
        Col t = "#3fbf6a";
        var c = Tile(t);
        Sign(c, Union(Ring(74, 58, 26, 4.5f), Ring(74, 58, 12, 4.5f), Circle(74, 58, 4)), t);
        // A second Sign call lays the arrow's shade over the white rings, which keeps the arrow
        // readable where they cross.
        Sign(c, Arrow(new Vector2(28, 96), new Vector2(68, 64), 4.5f, 16), t);
        return c;
    }

    private static Canvas Health()
    {
        Col t = "#ff5a6e";
        var c = Tile(t);
        var heart = Union(Circle(50, 52, 18), Circle(78, 52, 18), Poly(V(34, 60), V(94, 60), V(64, 98)));
        Sign(c, heart, t);
        c.Fill(Union(Box(64, 62, 5, 16, 2), Box(64, 62, 16, 5, 2)), "#ff5a6e");
        return c;
    }

    private static Canvas AttackTimes()
    {
        Col t = "#9b5cf0";
        var c = Tile(t);
        // two arrows in a row: one more volley
        Sign(c, Union(Arrow(new Vector2(24, 48), new Vector2(86, 48), 5, 18), Arrow(new Vector2(36, 80), new Vector2(98, 80), 5, 18)), t);
        c.Fill(Union(Box(102, 104, 3.2f, 10, 1.5f), Box(102, 104, 10, 3.2f, 1.5f)), "#ffd43b");
        return c;
    }

    private static Canvas WeaponNum()
    {
        Col t = "#f0a020";
        var c = Tile(t);
        var from = new Vector2(40, 98);
        var arrows = new List<Sdf>();
        foreach (var a in new[] { -70f, -40f, -10f })
        {
            // With y down, negative angles point up: -40 degrees puts the tip near (90.6, 55.6).
            float r = a * MathF.PI / 180f;
            arrows.Add(Arrow(from, from + new Vector2(MathF.Cos(r), MathF.Sin(r)) * 66, 4.5f, 15));
        }
        Sign(c, Union(arrows.ToArray()), t);
        return c;
    }

    private static Canvas Reload()
    {
        Col t = "#2ec4b6";
        var c = Tile(t);
        Sign(c, Union(Ring(64, 68, 32, 5), Box(64, 28, 8, 5, 2), Capsule(64, 68, 64, 48, 4), Capsule(64, 68, 80, 76, 4)), t);
        c.Fill(Poly(V(94, 22), V(82, 46), V(92, 46), V(84, 66), V(104, 38), V(94, 38), V(100, 22)), "#ffd43b");
        return c;
    }

    private static Canvas ExpSpeed()
    {
        Col t = "#e0b020";
        var c = Tile(t);
        Sign(c, Star(56, 70, 32, 14), t);
        c.Fill(Star(56, 70, 20, 9), "#ffd43b");
        Sign(c, Arrow(new Vector2(98, 100), new Vector2(98, 30), 5, 18), t);
        return c;
    }
}
