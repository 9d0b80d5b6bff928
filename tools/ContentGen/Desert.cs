/*
 * Builds the desert map by filling one MapBuilder with scenery, blockers and spawn areas.
 * Lowpoly02 works from the canyon rim inwards, quarter by quarter, then scatters small plants and
 * places the spawn areas. The helpers below it either return a Node or Prop for the caller to
 * position, or, like Oasis and DryRiver, add themselves to the builder. Random variation is drawn
 * from the builder's generator in statement order, so inserting or moving a draw changes the look
 * of what follows.
 */
using System.Numerics;
using static ContentGen.G;
using static ContentGen.Props;
using static ContentGen.S;

namespace ContentGen;

/// <summary>Lowpoly02: a sunny desert canyon with an oasis, an adobe village, a mesa, a camp, a rock arch and cacti.</summary>
public static partial class Maps
{
    /// <summary>
    /// Rock colours from which cliffs, mesas, hoodoos and buttes pick by index. Several places wrap
    /// with a literal 5 rather than the array's length, so a shorter list would index past its end.
    /// </summary>
    private static readonly string[] Strata = { "#d9834a", "#c56a3a", "#e8a05f", "#b85c34", "#e0925a" };
    private const string Sand = "#f2c98a";
    private static readonly string[] DesertFlowers = { "#ff6b9d", "#ffd43b", "#ff8c5a", "#c77dff" };

