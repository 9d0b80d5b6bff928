/*
 * Lays out the meadow map in fixed coordinates and holds ground, backdrop and scenery helpers that
 * work on any MapBuilder. Lowpoly01 builds from the ground and boundary inwards, then adds cover,
 * loose plants and finally the spawn areas, and returns the filled builder for checking and
 * writing. Obstacles go through Put or Blocker and so count in the walkability check; pieces added
 * through Deco or directly to decor do not. Flat pieces are stacked at slightly different heights,
 * and random details come from the map's single seeded generator, so the order of calls is part of
 * the result.
 */
using System.Numerics;
using static ContentGen.G;
using static ContentGen.Props;
using static ContentGen.S;

namespace ContentGen;

/// <summary>Lowpoly01: a meadow village in a stone-walled field, with a pond, an orchard, a windmill, a farm pen and woods.</summary>
public static partial class Maps
{
    private static readonly string[] MeadowFlowers = { "#ff6b9d", "#ffd43b", "#ffffff", "#b48cff", "#ff8c5a" };

    private static MapBuilder Lowpoly01()
    {
        // The third argument is half the side length, so the playing field runs from -30 to 30 on
        // both axes. Coordinates below have x growing to the east and z to the north.
        var m = new MapBuilder("Lowpoly01", 101, 30f);
        var r = m.rng;
        m.circle = V(0, 0, 0);
        // The visible plane is 150 m wide, far past the wall, so the backdrop has ground under it.
        Terrain(m, "#86cf5e", new[] { "#7cc457", "#93d869", "#8bd260" }, 150f);

        // ---- boundary: a dry-stone wall with a hedge and trees beyond
        for (int side = 0; side < 4; side++)
        {
            for (int k = 0; k < 6; k++)
            {
                // Six pieces centred at -25, -15 … 25 cover one 60 m side. They are 10.02 m long
                // on a 10 m spacing, so neighbours overlap by 2 cm and leave no slit.
                float along = -25f + 10f * k;
                var (x, z, yaw) = side switch { 0 => (along, 30.45f, 0f), 1 => (along, -30.45f, 0f), 2 => (30.45f, along, 90f), _ => (-30.45f, along, 90f) };
                m.Put(StoneWall(r, 10.02f, 1.25f), x, z, yaw);
            }
        }
        // The side walls stop at about 30, short of the corner point at 30.45. A 1.3 m pillar
        // there spans 29.8 to 31.1 and closes the corner.
        foreach (var (x, z) in new[] { (30.45f, 30.45f), (-30.45f, 30.45f), (30.45f, -30.45f), (-30.45f, -30.45f) })
            m.Put(new Prop(new Node("Pillar").Add(Box("Block", "#bdb3a2", V(0, 0.8f, 0), V(1.3f, 1.6f, 1.3f)), Box("Cap", "#d8cfbf", V(0, 1.66f, 0), V(1.5f, 0.16f, 1.5f)), Ball("Knob", "#d8cfbf", V(0, 1.9f, 0), 0.45f)), V(0, 0.9f, 0), V(1.3f, 1.8f, 1.3f)), x, z);
        Backdrop(m, meadow: true);

        // ---- the village square at the middle, with a well, lamps and benches
        m.Deco(CobbleDisc(r, 6.2f, "#d9d0c1", "#c4b9a8"), 0, 0);
        // The well stands about 5 m from the origin because the circle point and a coin area of
        // radius 3 are at the centre and must stay open.
        m.Put(Well(r), 3.7f, 3.4f, 20f);
        foreach (var (x, z) in new[] { (-5.2f, 3.4f), (5.4f, -3.0f), (-4.6f, -4.2f) }) m.Put(LampPost(), x, z);
        // Bench returns a bare node, so its collider is given here: 1 m high, centred at 0.5 to
        // stand on the ground. The second bench needs the same numbers.
        m.Put(new Prop(Bench(), V(0, 0.5f, 0.05f), V(1.7f, 1.0f, 0.55f)), -3.0f, 5.4f, 10f);
        m.Put(new Prop(Bench(), V(0, 0.5f, 0.05f), V(1.7f, 1.0f, 0.55f)), 2.4f, -5.6f, 190f);
        foreach (var a in new[] { 35f, 145f, 215f, 320f })
        {
            // Turns a point 7 m north of the centre by the angle; 35° gives about (4.0, 5.7). With
            // the kerb the square has a radius of 6.5, so the flowers' centres lie outside it.
            var p = RotY(V(0, 0, 7.0f), a);
            m.Deco(Flowers(r, 10, 1.0f, MeadowFlowers), p.X, p.Z);
        }

        // ---- paths from the square
        Path(m, V(0, 0, 5.5f), V(0, 0, 17f), 2.2f);
        // The paths start 5.5 m out, inside the 6.2 m paving. Their strips lie at 0.03 and the
        // paving at 0.045, so the square hides their inner ends.
        Path(m, V(-5.5f, 0, 0), V(-18.5f, 0, 0), 2.2f);
        Path(m, V(5.5f, 0, 0), V(17f, 0, 2f), 2.2f);
        Path(m, V(0, 0, -5.5f), V(0, 0, -14f), 2.0f);
        Path(m, V(-4f, 0, -4f), V(-12f, 0, -14f), 1.8f);
        Path(m, V(-4f, 0, 4f), V(-11f, 0, 11f), 1.8f);
        // Starts at the end point of the eastern path, where the round end discs cover the bend.
        Path(m, V(17f, 0, 2f), V(20f, 0, 18f), 1.8f);

        // ---- north-west: a pond with reeds, lilies and a little jetty
        Pond(m, V(-17f, 0, 17.5f), 5.0f);
        m.Put(RoundTree(r, 1.1f), -26.5f, 25.5f);
        m.Put(Pine(r, 1.0f), -27.2f, 15.5f);
        m.Put(Pine(r, 0.9f), -21f, 27f);
        m.Put(RoundTree(r, 0.95f), -12.5f, 26.8f);
        m.Put(Rock(r, 0.8f), -11.2f, 13.6f, 30f);
        m.Put(Rock(r, 0.6f), -23.2f, 11.8f, 70f);
        m.Put(Bush(r, 1f, flower: "#ff6b9d"), -27f, 9f, 90f);

        // ---- north: an orchard behind a picket fence
        foreach (var (x, z, s) in new[] { (-5.5f, 21f, 0.95f), (0.5f, 23.5f, 1.0f), (6f, 21f, 0.95f), (-3f, 27f, 0.9f), (4f, 27.5f, 0.85f), (10f, 25.5f, 0.9f) })
            m.Put(RoundTree(r, s, leaf: "#5cc24f", fruit: true), x, z, r.F(0, 360));
        m.Put(Fence(r, 5.0f, picket: true), -5.8f, 17.2f);
        // The two 5 m fences are centred at -5.8 and 5.8, which leaves a 6.6 m opening between x =
        // -3.3 and 3.3 where the northern path arrives.
        m.Put(Fence(r, 5.0f, picket: true), 5.8f, 17.2f);
        m.Deco(Flowers(r, 8, 1.2f, MeadowFlowers), -9.5f, 19.5f);
        m.Deco(Flowers(r, 8, 1.2f, MeadowFlowers), 9.5f, 19f);

        // ---- north-east: the windmill, a barn-red cottage and hay
        m.Put(Windmill(r), 22.5f, 23.5f);
        m.Put(Cottage(r, 4.2f, 3.6f, "#f7e2c4", "#c9503f"), 14.2f, 26.8f);
        m.Put(HayBale(r, round: true), 26.5f, 17.5f, 80f);
        m.Put(HayBale(r, round: true), 27.2f, 19.8f, 95f);
        m.Put(Barrel(r), 26.8f, 28f);
        m.Put(Barrel(r, 0.9f), 27.9f, 26.8f);

        // ---- west: a farm pen, open to the east, with hay, a cart and crops
        m.Put(Fence(r, 10.4f), -24.6f, 6.2f);
        m.Put(Fence(r, 10.4f), -24.6f, -6.2f);
        // The long rails end at x = -24.6 + 5.2 = -19.4, where these short pieces stand. They
        // cover z = 3.1 to 6.3 on either side and leave a 6.2 m gate in the middle.
        m.Put(Fence(r, 3.2f), -19.4f, 4.7f, 90f);
        m.Put(Fence(r, 3.2f), -19.4f, -4.7f, 90f);
        m.Put(HayBale(r, round: true), -27.6f, 3.6f, 10f);
        m.Put(HayBale(r, round: false), -27.4f, -1.2f, 90f);
        m.Put(Cart(r, load: "hay"), -23.6f, -3.9f, 15f);
        // Crops and scarecrow have no colliders, so the coin area that overlaps the field at
        // (-23.4, 1.0) stays walkable.
        Crops(m, V(-25.5f, 0, 1.2f), 4, 3.5f);
        m.Deco(Scarecrow(), -22.4f, 2.6f, 200f);

        // ---- east: the village, two cottages and a shed
        m.Put(Cottage(r, 5.0f, 4.0f, "#fff3df", "#4a7fd6"), 21.6f, 7.4f, 90f);
        m.Put(Cottage(r, 4.4f, 3.8f, "#f7e2c4", "#e0574a"), 22.8f, -5.6f, 90f);
        m.Put(Cottage(r, 3.0f, 2.8f, "#e9d5b5", "#8a5430", chimney: false), 26.6f, 13.6f, 90f);
        m.Put(Fence(r, 5.5f, picket: true), 21.0f, 11.4f);
        m.Put(CrateStack(r, 1.0f), 18.6f, -9.6f, 15f);
        m.Put(Barrel(r), 18.8f, -2.0f);
        m.Put(Barrel(r, 0.85f), 19.6f, -1.2f);
        m.Deco(Flowers(r, 9, 1.0f, MeadowFlowers), 18.4f, 4.0f);
        m.Deco(Flowers(r, 9, 1.0f, MeadowFlowers), 18.6f, 10.0f);

        // ---- south-east: a little market
        m.Put(Stall(r, "#e8505b"), 12.8f, -17.2f, 0f);
        m.Put(Stall(r, "#4a7fd6"), 20.0f, -15.8f, -25f);
        m.Put(CrateStack(r, 1.0f), 24.6f, -21.5f, 30f);
        m.Put(CrateStack(r, 0.9f, third: false), 10.6f, -23.0f, -10f);
        m.Put(Barrel(r), 16.8f, -24.6f);
        m.Put(Barrel(r, 0.9f), 17.8f, -25.4f);
        m.Put(Cart(r, load: "pumpkins"), 24.5f, -26.6f, 200f);
        m.Put(LampPost(), 15.6f, -13.2f);

        // ---- south: a walled garden with a tree on a mound
        m.Put(StoneWall(r, 5.0f, 0.9f, "#cdbfa8", 0.7f), -3.9f, -13.8f);
        m.Put(StoneWall(r, 5.0f, 0.9f, "#cdbfa8", 0.7f), 3.9f, -13.8f);
        // The mound is a flat disc without a collider, so walkers stay at ground height and only
        // the tree on it can stand in their way.
        m.Deco(Disc("Mound", "#7ac455", V(0, 0.03f, 0), 5f, 5f), 0, -20f);
        m.Put(RoundTree(r, 1.15f, leaf: "#66c957"), 0, -20.2f);
        m.Deco(Flowers(r, 14, 2.2f, MeadowFlowers), -5.5f, -18f);
        m.Deco(Flowers(r, 14, 2.2f, MeadowFlowers), 5.5f, -18.5f);
        m.Put(Rock(r, 0.7f), -6.5f, -27.2f, 10f);
        m.Put(Bush(r, 1f, flower: "#ffd43b"), 6.5f, -27.5f);

        // ---- south-west: the woods
        foreach (var (x, z, pine, s) in new[]
        {
            (-14.5f, -11.5f, true, 0.9f), (-19f, -13f, false, 1.0f), (-24.5f, -12.5f, true, 1.1f), (-27f, -19f, true, 1.0f),
            (-21.5f, -22.5f, false, 1.1f), (-15.5f, -24f, true, 0.95f), (-26f, -27f, false, 0.9f), (-11.5f, -27.5f, true, 0.85f),
            (-12.5f, -17.5f, false, 0.85f),
        })
            m.Put(pine ? Pine(r, s) : RoundTree(r, s), x, z, r.F(0, 360));
        m.Put(LogPile(r), -22.2f, -16.8f, 70f);
        m.Put(Rock(r, 0.9f), -17.5f, -27.3f, 40f);
        m.Put(Rock(r, 0.6f), -8.5f, -20.5f, 10f);
        foreach (var (x, z) in new[] { (-20f, -20f), (-16.5f, -15f), (-24f, -15.5f), (-13.2f, -21f), (-25f, -24f) })
            m.Deco(Mushroom(r, r.F(0.9f, 1.3f)), x, z, r.F(0, 360));

        // ---- cover between the quarters
        m.Put(CrateStack(r, 1.0f), -9.6f, 6.2f, 25f);
        // These pieces add footprints close to the spawn areas listed further down. When one is
        // moved, the discs around it have to keep at least 55% of their ground reachable and their
        // centre open.
        m.Put(Rock(r, 1.0f), -8.8f, -10.2f, 15f);
        m.Put(Fence(r, 4.0f), 8.6f, 9.4f, -30f);
        m.Put(Fence(r, 4.0f), -7.6f, -6.8f, 35f);
        m.Put(Bush(r, 1.1f), 9.8f, -3.6f, 20f);
        m.Put(Rock(r, 0.75f), 12.4f, 18.6f, 60f);
        m.Put(Bush(r, 1.0f, flower: "#ffffff"), -15f, 4.2f, 0f);
        m.Put(RoundTree(r, 0.85f), 7.6f, -7.8f, 40f);
        m.Put(Bush(r, 0.9f, flower: "#ff6b9d"), 6.4f, 7.4f, 120f);
        m.Put(Rock(r, 0.8f), -5.8f, 8.6f, 80f);
        m.Put(HayBale(r, round: true), -15.2f, -7.9f, 30f);
        m.Put(CrateStack(r, 0.9f, third: false), 14.2f, 3.6f, -15f);
        m.Put(Barrel(r), -3.0f, 15.0f);
        m.Put(Barrel(r, 0.85f), -2.1f, 15.6f);
        m.Put(Pine(r, 0.85f), 15.6f, -1.6f);
        m.Put(Rock(r, 0.7f), 3.6f, 14.6f, 20f);
        m.Put(RoundTree(r, 0.8f), -16.2f, -5.2f);

        // ---- grass tufts and wild flowers all over, clear of the square and the pond
        for (int i = 0; i < 70; i++)
        {
            // Makes 70 attempts, not 70 plants. Both coordinates are drawn before the test, so a
            // rejected spot still uses up two values.
            float x = r.F(-29f, 29f), z = r.F(-29f, 29f);
            // 49 is the square of 7 m, just beyond the kerb. The second test repeats the pond's
            // centre, so the two must move together; 6.2 m clears the shore, which reaches 5.75 m.
            if (x * x + z * z < 49f || Vector2.Distance(new Vector2(x, z), new Vector2(-17f, 17.5f)) < 6.2f) continue;
            if (i % 4 == 0) m.Deco(Flowers(r, 6, 0.8f, MeadowFlowers), x, z);
            else m.Deco(Tuft(r, r.Pick(new[] { "#5fbf4a", "#6fcb57", "#4fae43" })), x, z, r.F(0, 360));
        }

        // ---- spawn areas: 11 fighters, 8 coin areas, 10 orb areas
        m.Fighters(-7.5f, 12.6f, 3f, 2);
        // The arguments are x, z, radius and count. The counts below add up to 11 fighters, 25
        // coins and 42 orbs, the totals Check prints.
        m.Fighters(12.2f, 13.8f, 3f, 2);
        m.Fighters(-12.8f, -2.4f, 3f, 2);
        m.Fighters(12.6f, -6.8f, 3f, 2);
        m.Fighters(2.5f, -25f, 3f, 2);
        m.Fighters(0f, 10f, 2.5f, 1);

        m.Gold(0, 0, 3f, 4);
        m.Gold(-17.5f, 9.5f, 2.5f, 3);
        m.Gold(20.5f, 17.8f, 2.2f, 3);
        m.Gold(-23.4f, 1.0f, 1.8f, 3);
        m.Gold(16.4f, -20.6f, 2f, 3);
        m.Gold(-18.2f, -18.5f, 2.2f, 3);
        m.Gold(0.2f, 20f, 2f, 3);
        m.Gold(7.2f, -13.2f, 2f, 3);

        m.Exp(-7.6f, 2.6f, 2.2f, 5);
        m.Exp(8.2f, 3.8f, 2.2f, 5);
        m.Exp(-3.6f, -9.6f, 2.2f, 4);
        m.Exp(4.6f, -9.2f, 2.2f, 4);
        m.Exp(-9.6f, 21.8f, 2f, 4);
        m.Exp(15.2f, 22.0f, 2f, 4);
        m.Exp(26.2f, 1.2f, 2f, 4);
        m.Exp(-26f, -9.6f, 2f, 4);
        m.Exp(-8.8f, -24f, 2f, 4);
        m.Exp(25f, -10.8f, 2f, 4);
        return m;
    }

