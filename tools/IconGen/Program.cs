/*
 * Renders the icon pictures and packs them into atlases, each a PNG plus a JSON sprite table. Main
 * draws the foods and heroes once, derives an outlined and a locked version from each, and passes
 * every set to Write, which lays out the grid and saves both files. With --zoom it instead
 * produces a single enlarged contact sheet through Zoom and leaves the atlases alone. Pictures
 * stay canvases until CopyTo places their pixels in a shared RGBA buffer for Png.Write.
 */
using System.Text;

namespace IconGen;

/// <summary>
/// dotnet run --project tools/IconGen -- [repo root]
/// Draws the icon atlases into content/Atlas: WeaponIcon and WeaponShadow (the locked silhouettes),
/// HeroIcon and HeroShadow, SkillIcon, Quality and Splash (the logo). Sprite names are the icon names the configuration uses.
/// </summary>
public static class Program
{
    /// <summary>
    /// Clear pixels on each side of a picture, which puts neighbours in the grid 4 pixels apart.
    /// </summary>
    private const int Pad = 2;
    /// <summary>
    /// Only recorded in the sprite table; it has no effect on the drawn size.
    /// </summary>
    private const int PixelsPerUnit = 2;

    private static readonly Col Outline = "#3b2418";
    private static readonly Col Locked = "#2b3350";
    private static readonly Col LockedRim = "#46527a";

    public static int Main(string[] args)
    {
        // Returns before the atlas folder is created, so a preview run leaves the content folder
        // as it was.
        if (args.Length > 1 && args[0] == "--zoom") return Zoom(args[1], args.Skip(2).ToArray());
        var root = args.Length > 0 ? args[0] : FindRoot();
        var dir = Path.Combine(root, "content", "Atlas");
        Directory.CreateDirectory(dir);

        // ToList draws each food once and keeps the canvas for both atlases; a deferred query
        // would draw everything again for the second one. Sticker must therefore leave its source
        // canvas unchanged.
        var foods = Foods.All().Select(f => (f.name, raw: f.draw())).ToList();
        Write(dir, "WeaponIcon", foods.Select(f => (f.name, f.raw.Sticker(Outline), (int[]?)null)));
        Write(dir, "WeaponShadow", foods.Select(f => (f.name, LockedLook(f.raw), (int[]?)null)));

        var heroes = Portraits.All().Select(h => (h.name, raw: h.draw())).ToList();
        Write(dir, "HeroIcon", heroes.Select(h => (h.name, h.raw.Sticker(Outline), (int[]?)null)));
        Write(dir, "HeroShadow", heroes.Select(h => (h.name, LockedLook(h.raw), (int[]?)null)));

        Write(dir, "SkillIcon", Badges.Skills().Select(s => (s.name, s.draw(), (int[]?)null)));
        int b = Badges.FrameBorder;
        Write(dir, "Quality", Badges.Qualities().Select(q => (q.name, q.draw(), (int[]?)new[] { b, b, b, b })));
        Write(dir, "Splash", new[] { ("logo", Splash.Emblem(), (int[]?)null), ("shine", Splash.Shine(), null), ("rays", Splash.Rays(), null) });
        return 0;
    }