    private static MapBuilder Lowpoly02()
    {
        var m = new MapBuilder("Lowpoly02", 202, 30f);
        var r = m.rng;
        m.circle = V(0, 0, 0);
        Terrain(m, Sand, new[] { "#e8b978", "#f7d6a0", "#eabf86", "#f5cf95" }, 150f);

        // ---- the canyon: tall cliffs north, east and west, a low rocky rim to the south (the camera looks over it)
        foreach (var (x, z, sx, sz) in new[] { (0f, 30.5f, 62f, 1f), (0f, -30.5f, 62f, 1f), (30.5f, 0f, 1f, 62f), (-30.5f, 0f, 1f, 62f) })
            m.Blocker("CanyonEdge", x, z, sx, sz, 0f, 2.2f);
        // Cliffs are 6.4 m long at 6 m spacing, so neighbours nominally overlap by 0.4 m to cover
        // the joints. They stand behind the blockers, whose inner faces are at 30 m.
        for (float x = -36f; x <= 36f; x += 6f) m.outside.Add(Cliff(r, 6.4f, r.F(5.5f, 8f), 4f).At(x, 0, 32.6f));
        for (float z = -24f; z <= 36f; z += 6f)
        {
            // Cliff reaches back towards its own +z, so a yaw of 90° points its depth east, and
            // -90° on the next line points it west; the inner face stays towards the map.
            m.outside.Add(Cliff(r, 6.4f, r.F(3.5f, 5.5f), 3.2f).At(32.2f, 0, z).Rot(0, 90, 0));
            m.outside.Add(Cliff(r, 6.4f, r.F(3.5f, 5.5f), 3.2f).At(-32.2f, 0, z).Rot(0, -90, 0));
        }
        // The step is itself random, so the number of rocks varies with the draws. Taking .node
        // leaves out the Prop's box; the CanyonEdge blocker closes this side.
        for (float x = -34f; x <= 34f; x += r.F(2.2f, 3.4f))
            m.outside.Add(Rock(r, r.F(0.9f, 1.5f), r.Pick(Strata), moss: null).node.At(x, 0, r.F(-31.6f, -31f)).Rot(0, r.F(0, 360), 0));
        // Continues the side walls' 6 m spacing at z = -30 with a low piece, where the loop above
        // stops at -24, to keep the southern corners under the camera's view.
        m.outside.Add(Cliff(r, 6.4f, 2.2f, 3.2f).At(32.2f, 0, -30f).Rot(0, 90, 0));
        m.outside.Add(Cliff(r, 6.4f, 2.2f, 3.2f).At(-32.2f, 0, -30f).Rot(0, -90, 0));
        for (int i = 0; i < 8; i++)
        {
            // Eight bearings 45° apart, measured from +z, because sine feeds x and cosine feeds z
            // below. The first is -157° and the last 158°.
            float a = (i * 45f - 157f) * Deg, d = r.F(60f, 70f);
            float s = r.F(14f, 22f);
            var bp = V(MathF.Sin(a) * d, 0, MathF.Cos(a) * d + 10f);
            float yaw = r.F(0, 90), y = 0;
            for (int k = 0; k < 3; k++)
            {
                // Tiers are 0.22, 0.18 and 0.14 of s high, and y carries the base of the next. For
                // s = 20 that is 4.4, 3.6 and 2.8 m, 10.8 m in total.
                float h = s * (0.22f - 0.04f * k);
                m.outside.Add(Box($"Butte{i}_{k}", Strata[(i + k) % 5], bp + V(0, y + h / 2f, 0), V(s * (1f - 0.18f * k), h, s * (0.8f - 0.15f * k)), V(0, yaw, 0)));
                y += h;
            }
        }

        // ---- the crossroads at the middle, with a water tower
        m.Deco(CobbleDisc(r, 5.6f, "#e3c49a", "#cfae82"), 0, 0);
        m.Put(WaterTower(r), 4.6f, 4.4f, 8f);
        m.Put(Barrel(r, 1f, "#a06a3c"), -4.4f, 3.8f);
        m.Put(Barrel(r, 0.85f, "#a06a3c"), -3.6f, 4.6f);
        m.Put(new Prop(Signpost(), V(0, 1f, 0), V(0.3f, 2f, 0.3f)), -3.6f, -3.8f, 30f);
        Path(m, V(0, 0, 5f), V(0, 0, 26f), 2.4f, "#e6b574");
        Path(m, V(-5f, 0, 0), V(-26f, 0, -2f), 2.4f, "#e6b574");
        Path(m, V(5f, 0, 0), V(18f, 0, -1f), 2.4f, "#e6b574");
        Path(m, V(0, 0, -5f), V(3f, 0, -26f), 2.2f, "#e6b574");

        // ---- north-west: a layered mesa and rock pillars
        m.Put(Mesa(r, 8.5f, 6.0f, 3.6f), -17.5f, 17.5f, 12f);
        m.Put(Hoodoo(r, 3.2f), -24.6f, 7.8f);
        m.Put(Hoodoo(r, 2.6f), -8.6f, 24.2f);
        m.Put(Hoodoo(r, 2.2f), -26.2f, 25.8f);
        m.Put(Rock(r, 0.9f, "#c98b5e", moss: null), -11.2f, 12.4f, 40f);
        m.Put(Cactus(r, 1.1f), -21f, 11.2f, 30f);

        // ---- north-east: the oasis with palms
        Oasis(m, V(17.5f, 0, 18f), 4.6f);
        foreach (var (x, z, s, lean) in new[] { (11.6f, 21.8f, 1.0f, 20f), (23.8f, 23.6f, 1.1f, -15f), (22.6f, 12.2f, 0.95f, 30f), (12.4f, 14.2f, 0.9f, -25f), (18.4f, 25.6f, 1.05f, 5f) })
            m.Put(Palm(r, s, lean), x, z, r.F(0, 360));
        m.Put(Rock(r, 0.7f, "#c98b5e", moss: null), 25.8f, 17.6f, 20f);

        // ---- east: the adobe village
        m.Put(Adobe(r, 5.0f, 4.2f, 3.0f, "#e8b27a", "#e8505b"), 23.0f, 3.2f, 90f);
        m.Put(Adobe(r, 4.2f, 4.0f, 2.6f, "#eabf8c", "#4a9fd6"), 22.6f, -7.8f, 90f);
        m.Put(Adobe(r, 3.6f, 3.4f, 3.6f, "#dca26c", "#ffd166"), 13.8f, 9.6f, 180f);
        m.Put(Pots(r), 18.8f, -3.0f);
        m.Put(Pots(r), 19.6f, 7.6f);
        m.Put(Fence(r, 4.5f, wood: "#9c6a3e"), 17.6f, -12.4f);
        m.Put(CrateStack(r, 0.95f, "#c68642"), 26.2f, -14.6f, 25f);

        // ---- west: a prospectors' camp
        m.Put(Tent(r, "#f0e2c4", "#c56a3a"), -22.8f, -5.6f, 70f);
        m.Put(Tent(r, "#7fb8d9", "#4a7fd6"), -25.6f, 1.8f, 100f);
        Campfire(m, V(-18.8f, 0, -1.6f));
        m.Put(Cart(r, "#9c6a3e", load: "crates"), -14.6f, 5.8f, -20f);
        m.Put(CrateStack(r, 1.0f, "#c68642"), -26.6f, -12.0f, 10f);
        m.Put(Barrel(r, 1f, "#a06a3c"), -16.4f, -8.2f);
        m.Put(Fence(r, 5.0f, wood: "#9c6a3e"), -12.4f, -7.0f, 70f);

        // ---- south-west: a cactus garden with bleached bones
        foreach (var (x, z, s) in new[] { (-19.5f, -17.2f, 1.35f), (-13.4f, -21.6f, 1.15f), (-24.8f, -23.4f, 1.25f), (-9.2f, -16.2f, 1.0f), (-20.4f, -27.0f, 1.05f) })
            m.Put(Cactus(r, s), x, z, r.F(0, 360));
        foreach (var (x, z) in new[] { (-16f, -14f), (-23f, -19.5f), (-11f, -26.5f), (-6.5f, -21.6f), (-26.8f, -15.4f) })
            m.Put(BarrelCactus(r), x, z);
        m.Deco(Bones(r), -16.8f, -23.6f, 40f);
        m.Put(Rock(r, 1.1f, "#c98b5e", moss: null), -27.2f, -27.2f, 15f);

        // ---- south: a dry river bed with a plank bridge
        DryRiver(m, -28f, 28f, -11.5f);

        // ---- south-east: the rock arch and scattered boulders
        RockArch(m, V(14.6f, 0, -20.4f), 6.4f);
        m.Put(Rock(r, 1.2f, "#c98b5e", moss: null), 22.6f, -24.6f, 30f);
        m.Put(Rock(r, 0.8f, "#d49a6a", moss: null), 7.4f, -25.8f, 70f);
        m.Put(Cactus(r, 0.9f), 25.8f, -19.2f, 10f);
        m.Put(Hoodoo(r, 2.4f), 26.2f, -27.0f);

        // ---- cover between the quarters
        m.Put(Rock(r, 1.0f, "#c98b5e", moss: null), -8.2f, 8.8f, 20f);
        m.Put(CrateStack(r, 0.9f, "#c68642", third: false), 9.8f, -5.4f, -20f);
        m.Put(Cactus(r, 0.9f), 7.6f, 13.8f, 80f);
        m.Put(Cactus(r, 0.8f), -6.6f, -9.4f, 150f);
        m.Put(BarrelCactus(r), 6.2f, -10.6f);
        m.Put(Rock(r, 0.85f, "#d49a6a", moss: null), 3.2f, 17.8f, 60f);
        m.Put(Fence(r, 4.0f, wood: "#9c6a3e"), -9.6f, -2.6f, 90f);
        m.Put(Barrel(r, 1f, "#a06a3c"), 10.8f, 2.8f);
        m.Put(Rock(r, 0.9f, "#c98b5e", moss: null), 1.4f, -17.6f, 35f);

        foreach (var (x, z, s) in new[] { (-12f, 20.5f, 1.3f), (4.5f, 11.5f, 1.1f), (-21f, -12.8f, 1.2f), (11.5f, -11f, 1.2f), (-8f, -13f, 1.1f), (27f, 20f, 1.2f), (-27.2f, 19.5f, 1.0f), (5.8f, -27.4f, 1.3f) })
            m.Put(Rock(r, s, r.Pick(Strata), moss: null), x, z, r.F(0, 360));
        foreach (var (x, z, s) in new[] { (-2.5f, 17.5f, 1.25f), (11.2f, 26.4f, 1.2f), (19f, -26.2f, 1.2f), (-27f, 5f, 1.1f) })
            m.Put(Cactus(r, s), x, z, r.F(0, 360));
        m.Put(Fence(r, 5.0f, wood: "#9c6a3e"), -22.2f, 12.6f);
        m.Put(Cart(r, "#9c6a3e", load: "crates"), -2.2f, 27.6f, 80f);
        m.Put(CrateStack(r, 0.9f, "#c68642", third: false), 18.4f, 1.6f, 10f);
        m.Put(Barrel(r, 1f, "#a06a3c"), 18.0f, -6.8f);
        for (int i = 0; i < 34; i++)
        {
            float x = r.F(-29f, 29f), z = r.F(-29f, 29f);
            // Keeps about 6.5 m around the centre clear (the square root of 42). A rejected
            // position is not retried, so 34 is an upper limit.
            if (x * x + z * z < 42f) continue;
            m.Deco(Scrub(r), x, z, r.F(0, 360));
        }
        for (int i = 0; i < 60; i++)
        {
            float x = r.F(-29f, 29f), z = r.F(-29f, 29f);
            // The point (17.5, 18) repeats the centre passed to Oasis, and 5.8 m reaches past its
            // 4.6 m water radius. Move both together, or flowers and pebbles will land in the
            // pond.
            if (x * x + z * z < 42f || Vector2.Distance(new Vector2(x, z), new Vector2(17.5f, 18f)) < 5.8f) continue;
            // The kind follows the attempt number: of 60 attempts 12 are flowers, 12 pebbles and
            // 36 tufts, less those skipped above.
            if (i % 5 == 0) m.Deco(Flowers(r, 4, 0.6f, DesertFlowers), x, z);
            else if (i % 5 == 1) m.Deco(Pebbles(r, 5, 0.8f, "#d9a877"), x, z);
            else m.Deco(DryTuft(r), x, z, r.F(0, 360));
        }

        // ---- spawn areas: 12 fighters, 8 coin areas, 10 orb areas
        m.Fighters(-7.4f, 15.4f, 3f, 2);
        m.Fighters(8.6f, 20.8f, 3f, 2);
        m.Fighters(-15.8f, 0.4f, 3f, 2);
        m.Fighters(13.6f, -4.8f, 3f, 2);
        m.Fighters(-4.2f, -22.8f, 3f, 2);
        m.Fighters(20.6f, -19.2f, 2.6f, 2);

        m.Gold(0, 0, 3f, 4);
        m.Gold(17.5f, 10.4f, 2f, 3);
        m.Gold(-17.2f, 9.6f, 2.2f, 3);
        m.Gold(-20.6f, -22.2f, 2f, 3);
        // Same centre as RockArch, so these coins lie in the passage between its pillars; move the
        // two together.
        m.Gold(14.6f, -20.4f, 1.8f, 3);
        m.Gold(0.4f, 24.6f, 2f, 3);
        m.Gold(26.2f, -3.0f, 1.8f, 3);
        m.Gold(-26.4f, -6.0f, 1.8f, 3);

        m.Exp(-7.2f, 3.6f, 2.2f, 5);
        m.Exp(7.8f, -1.4f, 2.2f, 5);
        m.Exp(-3.2f, 10.4f, 2.2f, 4);
        m.Exp(3.2f, -9.6f, 2.2f, 4);
        m.Exp(-22.6f, 21.2f, 2f, 4);
        m.Exp(26.4f, 8.6f, 2f, 4);
        m.Exp(-13.6f, -15.2f, 2f, 4);
        m.Exp(9.6f, -15.8f, 2f, 4);
        m.Exp(-26.2f, 13.8f, 2f, 4);
        m.Exp(24.4f, 27.2f, 1.8f, 4);
        return m;
    }

