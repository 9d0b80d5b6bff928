/*
 * Builds scenery models as trees of coloured primitive parts made by the helpers in S, with the
 * ground at y = 0. Builders that return a Prop add one box collider whose numbers are set by hand,
 * so parts and box must be changed together; builders that return a bare Node have none.
 * Maps.Tutorial hands the first kind to Put and the second to Deco. Variation comes from the
 * caller's Rng, whose state moves on with each draw, so adding, removing or reordering draws in
 * one builder changes whatever is built later from the same Rng.
 */
using System.Numerics;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>A scenery piece: its visuals (pivot on the ground, facing -z) and, for obstacles, its box collider.</summary>
public sealed record Prop(Node node, Vector3? colCentre = null, Vector3? colSize = null)
{
    /// <summary>
    /// The size alone decides this; a centre without a size does not make the piece block.
    /// </summary>
    public bool blocks => colSize is not null;
}

/// <summary>The scenery kit shared by the maps: trees, rocks, crates, fences, walls, houses and small details.</summary>
public static class Props
{
    /// <summary>
    /// A short local name for Fighters.Shade. The builders here pass factors from 0.74 to 1.16, so
    /// that neighbouring parts of one base colour stay distinguishable.
    /// </summary>
    public static string Sh(string hex, float k) => Fighters.Shade(hex, k);

    // ------------------------------------------------------------------ plants

    public static Prop RoundTree(Rng r, float s = 1f, string? leaf = null, bool fruit = false, string trunk = "#8b5a2b")
    {
        // The colour is drawn only when the caller gives none, so passing a leaf colour uses one
        // draw less and shifts the random values that follow.
        leaf ??= r.Pick(new[] { "#4cb548", "#5cc24f", "#43a848", "#6ccf55" });
        var n = new Node("Tree").Add(
            Cyl("Trunk", trunk, V(0, 0.85f * s, 0), 0.42f * s, 1.7f * s),
            Cone("Flare", trunk, V(0, 0, 0), V(0, 0.55f * s, 0), 0.7f * s),
            Ball("Crown", leaf, V(0, 2.55f * s, 0), 2.5f * s),
            Ball("CrownL", Sh(leaf, 0.9f), V(-0.75f * s, 2.15f * s, 0.25f * s), 1.7f * s),
            Ball("CrownR", Sh(leaf, 1.08f), V(0.7f * s, 2.25f * s, -0.3f * s), 1.6f * s),
            Ball("CrownTop", Sh(leaf, 1.12f), V(0.15f * s, 3.35f * s, -0.1f * s), 1.45f * s));
        if (fruit)
            for (int i = 0; i < 7; i++)
            {
                // Direction from the crown's centre: a is the turn around the trunk and p the
                // height angle, kept between -10 and 50 degrees so fruit does not gather at the
                // very top or underneath.
                float a = r.F(0, 360) * Deg, p = r.F(-10, 50) * Deg;
                var d = new Vector3(MathF.Cos(a) * MathF.Cos(p), MathF.Sin(p), MathF.Sin(a) * MathF.Cos(p));
                // The crown's radius is 1.25 * s, so a centre at 1.24 * s leaves about half of the
                // fruit showing. With s = 1 it reaches 1.24 + 0.11 = 1.35, which is 0.1 outside
                // the leaves.
                n.Add(Ball($"Fruit{i}", new Mat("#e8463c").E(0.1f), V(0, 2.55f * s, 0) + d * 1.24f * s, 0.22f * s));
            }
        // The box is meant for the trunk, not the crown: 1.1 * s wide against a crown of 2.5 * s.
        // Its height stays 2.4, from the ground up, whatever s is.
        return new Prop(n, V(0, 1.2f, 0), V(1.1f * s, 2.4f, 1.1f * s));
    }

    public static Prop Pine(Rng r, float s = 1f, string? leaf = null, bool snow = false)
    {
        leaf ??= r.Pick(new[] { "#2f9e57", "#37a95d", "#2a8f50" });
        // Each upper tier starts below the tip of the one beneath (2.0 under 2.9, then 3.0 under
        // 3.8, times s), which leaves no gap between the cones.
        var n = new Node("Pine").Add(
            Cyl("Trunk", "#7a4b27", V(0, 0.6f * s, 0), 0.38f * s, 1.2f * s),
            Cone("Tier0", leaf, V(0, 0.9f * s, 0), V(0, 2.9f * s, 0), 2.5f * s),
            Cone("Tier1", Sh(leaf, 1.08f), V(0, 2.0f * s, 0), V(0, 3.8f * s, 0), 1.95f * s),
            Cone("Tier2", Sh(leaf, 1.16f), V(0, 3.0f * s, 0), V(0, 4.6f * s, 0), 1.35f * s));
        // The cap has to be a little wider than Tier2 to cover it. At height 3.95 that cone is
        // 1.35 * (4.6 - 3.95) / 1.6 = 0.55 wide, against 0.58 for the snow, and the snow's tip is
        // 0.02 higher.
        if (snow) n.Add(Cone("Snow", "#ffffff", V(0, 3.95f * s, 0), V(0, 4.62f * s, 0), 0.58f * s));
        return new Prop(n, V(0, 1.2f, 0), V(1.0f * s, 2.4f, 1.0f * s));
    }