    // ------------------------------------------------------------------ pieces shared by the maps

    /// <summary>The visible ground (no collider: the "Ground" box carries it) and scattered patches of other shades.</summary>
    private static void Terrain(MapBuilder m, string colour, string[] patches, float size)
    {
        var r = m.rng;
        var t = new Node("Terrain").Add(new Node("Plane").Size(size, 1, size).Mesh("plane", colour));
        // One patch per 13 m cell. A big patch reaches into the next cell, so neighbouring cells sit 2 mm
        // apart in height (flat pieces at one height flicker where they overlap), all under the footprints.
        int i = 0, ix = 0;
        // At size 150 the cells start at -60, -47 … 57, ten each way, and about a third of the
        // hundred are left empty.
        for (float cx = -size * 0.4f; cx < size * 0.4f; cx += 13f, ix++)
        {
            int iz = 0;
            for (float cz = -size * 0.4f; cz < size * 0.4f; cz += 13f, iz++)
            {
                // Skipping a cell still advances ix and iz, so a patch's height depends on its
                // cell and not on how many patches came before.
                if (r.F() < 0.35f) continue;
                // d is a diameter. The centre stays at least 2.2 m inside its cell, so the largest
                // patch, 4.25 m in radius, spills about 2 m into the next one.
                float d = r.F(4f, 8.5f);
                // A step in x changes the remainder by 1, a step in z by 2 and a diagonal step by
                // 1 or 3, so all eight neighbours differ. Cell (1, 3) gives 7 % 4 = 3 and a height
                // of 0.008.
                float y = 0.002f + 0.002f * ((ix + 2 * iz) % 4);
                t.Add(Disc($"Patch{i++}", r.Pick(patches), V(cx + r.F(2.2f, 10.8f), y, cz + r.F(2.2f, 10.8f)), d, d * r.F(0.65f, 1f), V(0, r.F(0, 180), 0)));
            }
        }
        m.decor.Add(t);
    }