    /// <summary>Development: the named pictures side by side at three times their size, to look at the details.</summary>
    private static int Zoom(string path, string[] names)
    {
        // With no names given, every picture is included.
        var all = Foods.All().Select(f => (f.name, f.draw)).Concat(Portraits.All()).Concat(Badges.Skills()).Concat(Badges.Qualities())
            .Where(p => names.Length == 0 || names.Contains(p.name)).ToList();
        // The cell and the buffer below are sized for 128-pixel pictures, so a set of another size
        // can't simply be added to the list.
        const int k = 3, cell = 128 * k;
        // Rows are rounded up: five pictures give four columns and two rows.
        int w = cell * Math.Min(4, all.Count), h = cell * ((all.Count + 3) / 4);
        var rgba = new byte[w * h * 4];
        var one = new byte[128 * 128 * 4];
        for (int i = 0; i < all.Count; i++)
        {
            var pic = all[i].draw().Sticker(Outline);
            pic.CopyTo(one, 128, 0, 0);
            int ox = (i % 4) * cell, oy = (i / 4) * cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                {
                    // Integer division repeats each source pixel as a 3 by 3 block: output x 0 to
                    // 2 reads source x 0, and 3 to 5 reads 1.
                    int s = ((y / k) * 128 + x / k) * 4, d = ((oy + y) * w + ox + x) * 4;
                    float a = one[s + 3] / 255f;
                    bool check = ((x / 16) + (y / 16)) % 2 == 0;
                    float bg = check ? 0.85f : 0.75f;
                    // Blends over a checkerboard so that transparency shows. Where alpha is 0, the
                    // result is the grey 216 or 191; where it is 255, the picture's own colour
                    // remains.
                    for (int c = 0; c < 3; c++) rgba[d + c] = (byte)(one[s + c] * a + bg * 255 * (1 - a));
                    rgba[d + 3] = 255;
                }
        }
        Png.Write(path, w, h, rgba);
        return 0;
    }

    // The silhouette keeps the sticker's outline (same size as the icon) but not its shadow.
    private static Canvas LockedLook(Canvas raw) => raw.Sticker(Outline, shadow: false).Silhouette(Locked, LockedRim);

    /// <summary>
    /// Climbs from the program's own folder to the nearest parent holding the solution file, so the
    /// working directory matters only when none is found.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>One atlas: the pictures in a grid (each with a clear margin, so filtering never bleeds), and its sprite table.</summary>
    private static void Write(string dir, string name, IEnumerable<(string name, Canvas pic, int[]? border)> pictures)
    {
        // Runs the caller's deferred drawing exactly once; the size calculation and the loop then
        // share the same canvases.
        var list = pictures.ToList();
        // The largest picture sets the cell for the whole atlas. Max throws on an empty list, so
        // an atlas needs at least one picture.
        int cell = list.Max(p => p.pic.size) + 2 * Pad;
        int cols = Math.Max(1, Math.Min(list.Count, 1024 / cell));
        int rows = (list.Count + cols - 1) / cols;
        // For the splash set, a 256-pixel picture gives a cell of 260, three columns and one row;
        // 780 by 260 then grows to 1024 by 512.
        int width = Pow2(cols * cell), height = Pow2(rows * cell);
        var rgba = new byte[width * height * 4];
        var sb = new StringBuilder();
        sb.Append("{\n  \"//\": \"Drawn by tools/IconGen.\",\n  \"pixelsPerUnit\": ").Append(PixelsPerUnit).Append(",\n  \"sprites\": {\n");
        for (int i = 0; i < list.Count; i++)
        {
            var (n, pic, border) = list[i];
            // With 128-pixel pictures the cell is 132 and seven fit in a row, so index 8 lands in
            // column 1, row 1, at 134, 134.
            int x = (i % cols) * cell + Pad, y = (i / cols) * cell + Pad;
            pic.CopyTo(rgba, width, x, y);
            var rect = $"[{x}, {y}, {pic.size}, {pic.size}]";
            sb.Append("    \"").Append(n).Append("\": ");
            if (border is null) sb.Append(rect);
            else sb.Append("{\"rect\": ").Append(rect).Append(", \"border\": [").Append(string.Join(", ", border)).Append("]}");
            // JSON allows no comma after the last entry.
            sb.Append(i < list.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  }\n}\n");
        Png.Write(Path.Combine(dir, name + ".png"), width, height, rgba);
        File.WriteAllText(Path.Combine(dir, name + ".json"), sb.ToString());
        Console.WriteLine($"{name}: {width}x{height}, {list.Count} sprites");
    }

    /// <summary>
    /// Gives the smallest power of two not below v: 780 becomes 1024, while 256 stays 256.
    /// </summary>
    private static int Pow2(int v)
    {
        int p = 1;
        while (p < v) p *= 2;
        return p;
    }
}