    // ------------------------------------------------------------------ desert pieces

    /// <summary>A stretch of layered canyon wall, its inner face on z = 0 and reaching back to +z.</summary>
    private static Node Cliff(Rng r, float len, float h, float depth)
    {
        var n = new Node("Cliff");
        float y = 0;
        int layers = 4;
        // Each layer takes 0.8 to 1.2 of its quarter share, so the wall ends anywhere between 0.8
        // and 1.2 times h. y holds the height really reached, and the crest is set on that rather
        // than on h.
        for (int i = 0; i < layers; i++)
        {
            float lh = h / layers * r.F(0.8f, 1.2f);
            // Adding the inset to depth / 2 puts a layer's front face at z = inset. The bottom
            // layer is flush at 0; higher ones step back by a fresh random amount.
            float inset = i * r.F(0.15f, 0.45f);
            n.Add(Box($"Stratum{i}", Strata[(i + r.I(0, 2)) % Strata.Length], V(r.F(-0.3f, 0.3f), y + lh / 2f, depth / 2f + inset), V(len + r.F(-0.2f, 0.6f), lh, depth)));
            y += lh;
        }
        n.Add(Box("Crest", Sh(Strata[2], 1.08f), V(r.F(-0.5f, 0.5f), y + 0.15f, depth / 2f + 0.8f), V(len * 0.7f, 0.3f, depth * 0.7f)));
        for (int i = 0; i < 2; i++)
            n.Add(Box($"Boulder{i}", Sh(Strata[i], 0.95f), V(r.F(-len / 2f, len / 2f), 0.35f, r.F(0.1f, 0.4f)), V(r.F(0.6f, 1.1f), r.F(0.5f, 0.8f), r.F(0.6f, 0.9f)), V(r.F(-10, 10), r.F(0, 90), r.F(-10, 10))));
        return n;
    }