    /// <summary>Trees, hedges and hills beyond the wall: low on the south side, where the camera looks over them.</summary>
    private static void Backdrop(MapBuilder m, bool meadow)
    {
        // Everything placed here is outside the map and so gets no collider or footprint. The
        // loops advance by random steps, so the number of plants, and with it the draws used,
        // depends on the seed.
        var r = m.rng;
        for (float x = -34f; x <= 34f; x += r.F(3.2f, 4.6f))
        {
            m.Put(r.F() < 0.55f ? Pine(r, r.F(1.0f, 1.4f)) : RoundTree(r, r.F(1.0f, 1.3f)), x, r.F(33f, 35.5f), r.F(0, 360), outsideMap: true);
            // The second row stands further back with larger scales and is shifted by 1.6 m, which
            // makes it show between the trees of the first.
            m.Put(r.F() < 0.5f ? Pine(r, r.F(1.2f, 1.6f)) : RoundTree(r, r.F(1.2f, 1.5f)), x + 1.6f, r.F(38f, 42f), r.F(0, 360), outsideMap: true);
        }
        foreach (var side in new[] { -1f, 1f })
            for (float z = -30f; z <= 34f; z += r.F(3.4f, 4.8f))
            {
                m.Put(r.F() < 0.6f ? Pine(r, r.F(1.0f, 1.4f)) : RoundTree(r, r.F(1.0f, 1.3f)), side * r.F(33f, 35.5f), z, r.F(0, 360), outsideMap: true);
                m.Put(Bush(r, r.F(1.0f, 1.4f)), side * 31.6f, z + 1.5f, r.F(0, 360), outsideMap: true);
            }
        // The south side gets bushes only, at a scale below 1.1. A flower colour is drawn just for
        // those that pass the 0.4 test, so the draws per bush vary.
        for (float x = -32f; x <= 32f; x += r.F(2.2f, 3.2f))
            m.Put(Bush(r, r.F(0.8f, 1.1f), flower: r.F() < 0.4f ? r.Pick(MeadowFlowers) : null), x, -31.8f, r.F(0, 360), outsideMap: true);
        for (int i = 0; i < 9; i++)
        {
            // Nine hills at 40° steps run from -160° to 160°, with number 4 due north. The first
            // and last lie 20° either side of south, so none stands straight behind the camera;
            // the extra 8 m in z moves the ring north.
            float a = (i * 40f - 160f) * Deg;
            float d = r.F(58f, 66f);
            var p = V(MathF.Sin(a) * d, 0, MathF.Cos(a) * d + 8f);
            float s = r.F(18f, 28f);
            // The ball is centred at y = 0, so just its upper half rises above the ground.
            m.outside.Add(Ball($"Hill{i}", r.Pick(new[] { "#6fbf4f", "#79c955", "#66b84a" }), p, V(s, s * 0.42f, s)));
        }
    }