    public static Prop Bush(Rng r, float s = 1f, string? leaf = null, string? flower = null)
    {
        leaf ??= r.Pick(new[] { "#4fb84a", "#5fc455", "#46a844" });
        var n = new Node("Bush").Add(
            Ball("Puff0", leaf, V(0, 0.45f * s, 0), V(1.2f * s, 0.95f * s, 1.1f * s)),
            Ball("Puff1", Sh(leaf, 0.92f), V(-0.5f * s, 0.35f * s, 0.2f * s), V(0.8f * s, 0.7f * s, 0.8f * s)),
            Ball("Puff2", Sh(leaf, 1.08f), V(0.5f * s, 0.38f * s, -0.15f * s), V(0.85f * s, 0.72f * s, 0.8f * s)));
        // Blooms cost twelve draws, two for each of the six, so a bush with flowers leaves the Rng
        // in another state than one without.
        if (flower is not null)
            for (int i = 0; i < 6; i++)
            {
                // The jitter of up to 0.5 radians, about 29 degrees, is smaller than the 60 degree
                // step, so blooms stay spread around the bush and cannot swap places.
                float a = i * 60f * Deg + r.F(0, 0.5f);
                n.Add(Ball($"Bloom{i}", new Mat(flower).E(0.15f), V(MathF.Cos(a) * 0.5f * s, 0.6f * s + r.F(0, 0.25f) * s, MathF.Sin(a) * 0.45f * s), 0.16f * s));
            }
        // Width and depth follow s, but the height is fixed at 1.0.
        return new Prop(n, V(0, 0.5f, 0), V(1.6f * s, 1.0f, 1.2f * s));
    }