    private static Prop Mesa(Rng r, float w, float d, float h)
    {
        var n = new Node("Mesa");
        float y = 0;
        for (int i = 0; i < 4; i++)
        {
            float lh = h / 4f;
            // Layers shrink by 7% of the base each: 1, 0.93, 0.86, 0.79. The Top slab carries on
            // with 0.72, so changing the layer count or the taper means changing that number too.
            float k = 1f - i * 0.07f;
            n.Add(Box($"Stratum{i}", Strata[i % Strata.Length], V(r.F(-0.2f, 0.2f), y + lh / 2f, r.F(-0.2f, 0.2f)), V(w * k, lh, d * k)));
            y += lh;
        }
        n.Add(Box("Top", "#e8a05f", V(0, h + 0.1f, 0), V(w * 0.72f, 0.2f, d * 0.72f)));
        // The slab is 0.2 m thick on top of h, so h + 0.2 is where the cactus stands. Only its
        // node is used, without its own box.
        n.Add(Cactus(r, 0.6f).node.At(w * 0.2f, h + 0.2f, d * 0.1f));
        for (int i = 0; i < 5; i++)
        {
            float a = r.F(0, MathF.PI * 2);
            n.Add(Box($"Scree{i}", Sh(Strata[i % 5], 0.95f), V(MathF.Cos(a) * w * 0.52f, 0.3f, MathF.Sin(a) * d * 0.52f), V(r.F(0.6f, 1.0f), r.F(0.4f, 0.7f), r.F(0.6f, 0.9f)), V(r.F(-10, 10), r.F(0, 90), r.F(-10, 10))));
        }
        // The box is 3 m high whatever h is; a taller mesa rises out of it.
        return new Prop(n, V(0, 1.5f, 0), V(w, 3f, d));
    }

    private static Prop Hoodoo(Rng r, float h)
    {
        var n = new Node("Hoodoo");
        float y = 0;
        // One width per drum, so the array and the loop must keep the same length. The pillar
        // narrows to 1.0 and flares to 1.35 under a wider cap.
        float[] widths = { 1.6f, 1.2f, 1.0f, 1.35f };
        for (int i = 0; i < 4; i++)
        {
            float lh = h / 4f;
            n.Add(Cyl($"Drum{i}", Strata[(i + 1) % 5], V(r.F(-0.08f, 0.08f), y + lh / 2f, r.F(-0.08f, 0.08f)), widths[i], lh));
            y += lh;
        }
        n.Add(Ball("Cap", "#b85c34", V(0, h + 0.15f, 0), V(1.7f, 0.55f, 1.5f)));
        // Fixed at 2.4 m high and 1.5 m wide, also for the 3.6 m pillars that RockArch places.
        return new Prop(n, V(0, 1.2f, 0), V(1.5f, 2.4f, 1.5f));
    }

    private static Prop Cactus(Rng r, float s = 1f)
    {
        var g = "#4caf50";
        // Every measure, including the box at the end, is multiplied by s. Each arm is two rods
        // that share the elbow point, so shift that point in both or the arm comes apart.
        var n = new Node("Cactus").Add(
            Rod("Stem", "capsule", g, V(0, 0, 0), V(0, 2.3f * s, 0), 0.5f * s),
            Rod("ArmLLow", "capsule", g, V(0, 0.9f * s, 0), V(-0.55f * s, 1.0f * s, 0), 0.32f * s),
            Rod("ArmLUp", "capsule", g, V(-0.55f * s, 1.0f * s, 0), V(-0.58f * s, 1.7f * s, 0), 0.32f * s),
            Rod("ArmRLow", "capsule", g, V(0, 1.3f * s, 0), V(0.5f * s, 1.4f * s, 0.05f * s), 0.3f * s),
            Rod("ArmRUp", "capsule", g, V(0.5f * s, 1.4f * s, 0.05f * s), V(0.52f * s, 2.0f * s, 0.05f * s), 0.3f * s),
            Ball("Bloom", new Mat("#ff6b9d").E(0.2f), V(0, 2.32f * s, 0), 0.22f * s),
            Ball("Bloom2", new Mat("#ffd43b").E(0.2f), V(-0.58f * s, 1.88f * s, 0), 0.16f * s));
        // Ribs stand 0.25 * s from the axis, half the stem's 0.5 * s, so they lie half sunk in its
        // surface.
        for (int i = 0; i < 4; i++)
            n.Add(Rod($"Rib{i}", "cylinder", "#3d9642", V(MathF.Cos(i * 90f * Deg) * 0.25f * s, 0.2f * s, MathF.Sin(i * 90f * Deg) * 0.25f * s), V(MathF.Cos(i * 90f * Deg) * 0.25f * s, 2.0f * s, MathF.Sin(i * 90f * Deg) * 0.25f * s), 0.05f * s));
        return new Prop(n, V(0, 1.1f * s, 0), V(1.2f * s, 2.2f * s, 0.7f * s));
    }