    /// <summary>
    /// Kerb, paving and cobbles lie at 0.035, 0.045 and 0.05, so each shows above the one before.
    /// The kerb is 0.6 m wider in diameter, which leaves a 0.3 m rim.
    /// </summary>
    private static Node CobbleDisc(Rng r, float radius, string baseColour, string stone)
    {
        var n = new Node("Square").Add(
            Disc("Kerb", Sh(baseColour, 0.84f), V(0, 0.035f, 0), radius * 2f + 0.6f, radius * 2f + 0.6f),
            Disc("Paving", baseColour, V(0, 0.045f, 0), radius * 2f, radius * 2f));
        int k = 0;
        // A radius of 6.2 gives 5.17, rounded to 5 rings; the clamp keeps small squares at 2 and
        // large ones at 5.
        int rings = Math.Clamp((int)MathF.Round(radius / 1.2f), 2, 5);
        for (int ring = 1; ring <= rings; ring++)
        {
            // Dividing by rings + 0.6 keeps the outermost ring inside the paving: 6.2 × 5 / 5.6 is
            // about 5.5 m.
            float rr = radius * ring / (rings + 0.6f);
            // From a radius of 6 upwards ring k gets 7 × k cobbles, so 7, 14 … 35. Smaller squares
            // get fewer, but at least 5 per ring.
            int count = Math.Max(5, (int)(ring * 7 * MathF.Min(1f, radius / 6f)));
            for (int i = 0; i < count; i++)
            {
                // The shift is at most 0.4 of a slot, so neighbouring cobbles never change places.
                float a = (i + r.F(0, 0.4f)) / count * MathF.PI * 2f;
                // The yaw of 90° minus the angle lays the cobble's x side, the longer one as a
                // rule, along the ring.
                n.Add(Box($"Cobble{k++}", Sh(stone, r.F(0.9f, 1.08f)), V(MathF.Cos(a) * rr, 0.05f, MathF.Sin(a) * rr), V(r.F(0.45f, 0.7f), 0.02f, r.F(0.35f, 0.55f)), V(0, -a / Deg + 90f, 0)));
            }
        }
        return n;
    }