    /// <summary>
    /// Scatters count blooms within radius of the origin and returns a plain Node, so the patch has
    /// no collider. A count of zero gives an empty group.
    /// </summary>
    public static Node Flowers(Rng r, int count, float radius, string[] colours)
    {
        var n = new Node("Flowers");
        for (int i = 0; i < count; i++)
        {
            // The square root spreads the blooms evenly over the area. Half of the radius holds a
            // quarter of the disc, and d falls below it only when the draw is under 0.25; without
            // the root half of the blooms would crowd in there.
            float a = r.F(0, MathF.PI * 2), d = MathF.Sqrt(r.F()) * radius;
            var p = V(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            // One height serves both parts: the stem is centred at h / 2 so that it runs from the
            // ground to h, where the bloom sits.
            float h = r.F(0.1f, 0.22f);
            // a few stems; the rest are blooms sitting on the grass (cheaper, and they read the same from above)
            if (i % 3 == 0) n.Add(Cyl($"Stem{i}", "#3f9c45", p + V(0, h / 2f, 0), 0.03f, h));
            n.Add(Ball($"Bloom{i}", new Mat(r.Pick(colours)).E(0.12f), p + V(0, h, 0), V(0.19f, 0.1f, 0.19f)));
        }
        return n;
    }

    public static Node Tuft(Rng r, string colour = "#5fbf4a")
    {
        var n = new Node("Tuft");
        for (int i = 0; i < 4; i++)
        {
            // A quarter turn per blade plus up to 1 radian, about 57 degrees, so the blades keep
            // their order around the centre.
            float a = i * 90f * Deg + r.F(0, 1);
            var baseP = V(MathF.Cos(a) * 0.07f, 0, MathF.Sin(a) * 0.07f);
            // Base and tip share the angle a, so the blade leans outwards: it starts 0.07 from the
            // centre and ends 0.07 + 0.12 = 0.19 from it.
            n.Add(Cone($"Blade{i}", Sh(colour, r.F(0.9f, 1.1f)), baseP, baseP + V(MathF.Cos(a) * 0.12f, r.F(0.28f, 0.42f), MathF.Sin(a) * 0.12f), 0.09f));
        }
        return n;
    }

    public static Node Mushroom(Rng r, float s = 1f)
    {
        // The stalk ends at 0.24 * s, inside the cap, which spans 0.17 to 0.33 * s, so the joint
        // is hidden.
        return new Node("Mushroom").Add(
            Cyl("Stalk", "#fff4e0", V(0, 0.12f * s, 0), 0.1f * s, 0.24f * s),
            Ball("Cap", new Mat("#e8433a").E(0.05f), V(0, 0.25f * s, 0), V(0.3f * s, 0.16f * s, 0.3f * s)),
            Ball("Dot0", "#ffffff", V(0.06f * s, 0.31f * s, 0.03f * s), 0.05f * s),
            Ball("Dot1", "#ffffff", V(-0.07f * s, 0.3f * s, -0.02f * s), 0.045f * s),
            Ball("Dot2", "#ffffff", V(0.0f * s, 0.32f * s, -0.08f * s), 0.04f * s));
    }

    // ------------------------------------------------------------------ stones

    public static Prop Rock(Rng r, float s = 1f, string colour = "#a9b0b8", string? moss = "#6cbf4f")
    {
        // Three slabs with random tilts overlap into one irregular stone. The yaw stops at 90
        // degrees, and the tilts stay within 20 so that the slabs remain lying down.
        var n = new Node("Rock").Add(
            Box("Slab0", colour, V(0, 0.42f * s, 0), V(1.3f * s, 0.95f * s, 1.1f * s), V(r.F(-12, 12), r.F(0, 90), r.F(-10, 10))),
            Box("Slab1", Sh(colour, 0.9f), V(0.55f * s, 0.3f * s, 0.3f * s), V(0.8f * s, 0.65f * s, 0.75f * s), V(r.F(-20, 20), r.F(0, 90), r.F(-15, 15))),
            Box("Slab2", Sh(colour, 1.08f), V(-0.4f * s, 0.25f * s, -0.35f * s), V(0.7f * s, 0.5f * s, 0.6f * s), V(r.F(-20, 20), r.F(0, 90), r.F(-15, 15))));
        // Slab0 would reach 0.895 * s if it lay level, so a flat ball centred at 0.9 * s straddles
        // its top. Passing null leaves the rock bare.
        if (moss is not null) n.Add(Ball("Moss", moss, V(-0.05f * s, 0.9f * s, 0.05f * s), V(0.8f * s, 0.16f * s, 0.7f * s)));
        // Here the height scales as well, unlike the trees: the box always runs from the ground to
        // 1.2 * s.
        return new Prop(n, V(0, 0.6f * s, 0), V(1.6f * s, 1.2f * s, 1.4f * s));
    }

    public static Node Pebbles(Rng r, int count, float radius, string colour = "#b7bcc2")
    {
        var n = new Node("Pebbles");
        for (int i = 0; i < count; i++)
        {
            // The distance is drawn evenly without a square root, so pebbles lie denser towards
            // the middle, unlike the blooms in Flowers.
            float a = r.F(0, MathF.PI * 2), d = r.F(0, radius);
            float sz = r.F(0.12f, 0.3f);
            // The centre is at a quarter of sz while half the thickness is 0.3 of it, so a level
            // pebble is sunk slightly: for sz = 0.2 by 0.06 - 0.05 = 0.01.
            n.Add(Box($"Pebble{i}", Sh(colour, r.F(0.85f, 1.1f)), V(MathF.Cos(a) * d, sz * 0.25f, MathF.Sin(a) * d), V(sz, sz * 0.6f, sz * 0.8f), V(r.F(-20, 20), r.F(0, 90), r.F(-20, 20))));
        }
        return n;
    }

    /// <summary>A boundary or garden wall along x: dressed stones on both faces and a cap.</summary>
    public static Prop StoneWall(Rng r, float len, float h = 1.2f, string colour = "#c9bfae", float depth = 0.9f)
    {
        // The cap spans h - 0.01 to h + 0.15, so it overlaps the core a little instead of sharing
        // a plane with its top.
        var n = new Node("Wall").Add(
            Box("Core", colour, V(0, h / 2f, 0), V(len, h, depth)),
            Box("Cap", Sh(colour, 1.1f), V(0, h + 0.07f, 0), V(len + 0.1f, 0.16f, depth + 0.12f)));
        int k = 0;
        // The random step makes the number of stones, and with it the number of draws, depend on
        // len. The end margins of 0.5 and 0.3 keep stones from hanging over the wall's ends.
        for (float x = -len / 2f + 0.5f; x < len / 2f - 0.3f; x += r.F(1.3f, 1.8f))
            foreach (var side in new[] { -1f, 1f })
            {
                // Meant for walls higher than 0.55, where the range has its ends in order. The
                // tallest stone is 0.35, so its top stays at or below h - 0.3 + 0.175, under the
                // cap.
                float y = r.F(0.25f, h - 0.3f);
                // The counter k runs on across both faces, which keeps the names unique. Each
                // stone is 0.06 thick and centred 0.02 outside the face, so 0.01 is buried and
                // 0.05 stands out.
                n.Add(Box($"Stone{k++}", Sh(colour, r.F(0.82f, 0.95f)), V(x, y, side * (depth / 2f + 0.02f)), V(r.F(0.35f, 0.6f), r.F(0.22f, 0.35f), 0.06f)));
            }
        // The extra 0.1 of depth takes in the 0.05 by which stones stand out on either face. The
        // height is 1.8 whatever h is.
        return new Prop(n, V(0, 0.9f, 0), V(len, 1.8f, depth + 0.1f));
    }

    // ------------------------------------------------------------------ wood

    public static Prop Crate(Rng r, float s = 1f, string wood = "#c68642")
    {
        // A dark frame cube with three lighter slabs through it: every face shows a panel inside a border.
        var edge = Sh(wood, 0.74f);
        // The factor 1.004 pushes each panel 0.002 * s out of the frame, because faces in the same
        // plane would flicker. The inner size of 0.8 leaves a border of 0.1 * s on every side.
        float h = s / 2f, inner = s * 0.8f, outer = s * 1.004f;
        // The braces turn by 45 and -45 because the back is seen mirrored: with opposite signs
        // both faces show the same slant to someone standing before them.
        var n = new Node("Crate").Add(
            Box("Frame", edge, V(0, h, 0), V(s)),
            Box("PanelX", wood, V(0, h, 0), V(outer, inner, inner)),
            Box("PanelY", wood, V(0, h, 0), V(inner, outer, inner)),
            Box("PanelZ", wood, V(0, h, 0), V(inner, inner, outer)),
            Box("BraceF", edge, V(0, h, -h - 0.01f), V(s * 1.05f, s * 0.1f, s * 0.04f), V(0, 0, 45)),
            Box("BraceB", edge, V(0, h, h + 0.01f), V(s * 1.05f, s * 0.1f, s * 0.04f), V(0, 0, -45)));
        return new Prop(n, V(0, s / 2f, 0), V(s + 0.04f, s, s + 0.04f));
    }

    /// <summary>Two or three crates stacked, turned a little each; the collider covers the bottom footprint.</summary>
    public static Prop CrateStack(Rng r, float s = 1f, string wood = "#c68642", bool third = true)
    {
        var n = new Node("Crates");
        // Taking .node drops the collider of the single crate; the box returned at the end stands
        // for the whole stack.
        n.Add(Crate(r, s, wood).node.Rot(0, r.F(-8, 8), 0));
        // The lower crate is s high, so y = s sets this one on its top. Its half width of 0.375 *
        // s plus a shift of at most 0.1 * s keeps its centre of weight well over the crate below.
        n.Add(Crate(r, s * 0.75f, Sh(wood, 1.05f)).node.At(r.F(-0.1f, 0.1f) * s, s, r.F(-0.1f, 0.1f) * s).Rot(0, r.F(15, 35), 0));
        // This crate stands on the ground beside the first. The half widths add up to 0.5 + 0.35 =
        // 0.85 times s, so the offset of 0.95 leaves 0.1 * s for the two turns.
        if (third) n.Add(Crate(r, s * 0.7f, Sh(wood, 0.95f)).node.At(s * 0.95f, 0, s * 0.1f).Rot(0, r.F(-20, 20), 0));
        // A third crate widens the box and moves its centre towards +x. The height of 1.8 does not
        // scale with s.
        return new Prop(n, V(third ? s * 0.33f : 0, 0.9f, 0), V(third ? s * 1.75f : s * 1.05f, 1.8f, s * 1.1f));
    }

    public static Prop Barrel(Rng r, float s = 1f, string wood = "#b5773f")
    {
        var hoop = "#6b6b73";
        // The ball is 0.06 * s wider than the staves, which gives the bulge at mid height. It is
        // already narrower than the staves at the hoops, so they stay visible.
        var n = new Node("Barrel").Add(
            Cyl("Staves", wood, V(0, 0.5f * s, 0), 0.8f * s, 1.0f * s),
            Ball("Belly", Sh(wood, 1.04f), V(0, 0.5f * s, 0), V(0.86f * s, 0.8f * s, 0.86f * s)),
            Cyl("HoopLow", hoop, V(0, 0.18f * s, 0), 0.84f * s, 0.08f * s),
            Cyl("HoopHigh", hoop, V(0, 0.82f * s, 0), 0.84f * s, 0.08f * s),
            Cyl("Lid", Sh(wood, 1.15f), V(0, 1.0f * s, 0), 0.72f * s, 0.03f * s));
        return new Prop(n, V(0, 0.5f * s, 0), V(0.88f * s, 1.0f * s, 0.88f * s));
    }

    /// <summary>A wooden rail fence along x, or a white picket fence.</summary>
    public static Prop Fence(Rng r, float len, bool picket = false, string wood = "#a86b3c")
    {
        var n = new Node("Fence");
        // Posts and rails take this colour, so the wood argument has no effect on a picket fence.
        string post = picket ? "#fbf7ef" : wood;
        // Enough posts to keep the gaps at 1.6 or less: a length of 6.05 gives 4 + 1 = 5 posts,
        // 1.51 apart. The minimum of 2 also protects the division by posts - 1 below when len is
        // 0.
        int posts = Math.Max(2, (int)MathF.Ceiling(len / 1.6f) + 1);
        for (int i = 0; i < posts; i++)
        {
            // The first and last posts stand exactly at -len / 2 and len / 2, so fences placed end
            // to end meet at their posts.
            float x = -len / 2f + len * i / (posts - 1);
            n.Add(Box($"Post{i}", Sh(post, 0.92f), V(x, 0.6f, 0), V(0.17f, 1.2f, 0.17f), V(0, r.F(-4, 4), r.F(-3, 3))));
            n.Add(Box($"PostCap{i}", Sh(post, 1.05f), V(x, 1.22f, 0), V(0.21f, 0.06f, 0.21f)));
        }
        n.Add(Box("RailLow", post, V(0, 0.42f, 0.0f), V(len, 0.1f, 0.07f)));
        n.Add(Box("RailHigh", post, V(0, 0.88f, 0.0f), V(len, 0.1f, 0.07f)));
        if (picket)
            for (float x = -len / 2f + 0.25f; x < len / 2f - 0.1f; x += 0.4f)
            {
                // The pickets span z from -0.08 to -0.04 and so clear the front of the rails at
                // -0.035. The position in the name keeps names unique at a step of 0.4.
                n.Add(Box($"Picket{x:0.00}", "#ffffff", V(x, 0.5f, -0.06f), V(0.12f, 0.95f, 0.04f)));
                // A square of 0.085 on its corner is 0.12 across, the same as the picket's width,
                // and its centre lies near the picket's top at 0.975, so only the upper half shows
                // as a point.
                n.Add(Box($"PicketTip{x:0.00}", "#ffffff", V(x, 0.98f, -0.06f), V(0.085f, 0.085f, 0.04f), V(0, 0, 45)));
            }
        return new Prop(n, V(0, 0.6f, 0), V(len + 0.2f, 1.2f, 0.4f));
    }

    public static Prop LogPile(Rng r, string wood = "#8a5430")
    {
        var n = new Node("Logs");
        (float x, float y)[] at = { (-0.38f, 0.22f), (0.05f, 0.22f), (0.48f, 0.22f), (-0.16f, 0.58f), (0.27f, 0.58f) };
        int i = 0;
        foreach (var (x, y) in at)
        {
            // Turning by 90 degrees about x lays the upright cylinder along z. The lower row rests
            // on the ground because its height of 0.22 is the radius, and the upper two logs lie
            // over the gaps.
            n.Add(Cyl($"Log{i}", wood, V(x, y, 0), 0.44f, 1.9f, V(90, 0, 0)));
            // The log ends at 0.95 and this disc reaches 0.965, so the pale cut face stands just
            // clear of it.
            n.Add(Cyl($"End{i}A", "#e0b47a", V(x, y, -0.955f), 0.36f, 0.02f, V(90, 0, 0)));
            n.Add(Cyl($"End{i}B", "#e0b47a", V(x, y, 0.955f), 0.36f, 0.02f, V(90, 0, 0)));
            i++;
        }
        // The logs span x from -0.6 to 0.7, hence the centre at 0.05; the box adds 0.05 at either
        // side.
        return new Prop(n, V(0.05f, 0.45f, 0), V(1.4f, 0.9f, 2.0f));
    }

    public static Prop HayBale(Rng r, bool round = true)
    {
        var hay = "#ecc55a";
        var n = new Node("Hay");
        if (round)
        {
            // The cylinder is turned to lie along x, with its centre at its radius, 0.7, so that
            // it touches the ground.
            n.Add(Cyl("Bale", hay, V(0, 0.7f, 0), 1.4f, 1.2f, V(0, 0, 90)));
            n.Add(Cyl("FaceL", "#f5d77e", V(-0.61f, 0.7f, 0), 1.2f, 0.02f, V(0, 0, 90)));
            n.Add(Cyl("FaceR", "#f5d77e", V(0.61f, 0.7f, 0), 1.2f, 0.02f, V(0, 0, 90)));
            n.Add(Ring("Swirl", "#d9ad42", V(-0.625f, 0.7f, 0), 0.7f, 0.02f, Vector3.UnitX));
            return new Prop(n, V(0, 0.7f, 0), V(1.25f, 1.4f, 1.45f));
        }
        n.Add(Box("Block", hay, V(0, 0.4f, 0), V(1.3f, 0.8f, 0.8f)));
        // Twine is 0.82 against the block's 0.8, so it stands 0.01 proud all round and is not
        // swallowed by the hay.
        n.Add(Box("Twine0", "#a8772f", V(-0.3f, 0.4f, 0), V(0.04f, 0.82f, 0.82f)));
        n.Add(Box("Twine1", "#a8772f", V(0.3f, 0.4f, 0), V(0.04f, 0.82f, 0.82f)));
        return new Prop(n, V(0, 0.4f, 0), V(1.3f, 0.8f, 0.8f));
    }

    public static Prop Cart(Rng r, string wood = "#a86b3c", string load = "hay")
    {
        var n = new Node("Cart").Add(
            Box("Bed", wood, V(0, 0.75f, 0), V(2.0f, 0.16f, 1.2f)),
            Box("SideL", Sh(wood, 0.9f), V(0, 0.98f, -0.56f), V(2.0f, 0.32f, 0.08f)),
            Box("SideR", Sh(wood, 0.9f), V(0, 0.98f, 0.56f), V(2.0f, 0.32f, 0.08f)),
            Box("Back", Sh(wood, 0.9f), V(-0.96f, 0.98f, 0), V(0.08f, 0.32f, 1.2f)),
            Rod("ShaftL", "cylinder", Sh(wood, 0.85f), V(0.9f, 0.72f, -0.4f), V(2.1f, 0.35f, -0.35f), 0.09f),
            Rod("ShaftR", "cylinder", Sh(wood, 0.85f), V(0.9f, 0.72f, 0.4f), V(2.1f, 0.35f, 0.35f), 0.09f),
            Cyl("Axle", "#6b6b73", V(0, 0.45f, 0), 0.1f, 1.5f, V(90, 0, 0)));
        // The wheels stand outside the side boards, which end at 0.6, on an axle that reaches 0.75
        // to either side.
        foreach (var z in new[] { -0.7f, 0.7f })
        {
            n.Add(Cyl($"Wheel{(z < 0 ? "L" : "R")}", Sh(wood, 0.75f), V(0, 0.45f, z), 0.9f, 0.1f, V(90, 0, 0)));
            n.Add(Ring($"Tyre{(z < 0 ? "L" : "R")}", "#5a5a62", V(0, 0.45f, z), 0.95f, 0.11f, Vector3.UnitZ));
        }
        // Any load other than "hay" or "pumpkins" gives a crate, set at 0.83, the top of the bed
        // (0.75 + 0.08). The five pumpkins run from x = -0.6 to 0.6 and alternate between z =
        // -0.25 and 0.25.
        if (load == "hay") n.Add(Ball("Load", "#ecc55a", V(0, 1.05f, 0), V(1.8f, 0.7f, 1.05f)));
        else if (load == "pumpkins")
            for (int i = 0; i < 5; i++) n.Add(Ball($"Pumpkin{i}", new Mat("#ff8c2b").E(0.05f), V(-0.6f + 0.3f * i, 1.02f, (i % 2 - 0.5f) * 0.5f), V(0.5f, 0.4f, 0.5f)));
        else n.Add(Crate(r, 0.6f, "#c68642").node.At(-0.3f, 0.83f, 0).Rot(0, 15, 0));
        // The centre is shifted by 0.4 because the shafts reach out on the +x side only.
        return new Prop(n, V(0.4f, 0.7f, 0), V(3.0f, 1.4f, 1.6f));
    }

    public static Prop LampPost(string metal = "#3d3f4a")
    {
        // The glass is deeper than the cage in z (0.4 against 0.36) but narrower in x, so it shows
        // through the front and back while the metal frames it.
        var n = new Node("Lamp").Add(
            Cyl("Foot", metal, V(0, 0.15f, 0), 0.4f, 0.3f),
            Cyl("Pole", metal, V(0, 1.35f, 0), 0.12f, 2.4f),
            Box("Cage", metal, V(0, 2.7f, 0), V(0.36f, 0.45f, 0.36f)),
            Box("Glass", new Mat("#fff1a8").E(0.9f), V(0, 2.7f, 0), V(0.3f, 0.38f, 0.4f)),
            Cone("Hat", metal, V(0, 2.93f, 0), V(0, 3.2f, 0), 0.5f));
        return new Prop(n, V(0, 1.3f, 0), V(0.45f, 2.6f, 0.45f));
    }

    public static Node Bench(string wood = "#a86b3c")
    {
        // The back rest is at +z, so the bench faces -z like the other pieces.
        return new Node("Bench").Add(
            Box("Seat", wood, V(0, 0.45f, 0), V(1.6f, 0.08f, 0.45f)),
            Box("BackRest", wood, V(0, 0.8f, 0.2f), V(1.6f, 0.3f, 0.06f)),
            Box("LegL", "#3d3f4a", V(-0.7f, 0.22f, 0), V(0.08f, 0.45f, 0.4f)),
            Box("LegR", "#3d3f4a", V(0.7f, 0.22f, 0), V(0.08f, 0.45f, 0.4f)));
    }

    // ------------------------------------------------------------------ buildings

    /// <summary>A cottage with a 45° roof, its door on -z; w along x, d along z.</summary>
    public static Prop Cottage(Rng r, float w, float d, string wall, string roof, string trim = "#ffffff", bool chimney = true)
    {
        const float wallH = 2.4f;
        // The gable is a cube on its edge: with sides of w / sqrt(2) its diagonal is w, so its
        // corners meet the wall tops and its peak is at wallH + w / 2. For w = 5.5 that is 5.15.
        // Being 0.04 shorter in z keeps its faces out of the walls' plane.
        var n = new Node("Cottage").Add(
            Box("Plinth", "#b3aa9c", V(0, 0.12f, 0), V(w + 0.2f, 0.24f, d + 0.2f)),
            // a little glow keeps the walls on the shaded side from turning grey
            Box("Walls", new Mat(wall).E(0.14f), V(0, wallH / 2f, 0), V(w, wallH, d)),
            new Node("Gable").At(0, wallH, 0).Rot(0, 0, 45).Size(w / MathF.Sqrt(2f), w / MathF.Sqrt(2f), d - 0.04f).Mesh("cube", new Mat(wall).E(0.14f)));
        // Length of one roof side from eave to ridge, plus 0.35 of overhang shared by both ends:
        // for w = 5.5, 2.75 / 0.707 + 0.35 = 4.24.
        float slope = w / 2f / MathF.Cos(45f * Deg) + 0.35f;
        foreach (var s in new[] { -1f, 1f })
        {
            var nrm = V(s * MathF.Sin(45f * Deg), MathF.Cos(45f * Deg), 0);
            // The panel is centred on the middle of the gable's side and pushed 0.1 along the
            // outward normal. Half its thickness is 0.09, so its underside clears the gable by
            // 0.01.
            n.Add(new Node(s < 0 ? "RoofL" : "RoofR").At(V(s * w / 4f, wallH + w / 4f, 0) + nrm * 0.1f).Rot(0, 0, -s * 45).Size(slope, 0.18f, d + 0.5f).Mesh("cube", roof));
        }
        n.Add(new Node("Ridge").At(0, wallH + w / 2f + 0.1f, 0).Rot(0, 0, 45).Size(0.26f, 0.26f, d + 0.55f).Mesh("cube", Sh(roof, 0.8f)));
        // The door's front is 0.07 outside the wall and the frame's 0.04, so the larger frame
        // shows as a border around the door.
        n.Add(Box("Door", "#7a4a2a", V(0, 0.95f, -d / 2f - 0.03f), V(0.95f, 1.7f, 0.08f)));
        n.Add(Box("DoorFrame", trim, V(0, 1.0f, -d / 2f - 0.015f), V(1.15f, 1.85f, 0.05f)));
        n.Add(Ball("Knob", "#ffd43b", V(0.32f, 0.95f, -d / 2f - 0.08f), 0.07f));
        n.Add(Box("Step", "#b3aa9c", V(0, 0.1f, -d / 2f - 0.35f), V(1.3f, 0.2f, 0.5f)));
        void Window(string name, Vector3 at, Vector3 outward)
        {
            // The window is modelled facing -z and q turns it to the wall's outward side, so the
            // same sizes serve all walls.
            var q = FromTo(-Vector3.UnitZ, outward);
            n.Add(new Node(name + "Frame").At(at).Rot(q).Size(0.85f, 0.85f, 0.05f).Mesh("cube", trim));
            // Each layer has to end further out than the one before: the frame at 0.025, the pane
            // at 0.045 and the bar at 0.055.
            n.Add(new Node(name).At(at + outward * 0.02f).Rot(q).Size(0.66f, 0.66f, 0.05f).Mesh("cube", new Mat("#9fd8ff").E(0.35f)));
            n.Add(new Node(name + "Bar").At(at + outward * 0.045f).Rot(q).Size(0.06f, 0.66f, 0.02f).Mesh("cube", trim));
            n.Add(new Node(name + "Box").At(at + outward * 0.12f + V(0, -0.5f, 0)).Rot(q).Size(0.8f, 0.16f, 0.22f).Mesh("cube", "#a86b3c"));
            // The sideways offset is turned by q as well, so the three blooms follow the flower
            // box along side walls too.
            for (int i = 0; i < 3; i++)
                n.Add(Ball($"{name}Bloom{i}", new Mat(i % 2 == 0 ? "#ff6b9d" : "#ffd43b").E(0.15f), at + outward * 0.14f + V(0, -0.4f, 0) + Vector3.Transform(V(-0.25f + 0.25f * i, 0, 0), q), 0.15f));
        }
        // Narrow fronts get no windows beside the door. For w = 5.5 the centres are at 1.9 and the
        // frames begin at 1.475, clear of the door frame, which ends at 0.575.
        if (w >= 3.6f)
        {
            Window("WinFL", V(-w / 2f + 0.85f, 1.45f, -d / 2f - 0.02f), -Vector3.UnitZ);
            Window("WinFR", V(w / 2f - 0.85f, 1.45f, -d / 2f - 0.02f), -Vector3.UnitZ);
        }
        Window("WinSideL", V(-w / 2f - 0.02f, 1.45f, 0), -Vector3.UnitX);
        Window("WinSideR", V(w / 2f + 0.02f, 1.45f, 0), Vector3.UnitX);
        if (chimney) n.Add(Box("Chimney", "#b5523b", V(w / 4f, wallH + w / 2f * 0.75f, d / 4f), V(0.5f, 1.4f, 0.5f)), Box("ChimneyCap", "#8e3f2e", V(w / 4f, wallH + w / 2f * 0.75f + 0.72f, d / 4f), V(0.62f, 0.1f, 0.62f)));
        // The height is fixed at 3.5, and the margin of 0.15 around the walls leaves the step
        // outside the box.
        return new Prop(n, V(0, 1.75f, 0), V(w + 0.3f, 3.5f, d + 0.3f));
    }

    public static Prop Well(Rng r, string stone = "#b8b0a0", string roof = "#c0392b")
    {
        var n = new Node("Well").Add(
            Cyl("Ring", stone, V(0, 0.42f, 0), 1.8f, 0.84f),
            Ring("Lip", Sh(stone, 1.1f), V(0, 0.84f, 0), 1.95f, 0.14f, Vector3.UnitY),
            Cyl("Water", new Mat("#3a8fd0").E(0.2f), V(0, 0.8f, 0), 1.45f, 0.02f),
            Box("PostL", "#8a5430", V(-0.85f, 1.25f, 0), V(0.14f, 1.7f, 0.14f)),
            Box("PostR", "#8a5430", V(0.85f, 1.25f, 0), V(0.14f, 1.7f, 0.14f)),
            Cyl("Winch", "#8a5430", V(0, 1.6f, 0), 0.16f, 1.6f, V(0, 0, 90)),
            Cyl("Rope", "#e0c89a", V(0, 1.3f, 0), 0.03f, 0.6f),
            Cyl("Bucket", "#a86b3c", V(0, 0.95f, 0), 0.3f, 0.28f));
        // Each panel reaches 0.6 * cos(35) = 0.49 sideways from a centre at 0.45, so the two cross
        // slightly at the middle and close the ridge.
        foreach (var s in new[] { -1f, 1f })
            n.Add(new Node(s < 0 ? "RoofL" : "RoofR").At(s * 0.45f, 2.3f, 0).Rot(0, 0, -s * 35).Size(1.2f, 0.1f, 1.5f).Mesh("cube", roof));
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Deg;
            // The yaw falls as the angle grows, which keeps the thin side of each stone pointing
            // away from the well. Heights alternate between 0.3 and 0.55 to suggest two courses.
            n.Add(Box($"Stone{i}", Sh(stone, 0.88f), V(MathF.Cos(a) * 0.91f, 0.3f + 0.25f * (i % 2), MathF.Sin(a) * 0.91f), V(0.3f, 0.2f, 0.06f), V(0, -i * 45f + 90, 0)));
        }
        // The box covers the stone ring only; posts and roof rise above it.
        return new Prop(n, V(0, 0.6f, 0), V(2.0f, 1.2f, 2.0f));
    }

