/*
 * Draws UI sprites in code and packs them into one atlas picture with a JSON index. Main collects
 * named surfaces from Pieces.AddAll, which also takes in the drawings of Icons and Chests, and
 * hands them to WriteAtlas for placing, copying and writing. Shapes are distance functions,
 * negative inside, in pixels with y growing downwards; each Fill paints over the earlier ones, so
 * the order of calls is the layer order: shadow, lip, face, gloss. Sprite names tie a surface to
 * its place and its JSON entry, so they must be unique.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace AtlasGen;

/// <summary>
/// dotnet run --project tools/AtlasGen -- [repo root]
/// Draws the game's common UI pieces at double resolution into content/Atlas/UI.png + UI.json
/// (pixelsPerUnit 2). The fonts load the glyphs of whatever text is shown, so no list of characters is kept.
/// </summary>
public static class Program
{
    /// <summary>
    /// The border holds four insets in picture pixels, or is null for a sprite that has none; it
    /// reaches the JSON unchanged.
    /// </summary>
    private sealed record Piece(string name, Surface surface, int[]? border);

    public static int Main(string[] args)
    {
        // Without an argument the root is searched for, so the tool can be started from any folder
        // inside or outside the repository.
        var root = args.Length > 0 ? args[0] : FindRoot();
        var pieces = new List<Piece>();
        Pieces.AddAll((n, s, b) => pieces.Add(new Piece(n, s, b)));
        WriteAtlas(root, pieces);
        return 0;
    }

    private static string FindRoot()
    {
        // Climbs from the folder of the built program until one holds the solution file; if the
        // top is reached without it, the current directory is used.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static void WriteAtlas(string root, List<Piece> pieces)
    {
        // The width is fixed and just the height grows, so a piece may be at most 1024 - 2 * 4 =
        // 1016 pixels wide: a new shelf gives it no more room.
        const int width = 1024, pad = 4;
        // Shelf packing, tallest first.
        var order = pieces.OrderByDescending(p => p.surface.height).ThenBy(p => p.name, StringComparer.Ordinal).ToList();
        var place = new Dictionary<string, (int x, int y)>();
        // x and y are the next free corner, and shelf is the tallest height in the current row.
        // Equal heights are ordered by name, which keeps the layout the same from run to run.
        int x = pad, y = pad, shelf = 0;
        foreach (var p in order)
        {
            // A 160 pixel piece at x = 860 still fits, since 860 + 160 + 4 is exactly 1024; at x =
            // 868 it starts a new shelf below the tallest piece of this one.
            if (x + p.surface.width + pad > width) { x = pad; y += shelf + pad; shelf = 0; }
            place[p.name] = (x, y);
            x += p.surface.width + pad;
            shelf = Math.Max(shelf, p.surface.height);
        }
        // Doubles until the last shelf and its padding fit, giving a power of two: a bottom edge
        // of 228 leads to a height of 256.
        int height = 1;
        while (height < y + shelf + pad) height *= 2;
        // Four bytes per pixel, initially zero, so the padding between sprites stays fully
        // transparent.
        var rgba = new byte[width * height * 4];
        foreach (var p in order)
        {
            var (px, py) = place[p.name];
            p.surface.CopyTo(rgba, width, px, py);
        }
        var dir = Path.Combine(root, "content", "Atlas");
        Directory.CreateDirectory(dir);
        Png.Write(Path.Combine(dir, "UI.png"), width, height, rgba);

        var sb = new StringBuilder();
        sb.Append("{\n  \"//\": \"Drawn by tools/AtlasGen at double resolution: two picture pixels per UI unit.\",\n  \"pixelsPerUnit\": 2,\n  \"sprites\": {\n");
        // Sorted by name rather than by drawing order, so reordering the calls in AddAll doesn't
        // reshuffle the index.
        var names = pieces.Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal).ToList();
        for (int i = 0; i < names.Count; i++)
        {
            // The rectangle is x, y, width, height in picture pixels. A sprite without a border is
            // written as that bare array, one with a border as an object with rect and border, so
            // a reader must accept both forms.
            var p = pieces.First(q => q.name == names[i]);
            var (px, py) = place[p.name];
            var rect = $"[{px}, {py}, {p.surface.width}, {p.surface.height}]";
            sb.Append("    \"").Append(p.name).Append("\": ");
            if (p.border is null) sb.Append(rect);
            else sb.Append("{\"rect\": ").Append(rect).Append(", \"border\": [").Append(string.Join(", ", p.border)).Append("]}");
            // JSON allows no comma after the last entry.
            sb.Append(i < names.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        File.WriteAllText(Path.Combine(dir, "UI.json"), sb.ToString());
        Console.WriteLine($"atlas {width}x{height}, {pieces.Count} sprites");
    }
}

internal static class Pieces
{
    private static readonly Rgba Navy = Rgba.Hex("#1B2540");

    public static void AddAll(Action<string, Surface, int[]?> add)
    {
        // The insets must cover the rounded corners, or stretching would distort them. Here the
        // second covers the bottom margin and corner, 22 + 30 = 52, and the fourth the top ones,
        // 14 + 30 = 44. Change them together with the margins and radii in Panel.
        add("panel", Panel(160, Rgba.Hex("#FFFFFF"), Rgba.Hex("#F1F6FC"), Rgba.Hex("#D7E2F0"), true), new[] { 48, 54, 48, 46 });
        add("panel_inner", Panel(96, Rgba.Hex("#F3F7FC"), Rgba.Hex("#E9F0F9"), Rgba.Hex("#D5E0EE"), false), new[] { 26, 26, 26, 26 });
        add("panel_dark", Panel(96, Rgba.Hex("#26324F", 0.82f), Rgba.Hex("#1D2740", 0.82f), Rgba.Hex("#FFFFFF", 0.18f), false), new[] { 26, 26, 26, 26 });
        add("white", Solid(16), new[] { 4, 4, 4, 4 });
        add("circle", Disc(64), null);

        add("button_orange", Pill(Rgba.Hex("#FFC94A"), Rgba.Hex("#FF8E22"), Rgba.Hex("#D4620F")), PillBorder);
        add("button_blue", Pill(Rgba.Hex("#6CC4FF"), Rgba.Hex("#2F7DF4"), Rgba.Hex("#1C55B5")), PillBorder);
        add("button_green", Pill(Rgba.Hex("#86E565"), Rgba.Hex("#35B84B"), Rgba.Hex("#238638")), PillBorder);
        add("button_red", Pill(Rgba.Hex("#FF8676"), Rgba.Hex("#EE4339"), Rgba.Hex("#B22B2B")), PillBorder);
        add("button_grey", Pill(Rgba.Hex("#DCE0E7"), Rgba.Hex("#AFB6C2"), Rgba.Hex("#858C99")), PillBorder);
        add("button_round_orange", RoundButton(Rgba.Hex("#FFC94A"), Rgba.Hex("#FF8E22"), Rgba.Hex("#D4620F")), null);
        add("button_round_blue", RoundButton(Rgba.Hex("#6CC4FF"), Rgba.Hex("#2F7DF4"), Rgba.Hex("#1C55B5")), null);

        add("slider_track", Track(), new[] { 18, 18, 18, 18 });
        add("slider_fill", Bar(Rgba.Hex("#8AE86A"), Rgba.Hex("#33B34A")), new[] { 18, 18, 18, 18 });
        add("bar_fill_orange", Bar(Rgba.Hex("#FFD45A"), Rgba.Hex("#FF9226")), new[] { 18, 18, 18, 18 });
        add("bar_fill_blue", Bar(Rgba.Hex("#7FD0FF"), Rgba.Hex("#3385F5")), new[] { 18, 18, 18, 18 });
        add("slider_handle", Handle(), null);
        add("toggle_bg", ToggleBox(), null);
        add("toggle_check", Check(64, Rgba.Hex("#2FB04A"), 6.5f), null);
        add("input_field", InputBox(), new[] { 26, 26, 26, 26 });

        add("stick_base", StickBase(), null);
        add("stick_knob", StickKnob(), null);
        add("fire_button", FireButton(), null);
        add("glow", Glow(128), null);

        add("coin", Coin(64), null);
        add("star_gold", StarIcon(64, Rgba.Hex("#FFC634"), Rgba.Hex("#E08A12")), null);
        // Each drawing function runs here, not when the table is built. The prefix keeps names
        // apart: the white "icon_coin" and the coloured "coin" are two sprites.
        foreach (var (name, draw) in Icons.All) add("icon_" + name, draw(), null);
        Chests.AddAll(add);
    }

    /// <summary>
    /// Shared by the five pill buttons and tied to the face in Pill: its left edge at 6 plus a
    /// corner of 32 ends at 38, inside the inset of 40.
    /// </summary>
    private static readonly int[] PillBorder = { 40, 44, 40, 36 };

    /// <summary>
    /// Makes a colour function that depends on y alone: top at y0 and above, bottom at y1 and
    /// below. From 2 to 34, y = 18 gives an even mix. The divisor is at least 1, so equal ends
    /// don't divide by zero.
    /// </summary>
    private static Func<Vector2, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        p => Rgba.Lerp(top, bottom, Math.Clamp((p.Y - y0) / MathF.Max(1, y1 - y0), 0f, 1f));

    private static Surface Disc(int n)
    {
        // The radius stops 1.5 pixels short of the edge, so the round outline isn't cut off by the
        // surface.
        var s = new Surface(n, n);
        s.Fill(Sdf.Circle(new Vector2(n / 2f), n / 2f - 1.5f), Rgba.White);
        return s;
    }

    private static Surface Solid(int n)
    {
        var s = new Surface(n, n);
        // A constant negative distance counts as inside everywhere, so the square is filled right
        // up to its edges.
        s.Fill(_ => -10f, Rgba.White);
        return s;
    }

    /// <summary>A rounded card: soft drop shadow, light border, a face with a faint gradient.</summary>
    private static Surface Panel(int n, Rgba top, Rgba bottom, Rgba border, bool shadow)
    {
        var s = new Surface(n, n);
        // Margins on three sides, the deeper bottom margin, and the corner radius. The shadow
        // falls 6 pixels lower and is blurred, so it needs more room below; without one, 2 pixels
        // suffice.
        float m = shadow ? 14 : 2, mb = shadow ? 22 : 2, r = shadow ? 30 : 20;
        var outer = Sdf.RoundBox(m, m, n - m, n - mb, r);
        if (shadow) s.Shadow(Sdf.Offset(outer, new Vector2(0, 6)), Navy.WithAlpha(0.30f), 18);
        s.Fill(outer, border);
        // Inset by 3 with the radius reduced by 3 as well, which keeps the corners concentric and
        // leaves an even 3 pixel border of the colour beneath.
        s.Fill(Sdf.RoundBox(m + 3, m + 3, n - m - 3, n - mb - 3, r - 3), Vertical(top, bottom, m, n - mb));
        return s;
    }

    /// <summary>A pill button: glossy face, darker lip below for a pressable look.</summary>
    private static Surface Pill(Rgba top, Rgba bottom, Rgba lip)
    {
        const int w = 192, h = 88;
        var s = new Surface(w, h);
        // The face ends at y = 72 of 88. The 16 pixels below it are for the lip, which is the same
        // shape moved down 8 and so shows from 72 to 80, and for the shadow.
        var face = Sdf.RoundBox(6, 4, w - 6, h - 16, 32);
        s.Shadow(Sdf.Offset(face, new Vector2(0, 10)), Navy.WithAlpha(0.22f), 8);
        s.Fill(Sdf.Offset(face, new Vector2(0, 8)), lip);
        s.Fill(face, Vertical(top, bottom, 4, h - 16));
        // Gloss band on the upper half.
        s.Fill(Sdf.RoundBox(16, 9, w - 16, 34, 14), Rgba.White, 0.28f);
        // The face minus a copy inset by 2.5 leaves a thin rim, lightened all the way round.
        s.Fill(Sdf.Subtract(Sdf.RoundBox(6, 4, w - 6, h - 16, 32), Sdf.RoundBox(8.5f, 6.5f, w - 8.5f, h - 18.5f, 29.5f)), Rgba.White, 0.25f);
        return s;
    }

    private static Surface RoundButton(Rgba top, Rgba bottom, Rgba lip)
    {
        const int n = 112;
        var s = new Surface(n, n);
        // The centre sits 5 pixels above the middle: the face spans y 5 to 97 and the lip reaches
        // 104, leaving space for the shadow within 112.
        var c = new Vector2(n / 2f, n / 2f - 5);
        var face = Sdf.Circle(c, 46);
        s.Shadow(Sdf.Offset(face, new Vector2(0, 9)), Navy.WithAlpha(0.22f), 8);
        s.Fill(Sdf.Offset(face, new Vector2(0, 7)), lip);
        s.Fill(face, Vertical(top, bottom, c.Y - 46, c.Y + 46));
        s.Fill(Sdf.Intersect(Sdf.Circle(c, 40), Sdf.Above(c.Y - 8)), Rgba.White, 0.22f);
        s.Fill(Sdf.Ring(c, 44.5f, 1.2f), Rgba.White, 0.3f);
        return s;
    }

    private static Surface Track()
    {
        var s = new Surface(96, 36);
        var body = Sdf.RoundBox(2, 2, 94, 34, 16);
        s.Fill(body, Rgba.Hex("#B8C4D6"));
        // Inset by 3 at the top but 2 on the other sides, so the darker edge is thicker above and
        // the track looks sunken.
        s.Fill(Sdf.RoundBox(4, 5, 92, 32, 13.5f), Rgba.Hex("#DCE4EF"));
        return s;
    }

    private static Surface Bar(Rgba top, Rgba bottom)
    {
        var s = new Surface(96, 36);
        // Same size and outline as Track, so a fill laid over a track covers it exactly. The
        // insets of 18 used for both are the 2 pixel margin plus the radius of 16.
        s.Fill(Sdf.RoundBox(2, 2, 94, 34, 16), Vertical(top, bottom, 2, 34));
        s.Fill(Sdf.RoundBox(10, 6, 86, 15, 4.5f), Rgba.White, 0.35f);
        return s;
    }

    private static Surface Handle()
    {
        var s = new Surface(64, 64);
        var c = new Vector2(32, 30);
        s.Shadow(Sdf.Circle(c + new Vector2(0, 4), 22), Navy.WithAlpha(0.35f), 10);
        s.Fill(Sdf.Circle(c, 24), Rgba.Hex("#C9D5E6"));
        // The gradient limits are the circle's own extent, 30 - 21 = 9 and 30 + 21 = 51; move them
        // along with the centre or radius.
        s.Fill(Sdf.Circle(c, 21), Vertical(Rgba.White, Rgba.Hex("#EAF0F8"), 9, 51));
        s.Fill(Sdf.Circle(c, 8), Rgba.Hex("#FF9E2C"));
        return s;
    }

    private static Surface ToggleBox()
    {
        var s = new Surface(64, 64);
        var box = Sdf.RoundBox(6, 5, 58, 57, 13);
        s.Shadow(Sdf.Offset(box, new Vector2(0, 3)), Navy.WithAlpha(0.25f), 7);
        s.Fill(box, Rgba.Hex("#B6C4D8"));
        // The box inset by 3 on each side, with its radius cut from 13 to 10 to match, leaves a 3
        // pixel frame.
        s.Fill(Sdf.RoundBox(9, 8, 55, 54, 10), Vertical(Rgba.White, Rgba.Hex("#EEF3FA"), 8, 54));
        return s;
    }

    internal static Surface Check(int n, Rgba color, float half)
    {
        var s = new Surface(n, n);
        // Points, stroke and shadow offset are given on a 64 grid and scaled together: for n =
        // 128, k is 2 and the point (15, 33) lands on (30, 66).
        float k = n / 64f;
        var path = Sdf.Polyline(half * k, new Vector2(15, 33) * k, new Vector2(27, 45) * k, new Vector2(49, 20) * k);
        s.Fill(Sdf.Offset(path, new Vector2(0, 2 * k)), Navy.WithAlpha(0.18f));
        s.Fill(path, color);
        return s;
    }

    private static Surface InputBox()
    {
        // The later top shadow is the white face minus the same box starting 4 pixels lower, which
        // leaves just a strip from y = 5 to 9 that follows the corners.
        var s = new Surface(96, 72);
        s.Fill(Sdf.RoundBox(2, 2, 94, 70, 18), Rgba.Hex("#BCCADD"));
        s.Fill(Sdf.RoundBox(5, 5, 91, 67, 15), Rgba.Hex("#FFFFFF"));
        // A faint inner shadow at the top.
        s.Fill(Sdf.Subtract(Sdf.RoundBox(5, 5, 91, 67, 15), Sdf.RoundBox(5, 9, 91, 67, 15)), Navy, 0.08f);
        return s;
    }

    private static Surface StickBase()
    {
        const int n = 220;
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f);
        s.Fill(Sdf.Circle(c, 104), Rgba.Hex("#1B2540", 0.22f));
        s.Fill(Sdf.Ring(c, 101, 3.5f), Rgba.White, 0.7f);
        s.Fill(Sdf.Ring(c, 70, 1.5f), Rgba.White, 0.22f);
        // Direction marks.
        for (int i = 0; i < 4; i++)
        {
            // One triangle at the top, turned about the centre in steps of 90° for the four
            // directions. Its tip at y = 14 is 96 from the centre at 110, within the outer ring of
            // radius 101.
            var tri = Sdf.Polygon(2f, new Vector2(c.X - 11, 26), new Vector2(c.X + 11, 26), new Vector2(c.X, 14));
            s.Fill(Sdf.Rotate(tri, c, 90 * i), Rgba.White, 0.75f);
        }
        return s;
    }

    private static Surface StickKnob()
    {
        const int n = 112;
        var s = new Surface(n, n);
        // Raised 3 pixels, so the knob spans y 7 to 99 and leaves 13 below for its shadow.
        var c = new Vector2(n / 2f, n / 2f - 3);
        s.Shadow(Sdf.Circle(c + new Vector2(0, 6), 44), Navy.WithAlpha(0.35f), 14);
        s.Fill(Sdf.Circle(c, 46), Rgba.Hex("#D4DEEC"));
        s.Fill(Sdf.Circle(c, 42), Vertical(Rgba.White, Rgba.Hex("#E7EEF8"), c.Y - 42, c.Y + 42));
        s.Fill(Sdf.Ring(c, 24, 2f), Rgba.Hex("#9FB2CC"), 0.6f);
        return s;
    }

    private static Surface FireButton()
    {
        const int n = 176;
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f, n / 2f - 6);
        var face = Sdf.Circle(c, 76);
        s.Shadow(Sdf.Offset(face, new Vector2(0, 12)), Navy.WithAlpha(0.3f), 12);
        s.Fill(Sdf.Offset(face, new Vector2(0, 9)), Rgba.Hex("#A9271F"));
        s.Fill(face, Vertical(Rgba.Hex("#FF8B5E"), Rgba.Hex("#E63A2E"), c.Y - 76, c.Y + 76));
        s.Fill(Sdf.Intersect(Sdf.Circle(c, 68), Sdf.Above(c.Y - 14)), Rgba.White, 0.2f);
        s.Fill(Sdf.Ring(c, 73, 2f), Rgba.White, 0.35f);
        // Scaling the 64 grid by 80 / 64 = 1.25 makes it 80 wide, and starting it 40 left of and
        // above the centre puts grid point (32, 32) exactly on c.
        var knife = Icons.SwordShape(c - new Vector2(40, 40), 80f / 64f);
        s.Fill(Sdf.Offset(knife, new Vector2(0, 3)), Rgba.Hex("#7A1A14", 0.45f));
        s.Fill(knife, Rgba.White);
        return s;
    }

    private static Surface Glow(int n)
    {
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f);
        // The distance is constant, so no outline is cut; the fade comes from the colour function
        // alone. Squaring softens it: halfway out the alpha is 0.25, and beyond n / 2, in the
        // corners, the clamp holds it at 0.
        s.Fill(p => -1f, p =>
        {
            float d = Vector2.Distance(p, c) / (n / 2f);
            float a = Math.Clamp(1f - d, 0f, 1f);
            return Rgba.White.WithAlpha(a * a);
        });
        return s;
    }

    internal static Surface Coin(int n)
    {
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f);
        s.Fill(Sdf.Circle(c + new Vector2(0, 2), 28), Rgba.Hex("#B86A0A"));
        // The radii and the limits 4 to 60, which are 32 ± 28, are fixed for a 64 pixel surface; n
        // changes just the canvas and the centre.
        s.Fill(Sdf.Circle(c, 28), Vertical(Rgba.Hex("#FFE27A"), Rgba.Hex("#F5A623"), 4, 60));
        s.Fill(Sdf.Ring(c, 21, 2.2f), Rgba.Hex("#D98A12"), 0.8f);
        s.Fill(Sdf.Star(c, 13, 6, 1.5f), Rgba.Hex("#FFF6C8"));
        s.Fill(Sdf.Intersect(Sdf.Circle(c, 26), Sdf.Above(c.Y - 10)), Rgba.White, 0.25f);
        return s;
    }

    internal static Surface StarIcon(int n, Rgba top, Rgba bottom)
    {
        var s = new Surface(n, n);
        var c = new Vector2(n / 2f, n / 2f + 2);
        // Same position and size as the white star in Icons. The bottom colour serves twice, as
        // the lip 2 pixels below and as the lower end of the gradient.
        var star = Sdf.Star(c, 28, 12.5f, 2.5f);
        s.Fill(Sdf.Offset(star, new Vector2(0, 2)), bottom);
        s.Fill(star, Vertical(top, bottom, 4, 60));
        s.Fill(Sdf.Intersect(Sdf.Star(c, 22, 9, 1.5f), Sdf.Above(c.Y - 2)), Rgba.White, 0.3f);
        return s;
    }
}

/// <summary>Simple white glyph-like icons on a 64 px grid.</summary>
internal static class Icons
{
    private const float W = 4.2f; // half stroke width

    /// <summary>
    /// Each entry builds one shape with One, which turns into a Surface on return. Lock, chest and
    /// gift call Cut last, because their holes must go through the joined parts and Cut already
    /// yields the finished picture.
    /// </summary>
    public static readonly (string, Func<Surface>)[] All =
    {
        ("coin", () => One(Sdf.Union(Sdf.Subtract(Sdf.Circle(C, 26), Sdf.Circle(C, 20)), Sdf.Star(C, 12, 5.5f, 1f)))),
        ("star", () => One(Sdf.Star(C + new Vector2(0, 2), 28, 12.5f, 2.5f))),
        ("gear", () => One(Gear())),
        ("back", () => One(Sdf.Polyline(W, new Vector2(36, 14), new Vector2(18, 32), new Vector2(36, 50)), Sdf.Segment(new Vector2(20, 32), new Vector2(50, 32), W))),
        ("close", () => One(Sdf.Segment(new Vector2(17, 17), new Vector2(47, 47), W + 0.6f), Sdf.Segment(new Vector2(47, 17), new Vector2(17, 47), W + 0.6f))),
        ("play", () => One(Sdf.Polygon(3f, new Vector2(22, 13), new Vector2(51, 32), new Vector2(22, 51)))),
        ("lock", () => One(Sdf.RoundBox(14, 28, 50, 54, 5), Sdf.Intersect(Sdf.Ring(new Vector2(32, 27), 11, W), Sdf.Below(28)), Sdf.Segment(new Vector2(21, 27), new Vector2(21, 30), W), Sdf.Segment(new Vector2(43, 27), new Vector2(43, 30), W)).Cut(Sdf.Union(Sdf.Circle(new Vector2(32, 38), 4), Sdf.RoundBox(30, 38, 34, 47, 1.5f)))),
        ("trophy", () => One(Trophy())),
        ("video", () => One(Sdf.RoundBox(8, 18, 42, 46, 6), Sdf.Polygon(1.5f, new Vector2(44, 28), new Vector2(56, 20), new Vector2(56, 44), new Vector2(44, 36)))),
        ("sound", () => One(Sdf.Polygon(1.5f, new Vector2(10, 25), new Vector2(20, 25), new Vector2(32, 14), new Vector2(32, 50), new Vector2(20, 39), new Vector2(10, 39)), Arc(new Vector2(32, 32), 10, 3.2f, 50), Arc(new Vector2(32, 32), 19, 3.2f, 55))),
        ("music", () => One(Sdf.Ellipse(new Vector2(20, 46), new Vector2(8, 6.5f)), Sdf.Ellipse(new Vector2(44, 41), new Vector2(8, 6.5f)), Sdf.Segment(new Vector2(26, 46), new Vector2(26, 16), 2.8f), Sdf.Segment(new Vector2(50, 41), new Vector2(50, 11), 2.8f), Sdf.Polygon(0.5f, new Vector2(23.5f, 13), new Vector2(52.5f, 7), new Vector2(52.5f, 15), new Vector2(23.5f, 21)))),
        ("globe", () => One(Sdf.Ring(C, 24, 3.2f), Sdf.Intersect(Sdf.Union(Sdf.Segment(new Vector2(8, 32), new Vector2(56, 32), 2.6f), Sdf.Segment(new Vector2(32, 8), new Vector2(32, 56), 2.6f), Ring2(C, new Vector2(12, 24), 2.6f), Sdf.Segment(new Vector2(12, 21), new Vector2(52, 21), 2.2f), Sdf.Segment(new Vector2(12, 43), new Vector2(52, 43), 2.2f)), Sdf.Circle(C, 24)))),
        ("hero", () => One(Sdf.Circle(new Vector2(32, 23), 11), Sdf.Intersect(Sdf.Ellipse(new Vector2(32, 56), new Vector2(21, 18)), Sdf.Above(55)))),
        ("sword", () => One(SwordShape(Vector2.Zero, 1f))),
        ("chest", () => One(Sdf.RoundBox(9, 26, 55, 53, 4), Sdf.Intersect(Sdf.Ellipse(new Vector2(32, 26), new Vector2(23, 14)), Sdf.Above(24))).Cut(Sdf.Union(Sdf.Segment(new Vector2(9, 30), new Vector2(55, 30), 1.6f), Sdf.RoundBox(27, 27, 37, 39, 2)))),
        ("gift", () => One(Sdf.RoundBox(10, 26, 54, 54, 3), Sdf.Ring(new Vector2(25, 19), 6, 2.8f), Sdf.Ring(new Vector2(39, 19), 6, 2.8f)).Cut(Sdf.Union(Sdf.Segment(new Vector2(32, 26), new Vector2(32, 54), 2.2f), Sdf.Segment(new Vector2(10, 34), new Vector2(54, 34), 1.8f)))),
        ("check", () => One(Sdf.Polyline(5.5f, new Vector2(15, 33), new Vector2(27, 45), new Vector2(49, 20)))),
    };

    /// <summary>
    /// Static fields are set in textual order, so this is still (0, 0) while the table above is
    /// built. That works because the entries are functions that read it when called; drawing them
    /// at once in the table would misplace the shapes.
    /// </summary>
    private static readonly Vector2 C = new(32, 32);

    /// <summary>
    /// Holds an outline not yet drawn, so that a hole can still be taken out; either Cut or the
    /// conversion to Surface then paints it white.
    /// </summary>
    private sealed class Shape
    {
        public Func<Vector2, float> sdf = null!;
        public Surface Cut(Func<Vector2, float> hole)
        {
            var s = new Surface(64, 64);
            var f = Sdf.Subtract(sdf, hole);
            s.Fill(f, Rgba.White);
            return s;
        }
        public static implicit operator Surface(Shape sh)
        {
            var s = new Surface(64, 64);
            s.Fill(sh.sdf, Rgba.White);
            return s;
        }
    }

    /// <summary>
    /// Joins the parts into one distance function before filling, so overlapping strokes are
    /// painted once and leave no seams.
    /// </summary>
    private static Shape One(params Func<Vector2, float>[] parts) => new() { sdf = Sdf.Union(parts) };

    /// <summary>
    /// A curved stroke centred on the +x direction, reaching the given angle to both sides; the
    /// angle must stay below 180. With radius 10 and 50° about (32, 32), its ends lie near (38.4,
    /// 24.3) and (38.4, 39.7).
    /// </summary>
    private static Func<Vector2, float> Arc(Vector2 c, float r, float half, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return p =>
        {
            var q = p - c;
            float ang = MathF.Atan2(q.Y, q.X);
            float ring = MathF.Abs(q.Length() - r) - half;
            // Within the angle the distance is that to the ring; outside it, that to the nearer
            // end point less half the stroke, which gives round caps.
            return MathF.Abs(ang) <= a ? ring : MathF.Min(Vector2.Distance(p, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r), Vector2.Distance(p, c + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r)) - half;
        };
    }

    /// <summary>
    /// The absolute value turns a filled ellipse into its outline, reaching half to each side of
    /// the edge.
    /// </summary>
    private static Func<Vector2, float> Ring2(Vector2 c, Vector2 radii, float half) => p => MathF.Abs(Sdf.Ellipse(c, radii)(p)) - half;

    private static Func<Vector2, float> Gear()
    {
        var teeth = new List<Func<Vector2, float>> { Sdf.Circle(C, 18) };
        // One tooth at the top, turned in eight steps of 45°. It reaches down to y = 20 while the
        // disc begins at 32 - 18 = 14, so the overlap leaves no gap. The hub is cut after the
        // union, or the disc would fill it again.
        for (int i = 0; i < 8; i++) teeth.Add(Sdf.Rotate(Sdf.RoundBox(27, 6, 37, 20, 2.5f), C, i * 45));
        return Sdf.Subtract(Sdf.Union(teeth.ToArray()), Sdf.Circle(C, 8));
    }

    private static Func<Vector2, float> Trophy()
    {
        var cup = Sdf.Intersect(Sdf.Ellipse(new Vector2(32, 14), new Vector2(16, 24)), Sdf.Above(12));
        var top = Sdf.RoundBox(15, 10, 49, 16, 2);
        var handles = Sdf.Union(Sdf.Ring(new Vector2(15, 22), 7, 2.6f), Sdf.Ring(new Vector2(49, 22), 7, 2.6f));
        var stem = Sdf.RoundBox(28, 36, 36, 46, 1);
        var plate = Sdf.RoundBox(19, 46, 45, 54, 2.5f);
        // The inline function is negative where x is under 26 or over 38, so the intersection
        // keeps the handles out of the middle: at x = 32 it gives 6, which is outside. Stem and
        // plate meet at y = 46.
        return Sdf.Union(cup, top, Sdf.Intersect(handles, p => MathF.Min(p.X - 26f, 38f - p.X)), stem, plate);
    }

    /// <summary>A throwing knife, point up-right, on a 64 grid scaled by <paramref name="k"/>.</summary>
    public static Func<Vector2, float> SwordShape(Vector2 o, float k)
    {
        // Maps a grid point to the target: with the fire button's origin (48, 42) and k = 1.25,
        // (10, 54) becomes (60.5, 109.5). Widths and radii below need their own factor k, or the
        // knife would change proportions with size.
        Vector2 P(float x, float y) => o + new Vector2(x, y) * k;
        var blade = Sdf.Polygon(1.2f * k, P(53, 9), P(49, 24), P(29, 42), P(22, 35), P(40, 15));
        var guard = Sdf.Segment(P(17, 33), P(31, 47), 3.6f * k);
        var grip = Sdf.Segment(P(21, 43), P(12, 52), 3.8f * k);
        var pommel = Sdf.Circle(P(10, 54), 4.6f * k);
        return Sdf.Union(blade, guard, grip, pommel);
    }
}