    /// <summary>A flat path strip from a to b with rounded ends.</summary>
    private static void Path(MapBuilder m, Vector3 a, Vector3 b, float width, string colour = "#e8d29a")
    {
        var d = b - a;
        float len = d.Length();
        // Atan2 takes x first because yaw 0 points along z. The path from (-5.5, 0) to (-18.5, 0)
        // gets -90°.
        float yaw = MathF.Atan2(d.X, d.Z) / Deg;
        var n = new Node("Path").Add(
            new Node("Strip").At((a + b) / 2f + V(0, 0.03f, 0)).Rot(0, yaw, 0).Size(width, 1, len).Mesh("plane", colour),
            Disc("EndA", colour, a + V(0, 0.03f, 0), width, width),
            Disc("EndB", colour, b + V(0, 0.03f, 0), width, width));
        var r = m.rng;
        // Puts a stone about every 2.2 m. For a length of 11.5 the step is 0.19, so t takes five
        // values from 0.1 to 0.87.
        for (float t = 0.1f; t < 0.95f; t += 2.2f / len)
        {
            // The sideways shift stays within 0.3 of the width, short of the strip's edge at 0.5,
            // and is turned with the path.
            var p = Vector3.Lerp(a, b, t) + RotY(V(r.F(-0.3f, 0.3f) * width, 0, 0), yaw);
            n.Add(Disc($"Stone{t:0.00}", Sh(colour, 0.9f), p + V(0, 0.04f, 0), r.F(0.3f, 0.5f), r.F(0.25f, 0.4f), V(0, r.F(0, 180), 0)));
        }
        m.decor.Add(n);
    }