    public static Prop Windmill(Rng r)
    {
        var n = new Node("Windmill").Add(
            Cyl("TowerLow", "#f5efe6", V(0, 1.6f, 0), 3.4f, 3.2f),
            Cyl("TowerHigh", "#ede4d6", V(0, 4.0f, 0), 2.9f, 1.8f),
            Ring("Band", "#a86b3c", V(0, 3.2f, 0), 3.5f, 0.16f, Vector3.UnitY),
            Cone("Cap", "#d9534f", V(0, 4.85f, 0), V(0, 7.0f, 0), 3.5f),
            Box("Door", "#7a4a2a", V(0, 0.9f, -1.68f), V(1.0f, 1.8f, 0.12f)),
            Box("Window", new Mat("#9fd8ff").E(0.35f), V(0, 3.9f, -1.44f), V(0.55f, 0.65f, 0.1f)),
            Cyl("Hub", "#6b4a2a", V(0, 4.9f, -1.9f), 0.5f, 0.7f, V(90, 0, 0)));
        for (int i = 0; i < 4; i++)
        {
            // Starting at 45 sets the sails as an X. The spar tips then end about 4.9 - 3.8 *
            // 0.707 = 2.2 above the ground, while an arm pointing straight down would reach 1.1.
            var q = Roll(45 + 90 * i);
            var arm = new Node($"Arm{i}").At(0, 4.9f, -2.2f).Rot(q);
            // Parts are placed along the arm's own y axis, from the hub outwards, and turn with it
            // because they are its children.
            arm.Add(Box("Spar", "#8a5430", V(0, 1.9f, 0), V(0.22f, 3.8f, 0.12f)));
            arm.Add(Box("Sail", "#fffaf0", V(0.42f, 2.2f, 0.02f), V(0.62f, 2.8f, 0.04f)));
            for (int k = 0; k < 4; k++) arm.Add(Box($"Slat{k}", "#8a5430", V(0.42f, 1.0f + 0.8f * k, 0.0f), V(0.66f, 0.06f, 0.06f)));
            n.Add(arm);
        }
        // The box is for the tower alone; the arms turn in front of it at z = -2.2.
        return new Prop(n, V(0, 2.0f, 0), V(3.6f, 4.0f, 3.6f));
    }