    private static Prop BarrelCactus(Rng r)
    {
        var n = new Node("BarrelCactus").Add(
            Ball("Globe", "#5cb85c", V(0, 0.35f, 0), V(0.8f, 0.7f, 0.8f)),
            Ball("Flower", new Mat("#ff5fa2").E(0.2f), V(0, 0.72f, 0), V(0.26f, 0.12f, 0.26f)));
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * Deg;
            // Ribs lean from 0.37 m out at the bottom to 0.2 m at the top, following the globe as
            // it closes.
            n.Add(Rod($"Rib{i}", "cylinder", "#48a048", V(MathF.Cos(a) * 0.37f, 0.12f, MathF.Sin(a) * 0.37f), V(MathF.Cos(a) * 0.2f, 0.62f, MathF.Sin(a) * 0.2f), 0.05f));
        }
        return new Prop(n, V(0, 0.5f, 0), V(0.9f, 1.0f, 0.9f));
    }

    private static Node Scrub(Rng r)
    {
        var g = r.Pick(new[] { "#8fa64a", "#9bb356", "#7f9a44" });
        var n = new Node("Scrub");
        for (int i = 0; i < 4; i++)
        {
            // The jitter is in radians: up to 1, about 57°, which is less than the 90° step, so
            // the puffs keep their order around the middle.
            float a = i * 90f * Deg + r.F(0, 1);
            n.Add(Ball($"Puff{i}", Sh(g, r.F(0.9f, 1.1f)), V(MathF.Cos(a) * 0.22f, 0.18f, MathF.Sin(a) * 0.22f), V(0.42f, 0.32f, 0.42f)));
        }
        // The draw is made whether or not a berry is added.
        if (r.F() < 0.4f) n.Add(Ball("Berry", new Mat("#ffd43b").E(0.2f), V(0, 0.36f, 0), 0.1f));
        return n;
    }

    private static Node DryTuft(Rng r) => Tuft(r, r.Pick(new[] { "#b8b060", "#c9a95a", "#9fb05a" }));

    private static Prop Palm(Rng r, float s, float lean)
    {
        var n = new Node("Palm");
        var pts = new List<Vector3>();
        for (int i = 0; i <= 5; i++)
        {
            float t = i / 5f;
            // Height grows evenly with t but the sideways shift with its square, so the trunk
            // leaves the ground upright and bends near the top. With lean 20 and s = 1 the top is
            // about 0.48 m off centre.
            pts.Add(V(MathF.Sin(lean * Deg) * 1.4f * s * t * t, 3.6f * s * t, 0));
        }
        n.Add(Chain("Trunk", "#a87a4a", pts, t => (0.42f - 0.14f * t) * s));
        // Runs from 1 to 4 because a band's axis is taken from the points before and after it. The
        // band's size stays about 0.04 * s above the trunk's at the same height, so it shows.
        for (int i = 1; i < 5; i++) n.Add(Ring($"Band{i}", "#8a5f36", pts[i], (0.46f - 0.03f * i) * s, 0.05f * s, Vector3.Normalize(pts[i + 1] - pts[i - 1])));
        var top = pts[^1];
        for (int i = 0; i < 7; i++)
        {
            // Seven fronds about 51° apart, each jittered by up to 0.2 radians (11°), so
            // neighbours cannot swap places.
            float a = i * (360f / 7f) * Deg + r.F(-0.2f, 0.2f);
            var dir = V(MathF.Cos(a), 0, MathF.Sin(a));
            // A frond is two flattened spheres: the inner rises 0.15 * s to mid, the outer drops
            // to 0.55 * s below the crown, which gives the droop.
            var mid = top + dir * 0.9f * s + V(0, 0.15f * s, 0);
            var tip = top + dir * 1.7f * s + V(0, -0.55f * s, 0);
            // The double cross product is the direction square to the frond that points most
            // nearly up, which keeps the blade's flat side upwards. The length test avoids
            // normalizing a zero vector for a vertical frond; the outer half below has a sideways
            // run of 0.8 * s, so it goes without one.
            n.Add(new Node($"FrondIn{i}").At(Vector3.Lerp(top, mid, 0.5f)).Rot(Basis(Vector3.Cross(mid - top, Vector3.UnitY).LengthSquared() > 0 ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(mid - top, Vector3.UnitY), mid - top)) : Vector3.UnitY, mid - top)).Size(1.0f * s, 0.05f * s, 0.42f * s).Mesh("sphere", i % 2 == 0 ? "#4cb548" : "#3fa34a"));
            n.Add(new Node($"FrondOut{i}").At(Vector3.Lerp(mid, tip, 0.5f)).Rot(Basis(Vector3.Normalize(Vector3.Cross(Vector3.Cross(tip - mid, Vector3.UnitY), tip - mid)), tip - mid)).Size(0.95f * s, 0.05f * s, 0.34f * s).Mesh("sphere", i % 2 == 0 ? "#5cc24f" : "#46ad46"));
        }
        // 2.1 radians is about 120°, which spreads the three evenly.
        for (int i = 0; i < 3; i++) n.Add(Ball($"Coconut{i}", "#7a4b27", top + V(MathF.Cos(i * 2.1f) * 0.18f * s, -0.18f * s, MathF.Sin(i * 2.1f) * 0.18f * s), 0.24f * s));
        // Width follows s but the height stays at 2.4 m, around the trunk and below the fronds.
        return new Prop(n, V(0, 1.2f, 0), V(0.9f * s, 2.4f, 0.9f * s));
    }

    private static void Oasis(MapBuilder m, Vector3 c, float radius)
    {
        var r = m.rng;
        // The discs lie a centimetre or more apart in height so that they don't flicker through
        // each other; a new layer needs its own height. Their sizes are full widths, so the water
        // reaches radius in x and 0.95 * radius in z.
        var n = new Node("Oasis").At(c).Add(
            Disc("Grass", "#9ccf5a", V(0, 0.02f, 0), radius * 2.7f, radius * 2.5f),
            Disc("Shore", "#f3dca8", V(0, 0.03f, 0), radius * 2.25f, radius * 2.15f),
            Disc("Water", new Mat("#4fc3e8").E(0.15f), V(0, 0.045f, 0), radius * 2f, radius * 1.9f),
            Disc("Deep", new Mat("#2fa6d6").E(0.12f), V(-0.3f, 0.058f, 0.2f), radius * 1.2f, radius * 1.1f));
        for (int i = 0; i < 5; i++)
            n.Add(Disc($"Sparkle{i}", new Mat("#e6f7ff").E(0.5f), V(r.F(-0.6f, 0.6f) * radius, 0.07f, r.F(-0.6f, 0.6f) * radius), r.F(0.3f, 0.6f), 0.12f, V(0, r.F(-20, 20), 0)));
        for (int i = 0; i < 12; i++)
        {
            float a = r.F(0, MathF.PI * 2);
            // 1.03 and 0.98 of the radius lie just outside the water's 1.0 and 0.95, so reeds root
            // on the shore. The position is relative to the Oasis node, which already stands at c.
            var p = V(MathF.Cos(a) * radius * 1.03f, 0, MathF.Sin(a) * radius * 0.98f);
            float h = r.F(0.5f, 0.9f);
            for (int k = 0; k < 3; k++)
                n.Add(Cone($"Reed{i}_{k}", Sh("#5aa84a", r.F(0.9f, 1.1f)), p + V(0.08f * (k - 1), 0, 0.05f * k), p + V(0.15f * (k - 1), h * (0.7f + 0.15f * k), 0.03f * k), 0.09f));
        }
        m.decor.Add(n);
        // Two squares, one turned by 45°, form an eight-pointed star that stands in for the round
        // pond. For radius 4.6 the side is 7.9 m, and the outline runs between about 4.3 and 5.6 m
        // from the centre.
        float side = radius * 1.72f;
        m.Blocker("OasisEdge", c.X, c.Z, side, side, 0f, 0.5f);
        m.Blocker("OasisEdge", c.X, c.Z, side, side, 45f, 0.5f);
    }

    /// <summary>A flat-roofed adobe house with roof beams, a doorway and a striped awning; door on -z.</summary>
    private static Prop Adobe(Rng r, float w, float d, float h, string wall, string cloth)
    {
        var beam = "#8a5430";
        // Pieces on the front stand 2 to 5 cm proud of the wall at -d / 2, each in its own plane,
        // so they don't flicker. The Roof is 0.4 m narrower than the walls and tops the Parapet by
        // 1 cm, which leaves the parapet visible as a rim.
        var n = new Node("Adobe").Add(
            Box("Walls", new Mat(wall).E(0.1f), V(0, h / 2f, 0), V(w, h, d)),
            Box("Parapet", Sh(wall, 1.06f), V(0, h + 0.15f, 0), V(w + 0.1f, 0.3f, d + 0.1f)),
            Box("Roof", Sh(wall, 0.9f), V(0, h + 0.16f, 0), V(w - 0.4f, 0.3f, d - 0.4f)),
            Box("Doorway", "#3cb4b4", V(0, 0.95f, -d / 2f - 0.02f), V(1.0f, 1.9f, 0.06f)),
            Box("DoorPanel", "#2e9a9a", V(0, 0.95f, -d / 2f - 0.05f), V(0.7f, 1.5f, 0.04f)),
            Box("Rug", cloth, V(-w * 0.25f, h + 0.05f, -d / 2f - 0.02f), V(1.1f, 0.9f, 0.05f)),
            Box("RugStripe", "#fff4e0", V(-w * 0.25f, h + 0.05f, -d / 2f - 0.05f), V(1.1f, 0.12f, 0.03f)),
            Box("RoofHatch", Sh(wall, 0.8f), V(w * 0.2f, h + 0.35f, d * 0.15f), V(0.8f, 0.12f, 0.8f)),
            Box("Lintel", beam, V(0, 1.98f, -d / 2f - 0.05f), V(1.4f, 0.16f, 0.12f)));
        // Beams sit at the middle of four equal parts of the width: for w = 4 at -1.5, -0.5, 0.5
        // and 1.5. Turned 90° about x, they stick out 0.45 m.
        for (int i = 0; i < 4; i++)
            n.Add(Cyl($"Viga{i}", beam, V(-w / 2f + w * (i + 0.5f) / 4f, h - 0.35f, -d / 2f - 0.2f), 0.16f, 0.5f, V(90, 0, 0)));
        // At w = 4 a window frame starts 0.77 m from the middle, just clear of the lintel's end at
        // 0.7; at 3.6 it would start at 0.65 and cut into it, so narrower houses get none.
        foreach (var x in new[] { -1f, 1f })
            if (w >= 4f) n.Add(Box($"WinFrame{(x < 0 ? "L" : "R")}", "#3cb4b4", V(x * w * 0.3f, 1.6f, -d / 2f - 0.015f), V(0.86f, 0.76f, 0.05f)), Box($"Window{(x < 0 ? "L" : "R")}", new Mat("#5a8fb8").E(0.2f), V(x * w * 0.3f, 1.6f, -d / 2f - 0.03f), V(0.66f, 0.56f, 0.05f)), Box($"Sill{(x < 0 ? "L" : "R")}", beam, V(x * w * 0.3f, 1.2f, -d / 2f - 0.06f), V(0.9f, 0.08f, 0.14f)));
        for (int i = 0; i < 6; i++) n.Add(Ball($"Chili{i}", new Mat("#e8382e").E(0.1f), V(0.75f, 1.9f - 0.2f * i, -d / 2f - 0.12f), V(0.1f, 0.16f, 0.1f)));
        // Four strips 0.5 m wide laid side by side cover -1 to 1, with the colours alternating.
        for (int i = 0; i < 4; i++)
            n.Add(new Node($"Awning{i}").At(-0.75f + 0.5f * i, 2.35f, -d / 2f - 0.45f).Rot(-20, 0, 0).Size(0.5f, 0.05f, 0.95f).Mesh("cube", i % 2 == 0 ? cloth : "#fff4e0"));
        n.Add(Rod("AwningPoleL", "cylinder", beam, V(-0.95f, 0, -d / 2f - 0.85f), V(-0.95f, 2.3f, -d / 2f - 0.85f), 0.08f));
        n.Add(Rod("AwningPoleR", "cylinder", beam, V(0.95f, 0, -d / 2f - 0.85f), V(0.95f, 2.3f, -d / 2f - 0.85f), 0.08f));
        // Despite its name this block stands against the back wall, at the +x corner, and is as
        // tall as the house.
        n.Add(Box("SideStep", Sh(wall, 0.9f), V(w / 2f - 0.4f, h * 0.5f, d / 2f + 0.3f), V(0.8f, h, 0.6f)));
        // The shift of -0.25 makes the box end 0.6 m in front of the door wall but only 0.1 m
        // behind the back wall. Its height is 3 m for every h.
        return new Prop(n, V(0, 1.5f, -0.25f), V(w + 0.2f, 3f, d + 0.7f));
    }

    private static Prop WaterTower(Rng r)
    {
        var wood = "#9c6a3e";
        var n = new Node("WaterTower");
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                n.Add(Rod($"Leg{x:0}{z:0}", "cylinder", wood, V(x * 1.2f, 0, z * 1.2f), V(x * 0.95f, 3.2f, z * 0.95f), 0.22f));
        n.Add(Rod("BraceA", "cylinder", Sh(wood, 0.85f), V(-1.15f, 0.4f, -1.15f), V(1.0f, 2.8f, -1.0f), 0.1f));
        n.Add(Rod("BraceB", "cylinder", Sh(wood, 0.85f), V(1.15f, 0.4f, 1.15f), V(-1.0f, 2.8f, 1.0f), 0.1f));
        n.Add(Box("Deck", Sh(wood, 1.1f), V(0, 3.25f, 0), V(2.8f, 0.15f, 2.8f)));
        // The tank spans 3.3 to 5.3 m, so it rests in the deck and meets the lid's base; the hoops
        // are 0.06 m wider so that they show. Shift these together.
        n.Add(Cyl("Tank", "#b5773f", V(0, 4.3f, 0), 2.4f, 2.0f));
        n.Add(Cyl("HoopLow", "#5a5a62", V(0, 3.7f, 0), 2.46f, 0.1f));
        n.Add(Cyl("HoopHigh", "#5a5a62", V(0, 4.9f, 0), 2.46f, 0.1f));
        n.Add(Cone("Lid", "#8a5430", V(0, 5.3f, 0), V(0, 6.2f, 0), 2.7f));
        n.Add(Rod("Spout", "cylinder", "#5a5a62", V(0.9f, 3.7f, -0.9f), V(1.4f, 3.0f, -1.4f), 0.16f));
        // The box ends at 2.4 m, so it covers the legs and not the tank.
        return new Prop(n, V(0, 1.2f, 0), V(2.6f, 2.4f, 2.6f));
    }

    private static Prop Pots(Rng r)
    {
        var clay = "#c7643a";
        var n = new Node("Pots");
        (float x, float z, float s)[] at = { (0, 0, 1f), (0.6f, 0.25f, 0.75f), (-0.2f, 0.6f, 0.65f) };
        // Numbers the names and also darkens each pot by 5% more than the one before.
        int i = 0;
        foreach (var (x, z, s) in at)
        {
            // A centre at half the pot's height keeps every size standing on the ground.
            n.Add(Ball($"Pot{i}", Sh(clay, 1f - 0.05f * i), V(x, 0.35f * s, z), V(0.7f * s, 0.7f * s, 0.7f * s)));
            n.Add(Cyl($"Neck{i}", Sh(clay, 0.9f), V(x, 0.72f * s, z), 0.32f * s, 0.14f * s));
            n.Add(Cyl($"Stripe{i}", "#f5e1c0", V(x, 0.42f * s, z), 0.71f * s, 0.06f * s));
            i++;
        }
        return new Prop(n, V(0.2f, 0.4f, 0.25f), V(1.4f, 0.8f, 1.3f));
    }

    private static Prop Tent(Rng r, string canvas, string trim)
    {
        var n = new Node("Tent").Add(
            Cone("Canvas", canvas, V(0, 0, 0), V(0, 2.6f, 0), 3.2f),
            Cone("Band", trim, V(0, 0.9f, 0), V(0, 1.5f, 0), 2.1f),
            Cone("Door", "#5a3a24", V(0, 0, -1.1f), V(0, 1.5f, -0.85f), 1.0f, 0.3f),
            Cyl("Pole", "#8a5430", V(0, 2.8f, 0), 0.08f, 0.6f),
            Box("Flag", trim, V(0.22f, 3.0f, 0), V(0.4f, 0.25f, 0.03f)));
        // The box is 2.6 m wide against 3.2 m for the canvas, so the lowest 0.3 m of the slope
        // lies outside it.
        return new Prop(n, V(0, 1.0f, 0), V(2.6f, 2.0f, 2.6f));
    }

    private static void Campfire(MapBuilder m, Vector3 c)
    {
        var r = m.rng;
        var n = new Node("Campfire").At(c);
        for (int i = 0; i < 7; i++)
        {
            float a = i * (360f / 7f) * Deg;
            // Dividing by Deg turns radians back into degrees. The minus sign is needed because a
            // positive yaw turns +x towards -z; with it each stone's x axis points away from the
            // fire.
            n.Add(Box($"Stone{i}", "#9a9088", V(MathF.Cos(a) * 0.55f, 0.12f, MathF.Sin(a) * 0.55f), V(0.3f, 0.24f, 0.26f), V(0, -a / Deg, 0)));
        }
        n.Add(Rod("LogA", "cylinder", "#6b4226", V(-0.35f, 0.1f, -0.2f), V(0.35f, 0.2f, 0.2f), 0.14f));
        n.Add(Rod("LogB", "cylinder", "#6b4226", V(-0.3f, 0.2f, 0.3f), V(0.3f, 0.1f, -0.3f), 0.14f));
        n.Add(Cone("Flame", new Mat("#ff8c2b").E(1f).Unlit(), V(0, 0.1f, 0), V(0, 0.9f, 0), 0.5f));
        n.Add(Cone("FlameCore", new Mat("#ffe066").E(1f).Unlit(), V(0.05f, 0.1f, 0.02f), V(0.05f, 0.6f, 0.02f), 0.3f));
        n.Add(Disc("Glow", new Mat("#ffb060").A(0.25f).Unlit(), V(0, 0.06f, 0), 2.4f, 2.4f));
        // At 6 sparks a second living at most 1 s, about 6 exist at once, well under the limit of
        // 12. Negative gravity lets them drift up while they fade out.
        n.Add(new Node("Embers").At(0, 0.6f, 0).Comp("ParticleSystem",
            ("loop", true), ("playOnAwake", true), ("duration", 1f), ("rateOverTime", 6f),
            ("startLifetime", J.Arr(0.6f, 1.0f)), ("startSpeed", J.Arr(0.6f, 1.2f)), ("startSize", J.Arr(0.05f, 0.1f)),
            ("startColor", J.Arr("#ffd166", "#ff8c2b")), ("shape", "Cone"), ("angle", 15f), ("radius", 0.2f), ("gravityModifier", -0.1f),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffffff"), J.Arr(1, "#ffffff00"))), ("blend", "Additive"), ("maxParticles", 12)));
        foreach (var a in new[] { 40f, 170f, 290f })
        {
            // Seats stand 1.5 m from the fire, outside the 1.5 m wide box of the Prop below.
            var p = RotY(V(0, 0, 1.5f), a);
            n.Add(Cyl($"Seat{a}", "#8a5430", p + V(0, 0.22f, 0), 0.5f, 0.44f));
        }
        m.Put(new Prop(n, V(0, 0.3f, 0), V(1.5f, 0.6f, 1.5f)), c.X, c.Z);
    }

    private static void DryRiver(MapBuilder m, float x0, float x1, float z)
    {
        var r = m.rng;
        var n = new Node("RiverBed");
        float step = 4f;
        for (float x = x0; x < x1; x += step)
        {
            // The bed's centre line is a sine wave 1.6 m to either side of z. Each tile's end uses
            // the same formula as the next one's start, so the tiles join. Tiles are 4 m long, so
            // x1 - x0 should be a multiple of 4 or the bed overshoots x1.
            float zz = z + MathF.Sin(x * 0.18f) * 1.6f;
            float zn = z + MathF.Sin((x + step) * 0.18f) * 1.6f;
            var a = V(x, 0.02f, zz);
            var b = V(x + step, 0.02f, zn);
            var d = b - a;
            // The yaw turns the plane's z axis along d. From x = 0 to 4 with z = -11.5, d is (4,
            // 1.06), which gives about 75° and a length of 4.14 m. The extra 0.1 and the Bend disc
            // hide the wedge between two tiles.
            n.Add(new Node($"Bed{x:0}").At((a + b) / 2f).Rot(0, MathF.Atan2(d.X, d.Z) / Deg, 0).Size(3.0f, 1, d.Length() + 0.1f).Mesh("plane", "#dcae78"));
            n.Add(Disc($"Bend{x:0}", "#dcae78", a, 3.0f, 3.0f));
            for (int k = 0; k < 3; k++)
                n.Add(Box($"Cobble{x:0}_{k}", Sh("#c9a27a", r.F(0.9f, 1.1f)), Vector3.Lerp(a, b, r.F()) + V(0, 0.02f, r.F(-1.1f, 1.1f)), V(r.F(0.2f, 0.45f), 0.1f, r.F(0.2f, 0.35f)), V(0, r.F(0, 90), 0)));
            for (int k = 0; k < 2; k++)
            {
                var crack = Vector3.Lerp(a, b, r.F()) + V(0, 0.025f, r.F(-0.9f, 0.9f));
                n.Add(Box($"Crack{x:0}_{k}", "#c7966a", crack, V(r.F(0.4f, 0.9f), 0.005f, 0.05f), V(0, r.F(0, 180), 0)));
            }
        }
        // a plank bridge where the path crosses
        var bridge = new Node("Bridge").At(1.6f, 0.02f, z + MathF.Sin(1.6f * 0.18f) * 1.6f);
        // Seven planks 0.5 m apart and 0.42 m deep leave 8 cm gaps and span 3.4 m over the 3 m
        // bed. The bridge follows the river's curve, but its x of 1.6 is fixed, so a moved path
        // needs a new value.
        for (int i = 0; i < 7; i++) bridge.Add(Box($"Plank{i}", Sh("#b57a45", r.F(0.9f, 1.08f)), V(0, 0.06f, -1.5f + 0.5f * i), V(2.2f, 0.1f, 0.42f)));
        bridge.Add(Box("RailL", "#8a5430", V(-1.05f, 0.45f, 0), V(0.1f, 0.08f, 3.4f)), Box("RailR", "#8a5430", V(1.05f, 0.45f, 0), V(0.1f, 0.08f, 3.4f)));
        n.Add(bridge);
        m.decor.Add(n);
    }

    private static void RockArch(MapBuilder m, Vector3 c, float span)
    {
        var r = m.rng;
        // Only the two pillars go through Put with a box; the span is plain decor, so the passage
        // under it stays open.
        foreach (var s in new[] { -1f, 1f })
            m.Put(Hoodoo(r, 3.6f), c.X + s * span / 2f, c.Z);
        var top = new Node("ArchSpan").At(c + V(0, 3.9f, 0));
        for (int i = 0; i < 5; i++)
        {
            // The 2f matters: it gives -1, -0.5, 0, 0.5 and 1, where integer division would give 0
            // for the three middle blocks.
            float t = (i - 2) / 2f;
            // Blocks are 0.3 * span wide but 0.21 * span apart, so they overlap. The t² term
            // lowers the ends by 0.25 m and the tilt turns them 12° outwards, which makes the
            // curve.
            top.Add(Box($"Span{i}", Strata[i % 5], V(t * span * 0.42f, 0.35f - 0.25f * t * t, r.F(-0.1f, 0.1f)), V(span * 0.3f, 0.9f, 1.4f), V(0, 0, -t * 12f)));
        }
        m.decor.Add(top);
    }

    private static Node Bones(Rng r)
    {
        var bone = "#f5ecd7";
        var n = new Node("Bones").Add(
            Ball("Skull", bone, V(0, 0.2f, 0), V(0.45f, 0.35f, 0.55f)),
            Ball("SocketL", "#5a4a3a", V(-0.1f, 0.26f, -0.22f), 0.1f),
            Ball("SocketR", "#5a4a3a", V(0.1f, 0.26f, -0.22f), 0.1f),
            Cone("HornL", bone, V(-0.2f, 0.3f, 0.05f), V(-0.55f, 0.5f, 0.0f), 0.12f),
            Cone("HornR", bone, V(0.2f, 0.3f, 0.05f), V(0.55f, 0.5f, 0.0f), 0.12f));
        // Ribs stand 0.3 m apart behind the skull, which faces -z, and each rises from the ground
        // towards +z.
        for (int i = 0; i < 4; i++)
            n.Add(Rod($"Rib{i}", "capsule", bone, V(-0.5f + 0.3f * i, 0.05f, 0.7f), V(-0.4f + 0.3f * i, 0.35f, 1.2f), 0.08f));
        return n;
    }

    /// <summary>
    /// Returns a bare Node; the caller wraps it in a Prop whose box is 0.3 m wide, so it encloses
    /// the post and leaves the boards outside.
    /// </summary>
    private static Node Signpost() => new Node("Signpost").Add(
        Cyl("Post", "#8a5430", V(0, 1.1f, 0), 0.16f, 2.2f),
        Box("SignA", "#c68642", V(0.35f, 1.8f, 0), V(0.9f, 0.28f, 0.06f), V(0, 15, 0)),
        Box("SignB", "#b5773f", V(-0.3f, 1.45f, 0), V(0.8f, 0.26f, 0.06f), V(0, -30, 0)));
}