    private static void Pond(MapBuilder m, Vector3 c, float radius)
    {
        // The layers rise from the shore at 0.02 through water, deep water and sparkles to the
        // lilies at 0.075, so no two kinds share a height. The pond is slightly shorter in z,
        // which the factors near 0.95 below follow.
        var r = m.rng;
        var n = new Node("Pond").At(c).Add(
            Disc("Shore", "#e6d8a3", V(0, 0.02f, 0), radius * 2.3f, radius * 2.2f),
            Disc("Water", new Mat("#5bb8e8").E(0.12f), V(0, 0.035f, 0), radius * 2f, radius * 1.9f),
            Disc("Deep", new Mat("#3f9ed6").E(0.1f), V(0.3f, 0.05f, -0.2f), radius * 1.3f, radius * 1.15f));
        for (int i = 0; i < 6; i++)
            n.Add(Disc($"Sparkle{i}", new Mat("#e6f7ff").E(0.5f), V(r.F(-0.6f, 0.6f) * radius, 0.065f, r.F(-0.6f, 0.6f) * radius), r.F(0.3f, 0.6f), 0.12f, V(0, r.F(-20, 20), 0)));
        for (int i = 0; i < 7; i++)
        {
            float a = r.F(0, MathF.PI * 2), d = r.F(0.3f, 0.75f) * radius;
            var p = V(MathF.Cos(a) * d, 0.075f, MathF.Sin(a) * d * 0.95f);
            n.Add(Disc($"Lily{i}", "#4fae3f", p, 0.7f, 0.7f));
            if (i % 2 == 0) n.Add(Ball($"LilyBloom{i}", new Mat("#ff9ec7").E(0.2f), p + V(0.08f, 0.06f, 0.05f), V(0.2f, 0.12f, 0.2f)));
        }
        for (int i = 0; i < 14; i++)
        {
            float a = r.F(0, MathF.PI * 2);
            // The water's rim is at 1.0 of the radius in x and 0.95 in z, so the reeds stand just
            // outside it.
            var p = V(MathF.Cos(a) * radius * 1.02f, 0, MathF.Sin(a) * radius * 0.97f);
            float h = r.F(0.5f, 0.9f);
            // Three blades fan out from almost one foot: their tips spread wider than their bases
            // and reach 0.7, 0.85 and 1.0 of h.
            for (int k = 0; k < 3; k++)
                n.Add(Cone($"Reed{i}_{k}", Sh("#4a9e3f", r.F(0.9f, 1.1f)), p + V(0.08f * (k - 1), 0, 0.05f * k), p + V(0.15f * (k - 1), h * (0.7f + 0.15f * k), 0.03f * k), 0.09f));
            n.Add(Cyl($"Cattail{i}", "#7a4b27", p + V(0, h + 0.12f, 0.05f), 0.09f, 0.22f));
        }
        // a jetty reaching in from the south-east shore
        var jetty = new Node("Jetty").At(radius * 0.55f, 0.12f, -radius * 0.55f).Rot(0, -45, 0);
        // The jetty's yaw of -45 points its local +z north-west, towards the pond's centre. The
        // planks run from the shore end at -1.25 to the water end at 1.25, where the stilts below
        // stand.
        for (int i = 0; i < 6; i++) jetty.Add(Box($"Plank{i}", Sh("#b57a45", r.F(0.9f, 1.08f)), V(0, 0.05f, -1.25f + 0.5f * i), V(1.4f, 0.08f, 0.42f)));
        foreach (var x in new[] { -0.6f, 0.6f }) jetty.Add(Cyl($"Stilt{x:0.0}", "#8a5430", V(x, 0.05f, 1.1f), 0.16f, 0.5f));
        n.Add(jetty);
        m.decor.Add(n);
        // an octagon of two turned boxes keeps walkers out but lets throws fly over
        float side = radius * 1.72f;
        // For radius 5 each box is 8.6 m wide. Together with the turned one it closes an
        // eight-pointed outline, from about 4.65 m out at the notches to 6.1 m at the tips. The
        // jetty has no collider and lies largely within it.
        m.Blocker("PondEdge", c.X, c.Z, side, side, 0f, 0.5f);
        m.Blocker("PondEdge", c.X, c.Z, side, side, 45f, 0.5f);
    }