    public static Prop Stall(Rng r, string stripe = "#e8505b")
    {
        var wood = "#a86b3c";
        var n = new Node("Stall").Add(
            Box("Counter", wood, V(0, 0.5f, 0), V(2.6f, 1.0f, 1.0f)),
            Box("Top", Sh(wood, 1.15f), V(0, 1.02f, 0), V(2.7f, 0.08f, 1.1f)));
        foreach (var x in new[] { -1.25f, 1.25f })
            foreach (var z in new[] { -0.45f, 0.45f })
                n.Add(Box($"Pole{x:0}{z:0.0}", Sh(wood, 0.85f), V(x, 1.2f, z), V(0.1f, 2.4f, 0.1f)));
        // Six strips of 0.45 make 2.7, from -1.35 to 1.35; the added 0.225 moves each centre to
        // the middle of its strip.
        for (int i = 0; i < 6; i++)
            n.Add(new Node($"Awning{i}").At(-1.35f + 0.45f * i + 0.225f, 2.45f, -0.1f).Rot(-18, 0, 0).Size(0.45f, 0.07f, 1.5f).Mesh("cube", i % 2 == 0 ? stripe : "#ffffff"));
        string[] fruit = { "#e8463c", "#ffd43b", "#ff8c2b", "#8be06b" };
        for (int i = 0; i < 8; i++)
            n.Add(Ball($"Goods{i}", new Mat(fruit[i % 4]).E(0.08f), V(-1.05f + 0.3f * i, 1.16f, -0.2f + 0.2f * (i % 2)), 0.24f));
        return new Prop(n, V(0, 1.0f, 0), V(2.8f, 2.0f, 1.2f));
    }
}
