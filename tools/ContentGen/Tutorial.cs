using System.Numerics;
using static ContentGen.G;
using static ContentGen.Props;
using static ContentGen.S;

namespace ContentGen;

/// <summary>TutorialMap: a small fenced farm yard; the player starts at the south, three training bots stand ahead.</summary>
public static partial class Maps
{
    private static MapBuilder Tutorial()
    {
        var m = new MapBuilder("TutorialMap", 303, 12f);
        var r = m.rng;
        m.circle = V(0, 0, 0);
        Terrain(m, "#8bd262", new[] { "#7fc95a", "#97db6c" }, 110f);

        // ---- a white picket fence all round, with a gate gap only in the scenery (the collider is closed)
        for (int side = 0; side < 4; side++)
            for (int k = 0; k < 4; k++)
            {
                float along = -9f + 6f * k;
                var (x, z, yaw) = side switch { 0 => (along, 12.2f, 0f), 1 => (along, -12.2f, 0f), 2 => (12.2f, along, 90f), _ => (-12.2f, along, 90f) };
                m.Put(Fence(r, 6.05f, picket: true), x, z, yaw);
            }
        foreach (var (x, z) in new[] { (12.2f, 12.2f), (-12.2f, 12.2f), (12.2f, -12.2f), (-12.2f, -12.2f) })
            m.Put(new Prop(new Node("CornerPost").Add(Box("Post", "#fbf7ef", V(0, 0.7f, 0), V(0.3f, 1.4f, 0.3f)), Ball("Knob", "#ffffff", V(0, 1.5f, 0), 0.3f)), V(0, 0.7f, 0), V(0.3f, 1.4f, 0.3f)), x, z);

        // ---- beyond the fence: the farmhouse, a barn, trees and hedges
        m.Put(Cottage(r, 5.5f, 4.2f, "#fff3df", "#e0574a"), -4f, 16.5f, 0f, outsideMap: true);
        m.Put(Cottage(r, 6.0f, 5.0f, "#c9503f", "#7a4b27", "#ffffff", chimney: false), 6.5f, 17.2f, 0f, outsideMap: true);
        m.Put(Windmill(r), 17.5f, 18f, 0f, outsideMap: true);
        for (float x = -22f; x <= 22f; x += r.F(3.5f, 5f))
        {
            if (MathF.Abs(x) < 11f) continue;
            m.Put(r.F() < 0.5f ? Pine(r, r.F(1f, 1.3f)) : RoundTree(r, r.F(1f, 1.2f)), x, r.F(14.5f, 17f), r.F(0, 360), outsideMap: true);
        }
        foreach (var sgn in new[] { -1f, 1f })
            for (float z = -14f; z <= 14f; z += r.F(3.6f, 4.6f))
                m.Put(r.F() < 0.5f ? Pine(r, r.F(1f, 1.3f)) : RoundTree(r, r.F(0.9f, 1.2f)), sgn * r.F(15f, 17f), z, r.F(0, 360), outsideMap: true);
        for (float x = -15f; x <= 15f; x += r.F(2.2f, 3f))
            m.Put(Bush(r, r.F(0.8f, 1.1f), flower: r.F() < 0.5f ? r.Pick(MeadowFlowers) : null), x, -13.6f, r.F(0, 360), outsideMap: true);

        // ---- inside: a path to the middle, a few crates and bales at the sides, flowers
        Path(m, V(0, 0, -11.5f), V(0, 0, -2.5f), 2.0f);
        m.Deco(CobbleDisc(r, 2.6f, "#d9d0c1", "#c4b9a8"), 0, 0);
        m.Put(CrateStack(r, 0.9f), -9.0f, -1.2f, 15f);
        m.Put(HayBale(r, round: true), 9.2f, 1.4f, 80f);
        m.Put(HayBale(r, round: false), 8.6f, -2.2f, 0f);
        m.Put(Barrel(r), -9.4f, 4.6f);
        m.Put(Barrel(r, 0.85f), -8.6f, 5.4f);
        m.Put(RoundTree(r, 0.9f, fruit: true), 9.2f, 9.0f);
        m.Put(Rock(r, 0.7f), -9.2f, 9.4f, 30f);
        m.Deco(Scarecrow(), 4.4f, 9.6f, 180f);
        foreach (var (x, z) in new[] { (-4.5f, -8.5f), (4.5f, -8.5f), (-10f, -9.5f), (10f, -9.5f), (-4f, 10f), (0.5f, 10.5f) })
            m.Deco(Flowers(r, 9, 1.0f, MeadowFlowers), x, z);
        for (int i = 0; i < 20; i++)
        {
            float x = r.F(-11f, 11f), z = r.F(-11f, 11f);
            if (x * x + z * z < 12f || MathF.Abs(x) < 1.4f) continue;
            m.Deco(Tuft(r), x, z, r.F(0, 360));
        }

        // ---- the tutorial's fixed places: the player at the south, three bots in throwing range
        m.positions.Add((V(0, 0, -4.5f), true));
        m.positions.Add((V(-3.6f, 0, 1.8f), false));
        m.positions.Add((V(0, 0, 2.8f), false));
        m.positions.Add((V(3.6f, 0, 1.8f), false));
        m.Gold(-6.4f, -6.0f, 1.6f, 3);
        m.Gold(6.4f, -6.0f, 1.6f, 3);
        m.Exp(-6.0f, 6.8f, 1.6f, 3);
        m.Exp(6.0f, 6.0f, 1.6f, 3);
        return m;
    }
}