    private static void Crops(MapBuilder m, Vector3 c, int rows, float len)
    {
        var r = m.rng;
        var n = new Node("Crops").At(c);
        for (int i = 0; i < rows; i++)
        {
            // Centres the rows on the field: four rows give -1.35, -0.45, 0.45 and 1.35.
            float z = (i - (rows - 1) / 2f) * 0.9f;
            n.Add(new Node($"Furrow{i}").At(0, 0.03f, z).Size(len, 0.06f, 0.5f).Mesh("cube", "#8a5a35"));
            // Starts 0.3 m in from the end; a length of 3.5 gives six sprouts, from -1.45 to 1.3.
            for (float x = -len / 2f + 0.3f; x < len / 2f; x += 0.55f)
            {
                n.Add(Ball($"Sprout{i}_{x:0.0}", i % 2 == 0 ? "#5fc455" : "#7ad14a", V(x, 0.16f, z), V(0.3f, 0.22f, 0.3f)));
                // The row test comes first, so even rows use no random value; swapping the two
                // conditions would shift later draws.
                if (i % 2 == 1 && r.F() < 0.5f) n.Add(Ball($"Veg{i}_{x:0.0}", new Mat("#ff8c2b").E(0.05f), V(x + 0.12f, 0.12f, z + 0.1f), 0.16f));
            }
        }
        m.decor.Add(n);
    }

    /// <summary>
    /// Draws no random values, so placing or removing it leaves the rest of the map unchanged. The
    /// arms are an upright cylinder turned 90° about z to lie along x.
    /// </summary>
    private static Node Scarecrow() => new Node("Scarecrow").Add(
        Cyl("Pole", "#8a5430", V(0, 0.9f, 0), 0.1f, 1.8f),
        Cyl("Arms", "#8a5430", V(0, 1.35f, 0), 0.08f, 1.5f, V(0, 0, 90)),
        Box("Shirt", "#4a7fd6", V(0, 1.2f, 0), V(0.55f, 0.55f, 0.25f)),
        Ball("Head", "#f2d29b", V(0, 1.72f, 0), 0.36f),
        Cyl("HatBrim", "#c99a3a", V(0, 1.88f, 0), 0.7f, 0.04f),
        Cone("HatTop", "#c99a3a", V(0, 1.9f, 0), V(0, 2.2f, 0), 0.36f));
}
