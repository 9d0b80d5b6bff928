/*
 * Builds a template for each weapon in one table and offers two ways to show a weapon in a
 * fighter's hand. WriteAll walks the table from All; for each entry Build calls the model method,
 * adds components and a hold marker from HoldPose, CheckNames searches the result for clashing
 * names, and Out.Template stores it. HeldPreview and HeroHolding look up the same table and use
 * the same HoldPose, but refer to the stored template by its path instead of building the model
 * again. Names tie all this together: the table name is the key into Cfg.weapons, the template
 * path and the lookup argument. The class has no fields of its own.
 */
using System.Numerics;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>
/// The twenty food weapons and the mystery box of the "coming soon" entry. Each model lies flat in the x-z plane
/// with its long axis along x and its front end at -x (the flight turns -x along the throw), centred on the spin
/// point. "HoldPose" carries the pose of the whole weapon in the fighter's right hand.
/// </summary>
public static class Weapons
{
    /// <summary>
    /// Chooses the rotation and hand offset in HoldPose. Forward is handled by the default branch
    /// there, so a value added here without its own case would be held like Forward.
    /// </summary>
    public enum Hold { Forward, Flat, Upright }

    /// <summary>
    /// The trigger box is entered by hand in the model's own unscaled units and does not follow the
    /// model: Fish has centre x 0.06 and size 0.62, so it spans -0.25 to 0.37, where its tail fin
    /// ends. After reshaping a food, check these numbers again. The grip is the x coordinate on the
    /// model that is put in the hand.
    /// </summary>
    private sealed record WeaponDef(string name, Func<Node> model, Vector3 triggerCentre, Vector3 triggerSize, float shadow, Hold hold, float grip);

    /// <summary>
    /// Takes the name from the weapon record with id 100 and falls back to a fixed name when there
    /// is no such record or its prefab is null. The lookup runs again on each read, so the result
    /// follows the loaded configuration.
    /// </summary>
    public static string FakeName => Cfg.weapons.Values.FirstOrDefault(e => e.id == 100)?.prefab ?? "FakeWeapon";

    /// <summary>
    /// A lazy iterator: the entries are created anew on each enumeration, and the models are passed
    /// as method references, so searching the list by name builds no geometry.
    /// </summary>
    private static IEnumerable<WeaponDef> All()
    {
        yield return new WeaponDef("Banana", Banana, V(0, 0, -0.03f), V(0.68f, 0.2f, 0.3f), 0.8f, Hold.Forward, 0.22f);
        yield return new WeaponDef("Bread", Bread, V(0, 0.01f, 0), V(0.5f, 0.24f, 0.3f), 0.75f, Hold.Forward, 0.16f);
        yield return new WeaponDef("Burger", Burger, V(0, 0.03f, 0), V(0.46f, 0.3f, 0.46f), 0.75f, Hold.Flat, 0f);
        yield return new WeaponDef("Cake", Cake, V(0, 0, 0), V(0.44f, 0.24f, 0.32f), 0.65f, Hold.Flat, 0f);
        yield return new WeaponDef("Carrot", Carrot, V(0.02f, 0, 0), V(0.74f, 0.2f, 0.26f), 0.8f, Hold.Forward, 0.17f);
        yield return new WeaponDef("Fish", Fish, V(0.06f, 0, 0), V(0.62f, 0.14f, 0.3f), 0.8f, Hold.Forward, 0.26f);
        yield return new WeaponDef("Meat", Meat, V(0, 0, 0), V(0.58f, 0.24f, 0.3f), 0.7f, Hold.Forward, 0.21f);
        yield return new WeaponDef("PineApple", PineApple, V(0.04f, 0, 0), V(0.6f, 0.28f, 0.32f), 0.7f, Hold.Forward, 0.12f);
        yield return new WeaponDef("Pizza01", PizzaSlice, V(-0.03f, 0.01f, 0), V(0.56f, 0.1f, 0.42f), 0.75f, Hold.Forward, 0.18f);
        yield return new WeaponDef("Pizza02", PizzaWhole, V(0, 0.01f, 0), V(0.54f, 0.1f, 0.54f), 0.8f, Hold.Flat, 0f);
        yield return new WeaponDef("Sugar", Sugar, V(0, 0.04f, 0), V(0.42f, 0.38f, 0.42f), 0.7f, Hold.Flat, 0f);
        yield return new WeaponDef("Sushi", Sushi, V(0.01f, 0.01f, 0), V(0.68f, 0.22f, 0.38f), 0.85f, Hold.Flat, 0f);
        yield return new WeaponDef("Steak", Steak, V(-0.02f, 0, 0), V(0.5f, 0.12f, 0.38f), 0.7f, Hold.Forward, 0.15f);
        yield return new WeaponDef("Watermelon", Watermelon, V(-0.04f, 0, 0), V(0.48f, 0.13f, 0.46f), 0.6f, Hold.Forward, 0.15f);
        yield return new WeaponDef("Shark", Shark, V(0.04f, 0.03f, 0), V(0.64f, 0.32f, 0.36f), 0.7f, Hold.Forward, 0.2f);
        yield return new WeaponDef("Skewer", Skewer, V(0, 0, 0), V(0.72f, 0.15f, 0.17f), 0.75f, Hold.Forward, 0.29f);
        // The negative grip is a point on the wafer, whose tip is at x = -0.33 and whose rim is
        // near 0.06. With the Upright roll the scoops at positive x end up above the hand.
        yield return new WeaponDef("Icecream", Icecream, V(0.05f, 0, 0), V(0.74f, 0.26f, 0.26f), 0.7f, Hold.Upright, -0.12f);
        yield return new WeaponDef("Chicken", Chicken, V(0.03f, 0.03f, 0), V(0.52f, 0.34f, 0.44f), 0.7f, Hold.Flat, 0f);
        yield return new WeaponDef("Drumsticks", Drumsticks, V(0.02f, 0, 0), V(0.52f, 0.17f, 0.36f), 0.75f, Hold.Forward, 0.2f);
        yield return new WeaponDef("DuckLeg", DuckLeg, V(0.02f, 0, -0.02f), V(0.52f, 0.2f, 0.3f), 0.7f, Hold.Forward, 0.22f);
        // The box takes its name from the configuration, so its template path and record lookup
        // agree with whatever prefab name the record gives.
        yield return new WeaponDef(FakeName, GiftBox, V(0, 0.02f, 0), V(0.42f, 0.44f, 0.42f), 0.75f, Hold.Flat, 0f);
    }

    /// <summary>
    /// CheckNames runs on the finished tree, before it is written, so that it sees the component
    /// root and the hold marker as well as the model's nodes.
    /// </summary>
    public static void WriteAll()
    {
        foreach (var s in All())
        {
            var node = Build(s);
            CheckNames(node, s.name);
            Out.Template("Prefabs/Weapon/" + s.name, node);
        }
    }

    /// <summary>
    /// A weapon without a record gets scale 1, so HoldPose and the previews still work for it.
    /// </summary>
    private static float ModelScale(string name) => Cfg.weapons.TryGetValue(name, out var e) ? e.modelScale : 1f;

    /// <summary>
    /// Returns the weapon's pose relative to the hand. The position is solved backwards from the
    /// grip: rotating the scaled grip point and adding the position gives exactly the lift,
    /// whatever the angle or scale.
    /// </summary>
    private static (Vector3 pos, Quaternion rot) HoldPose(WeaponDef s)
    {
        // The grip is multiplied by the scale because the previews also size the whole weapon by
        // it. Without this, a weapon with a scale other than 1 would slide along its axis out of
        // the hand.
        float k = ModelScale(s.name);
        Quaternion q;
        Vector3 lift;
        switch (s.hold)
        {
            // The roll stands the long axis up, +x on top. For Icecream at scale 1 the grip turns
            // to (0, -0.12, 0), so the position is (0.02, 0.04 + 0.12, 0.06) = (0.02, 0.16, 0.06).
            case Hold.Upright: q = Roll(90); lift = V(0.02f, 0.04f, 0.06f); break;
            // Flat foods have grip 0, so the lift is their whole position. Its height grows with
            // the scale, which raises the centre of a larger food further above the hand.
            case Hold.Flat: q = Yaw(90).Then(Pitch(-8)); lift = V(0.03f, 0.11f * k, 0.13f); break;
            // The yaw brings the long axis from x to z and the pitch then raises the front. For
            // Banana at scale 1 the grip (0.22, 0, 0) becomes about (0, -0.103, -0.194), so the
            // position is about (0.03, 0.123, 0.214).
            default: q = Yaw(90).Then(Pitch(-28)); lift = V(0.03f, 0.02f, 0.02f); break;
        }
        // The grip point (model x) goes to the hand; the rest of the food points ahead or up.
        var grip = Vector3.Transform(V(s.grip * k, 0, 0), q);
        return (lift - grip, q);
    }

    /// <summary>
    /// Assembles the template root: the controller, the trigger box and the rigidbody sit on the
    /// root, with the geometry and the hold marker as two children. The model scale is not applied
    /// to the root here; it enters only through the position of the hold marker.
    /// </summary>
    private static Node Build(WeaponDef s)
    {
        // A missing record is not fatal. The note goes to the error stream, the weaponInfoConfig
        // field is left out rather than written as null, and the rest of the template is built as
        // usual.
        var cfg = Cfg.weapons.TryGetValue(s.name, out var e) ? e : null;
        if (cfg is null) Console.Error.WriteLine($"note: no weapon record with m_StrPrefabs \"{s.name}\"; its template carries no weaponInfoConfig");
        var states = J.Arr(
            J.Obj(("$type", "WeaponStateConfigure"), ("stateType", "WEAPON_STATE_HOLD")),
            J.Obj(("$type", "WeaponStateConfigure"), ("stateType", "WEAPON_STATE_FLY")),
            J.Obj(("$type", "WeaponStateConfigure"), ("stateType", "WEAPON_STATE_HIT")),
            J.Obj(("$type", "WeaponStateConfigure"), ("stateType", "WEAPON_STATE_DROP")));
        var fields = new List<(string, object?)>();
        if (cfg is not null) fields.Add(("weaponInfoConfig", cfg.resource));
        // The value "HoldPose" is the name of the child added at the end of this method; rename
        // both together or the reference no longer matches.
        fields.AddRange(new (string, object?)[]
        {
            ("m_MaxHitTime", 1.2f), ("m_MeshCollider", "."), ("m_WeaponHoldTransform", "HoldPose"),
            ("m_ShadowScale", s.shadow), ("m_weaponStates", states),
        });
        var (hp, hq) = HoldPose(s);
        // The body is kinematic and without gravity, so physics forces do not move the weapon, and
        // the collider is a trigger, so it reports overlaps instead of pushing things away.
        return new Node(s.name).Layer("Weapon")
            .Comp("WeaponController", fields.ToArray())
            .Comp("BoxCollider", ("center", s.triggerCentre), ("size", s.triggerSize), ("isTrigger", true))
            .Comp("Rigidbody", ("isKinematic", true), ("useGravity", false))
            .Add(new Node("Model").Add(s.model().kids), new Node("HoldPose").At(hp).Rot(hq));
    }

    /// <summary>A weapon placed where a fighter standing at <paramref name="heroPos"/> turned by <paramref name="yaw"/> holds it.</summary>
    public static Node HeldPreview(string weapon, Vector3 heroPos, float yaw)
    {
        // Throws when the name is not in the table. For the mystery box, pass FakeName, since its
        // name depends on the configuration.
        var s = All().First(x => x.name == weapon);
        var (hp, hq) = HoldPose(s);
        var yq = Yaw(yaw);
        // The hand's offset from the hero's origin is turned by the hero's yaw before it is added,
        // and the hold position below is turned in the same way. The weapon thus stays in the hand
        // whichever way the hero faces.
        var hand = heroPos + Vector3.Transform(V(Fighters.ArmPivot.X, Fighters.HandHeight, 0), yq);
        // The hold rotation comes first and the hero's yaw second; swapped, the hold tilt would be
        // made about the world's axes instead of the hero's.
        return new Node(weapon).Prefab("Prefabs/Weapon/" + weapon).At(hand + Vector3.Transform(hp, yq)).Rot(hq.Then(yq)).Size(ModelScale(weapon));
    }

    /// <summary>A hero with the weapon nested in its right hand, posed as the hold state does.</summary>
    public static Node HeroHolding(string hero, string weapon)
    {
        var n = Fighters.Build(hero);
        var s = All().First(x => x.name == weapon);
        var (hp, hq) = HoldPose(s);
        // The weapon becomes a child of the hand, so the hold pose is used as it is, without the
        // yaw and hand offset that HeldPreview has to add. If the hero has no node at HandPath,
        // the lookup result is null and this line throws.
        Fighters.Find(n, Fighters.HandPath)!.Add(new Node(weapon).Prefab("Prefabs/Weapon/" + weapon).At(hp).Rot(hq).Size(ModelScale(weapon)));
        return n;
    }

    /// <summary>
    /// Searches the whole tree, the root included, for names equal to one in Fighters.PartNames.
    /// The comparison is exact and case-sensitive, so a longer name that merely contains a part's
    /// name passes.
    /// </summary>
    private static void CheckNames(Node n, string weapon)
    {
        if (Array.IndexOf(Fighters.PartNames, n.name) >= 0) Out.Problem($"{weapon}: node '{n.name}' has a fighter part's name (the animator would find it in the hand)");
        foreach (var k in n.kids) CheckNames(k, weapon);
    }

    // ------------------------------------------------------------------ the foods

    private static Node M() => new("m");

    private static Node Banana()
    {
        var yellow = new Mat("#ffd93b").E(0.05f);
        // The sine makes the peel 0.06 thick at both ends and 0.135 in the middle (t = 0.5).
        var pts = Arc(V(0, 0, 0.3f), 0.4f, 218f, 322f, 8);
        var m = M().Add(Chain("Peel", yellow, pts, t => 0.06f + 0.075f * MathF.Sin(MathF.PI * t)));
        m.Add(Ball("TipEnd", "#5a3d1a", pts[0] + V(-0.012f, 0, 0.006f), 0.05f));
        // The direction of the last segment carries the stem on in line with the curve, so
        // changing the arc's angles or point count moves and turns the stem with it.
        var stemDir = Vector3.Normalize(pts[^1] - pts[^2]);
        m.Add(Rod("Stem", "cylinder", "#9bb940", pts[^1], pts[^1] + stemDir * 0.07f, 0.04f));
        m.Add(Ball("StemEnd", "#6b5326", pts[^1] + stemDir * 0.075f, 0.045f));
        // The seed is a constant and each speck makes two draws, x before z. An extra draw inside
        // the loop would shift the specks after it. The loop reads points 1 to 5, so the arc must
        // supply at least six.
        var rng = new Rng(11);
        for (int i = 0; i < 5; i++)
        {
            var p = pts[1 + i];
            m.Add(Ball($"Speck{i}", "#b88a2c", p + V(rng.F(-0.02f, 0.02f), 0.05f + 0.01f * MathF.Sin(i), rng.F(-0.02f, 0.02f)), V(0.02f, 0.012f, 0.014f)));
        }
        return m;
    }

    /// <summary>
    /// Forwards to the fighters' helper, so that food and fighter colours are shaded by the same
    /// rule.
    /// </summary>
    private static string Shade(string hex, float k) => Fighters.Shade(hex, k);

    private static Node Bread()
    {
        var crust = "#d99045";
        // With "thick" given, the first size is measured along that axis and the second across it:
        // this loaf is 0.2 high and 0.27 wide. The flattened cones and rods in the other models
        // are read the same way.
        var m = M().Add(
            Rod("Loaf", "capsule", crust, V(-0.24f, 0, 0), V(0.24f, 0, 0), 0.2f, 0.27f, thick: Vector3.UnitY),
            Ball("Top", "#c27733", V(0, 0.045f, 0), V(0.44f, 0.12f, 0.22f)));
        for (int i = 0; i < 3; i++)
            m.Add(new Node($"Score{i}").At(-0.12f + 0.12f * i, 0.1f, 0).Rot(0, 32, 0).Size(0.05f, 0.02f, 0.17f).Mesh("sphere", "#f7dca4"));
        return m;
    }

    private static Node Burger()
    {
        var bun = "#eba24c";
        // The layers are stacked by their y centres and overlap a little, so no gaps show between
        // them. The cheese is turned by 45 degrees, and its corners reach 0.175 * 1.414 = 0.247
        // from the centre, past the patty's radius of 0.22, so they stick out.
        var m = M().Add(
            Ball("BunBottom", "#e39a45", V(0, -0.075f, 0), V(0.41f, 0.11f, 0.41f)),
            Cyl("Patty", "#6b3b1f", V(0, -0.025f, 0), 0.44f, 0.06f),
            Ball("PattyEdge", "#5a3018", V(0, -0.025f, 0), V(0.45f, 0.055f, 0.45f)),
            Box("Cheese", new Mat("#ffc933").E(0.05f), V(0, 0.012f, 0), V(0.35f, 0.014f, 0.35f), V(0, 45, 0)),
            Cyl("Lettuce", "#7fd14b", V(0, 0.028f, 0), 0.44f, 0.02f),
            Cyl("Tomato", "#e8463c", V(0, 0.045f, 0), 0.38f, 0.022f),
            Ball("BunTop", bun, V(0, 0.065f, 0), V(0.42f, 0.22f, 0.42f)),
            Ball("BunShine", Shade(bun, 1.1f), V(-0.05f, 0.15f, -0.04f), V(0.18f, 0.05f, 0.14f)));
        for (int i = 0; i < 7; i++)
        {
            // Seven steps of 51 degrees make 357, nearly a full turn. Leaf i and seed i share the
            // angle, with the seeds shifted by 0.4 radians.
            float a = i * 51f * Deg;
            // Seed 0 sits at the top of the bun at y = 0.17. The other six stand on a circle of
            // radius 0.1 and are lowered by 0.012 to 0.158, because the bun curves down there.
            float rr = i == 0 ? 0f : 0.1f;
            m.Add(Ball($"Leaf{i}", "#6cc83c", V(MathF.Cos(a) * 0.21f, 0.03f, MathF.Sin(a) * 0.21f), V(0.09f, 0.03f, 0.09f)));
            m.Add(new Node($"Seed{i}").At(MathF.Cos(a + 0.4f) * rr, 0.17f - (rr > 0 ? 0.012f : 0), MathF.Sin(a + 0.4f) * rr).Rot(0, i * 40, 0).Size(0.035f, 0.015f, 0.022f).Mesh("sphere", "#fff3d6"));
        }
        return m;
    }

    private static Node Cake()
    {
        var sponge = "#ffe0a3";
        var cream = "#fffaf0";
        var frost = new Mat("#ff8fb8").E(0.05f);
        var m = M();
        const float tipX = -0.2f, len = 0.4f, ang = 14f;
        // three strips from the point make the wedge: two turned out to the sides, one down the middle
        void Strips(string n, Mat mat, float y, float h, float grow)
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // Each side strip is centred half its length from the tip along its own direction,
                // so both start at the point of the wedge. The yaw is -s * ang because a positive
                // yaw turns +x towards -z.
                var dir = V(MathF.Cos(ang * Deg), 0, s * MathF.Sin(ang * Deg));
                m.Add(Box($"{n}Side{(s < 0 ? "L" : "R")}", mat, V(tipX, y, 0) + dir * (len / 2f), V(len + grow, h, 0.09f + grow), V(0, -s * ang, 0)));
            }
            m.Add(Box($"{n}Mid", mat, V(0.075f, y, 0), V(0.25f + grow, h, 0.12f + grow)));
        }
        Strips("Sponge", sponge, -0.03f, 0.16f, 0f);
        Strips("Cream", cream, -0.02f, 0.022f, 0.008f);
        Strips("Frosting", frost, 0.06f, 0.024f, 0.01f);
        // Covers the open ends of the strips. These reach about x = 0.188 and z = 0.143 to either
        // side, and the panel starts at x = 0.185 and is 0.145 wide on each side.
        m.Add(Box("Back", frost, V(0.2f, -0.02f, 0), V(0.03f, 0.18f, 0.29f)));
        for (int i = 0; i < 3; i++) m.Add(Ball($"Dollop{i}", cream, V(0.16f, 0.095f, -0.08f + 0.08f * i), V(0.08f, 0.06f, 0.08f)));
        m.Add(Ball("Cherry", new Mat("#e0283a").E(0.1f), V(0.16f, 0.15f, 0), 0.07f));
        m.Add(Rod("CherryStem", "cylinder", "#5a8a2a", V(0.16f, 0.18f, 0), V(0.19f, 0.24f, -0.02f), 0.012f));
        string[] sprinkle = { "#5fc8ff", "#ffd43b", "#8be06b", "#ffffff", "#c77dff" };
        var rng = new Rng(3);
        // The random z range widens with the wedge: at most 0.015 to either side for i = 0 near
        // the point, and 0.0525 for i = 5.
        for (int i = 0; i < 6; i++)
            m.Add(Box($"Sprinkle{i}", sprinkle[i % sprinkle.Length], V(-0.08f + 0.045f * i, 0.074f, rng.F(-0.05f, 0.05f) * (0.3f + 0.15f * i)), V(0.03f, 0.01f, 0.01f), V(0, rng.F(0, 180), 0)));
        return m;
    }

    private static Node Carrot()
    {
        var orange = "#ff8c2b";
        var m = M().Add(Cone("Root", orange, V(0.18f, 0, 0), V(-0.4f, 0, 0), 0.17f));
        for (int i = 0; i < 3; i++)
        {
            float x = 0.06f - 0.14f * i;
            // The cone's diameter at x: 0.17 at the base (x = 0.18), falling to 0 at the tip (x =
            // -0.4) over a length of 0.58. At x = 0.06 this gives about 0.135. The ring is made 2%
            // larger so that it shows; if the root's size changes, change these numbers too.
            float d = 0.17f * (x + 0.4f) / 0.58f;
            m.Add(Ring($"Ridge{i}", "#e06d12", V(x, 0, 0), d * 1.02f, 0.012f, Vector3.UnitX));
        }
        m.Add(Ball("Shoulder", "#ff9b45", V(0.17f, 0, 0), V(0.05f, 0.16f, 0.16f)));
        var leaf = new[] { "#4caf50", "#6fd46a", "#3f9c45" };
        for (int i = 0; i < 3; i++)
        {
            float z = (i - 1) * 0.07f;
            // The middle stalk ends at y = 0.05 and the outer two at 0.02, spread to z = 0.126 on
            // either side. The leaf then sits three quarters of the way out and is turned to run
            // along that line.
            var end = V(0.42f, 0.02f + 0.03f * (1 - MathF.Abs(i - 1)), z * 1.8f);
            m.Add(Rod($"Stalk{i}", "cylinder", leaf[i], V(0.18f, 0, z * 0.3f), end, 0.025f));
            m.Add(new Node($"Leaf{i}").At(Vector3.Lerp(V(0.18f, 0, 0), end, 0.75f)).Rot(FromTo(Vector3.UnitX, end - V(0.18f, 0, 0))).Size(0.16f, 0.025f, 0.07f).Mesh("sphere", leaf[(i + 1) % 3]));
        }
        return m;
    }

    private static Node Fish()
    {
        // Lying on its side: the profile (fins, tail, eye) faces up.
        var blue = "#3fa7d6";
        var fin = new Mat("#2d86b8").TwoSided();
        var m = M().Add(
            Ball("FishTrunk", blue, V(0, 0, 0), V(0.46f, 0.1f, 0.21f)),
            Ball("Belly", "#e3f6ff", V(0.0f, -0.006f, -0.048f), V(0.38f, 0.09f, 0.12f)),
            Cone("TailFin", fin, V(0.37f, 0, 0), V(0.2f, 0, 0), 0.03f, 0.28f, thick: Vector3.UnitY),
            Cone("DorsalFin", fin, V(-0.02f, 0, 0.08f), V(0.08f, 0, 0.17f), 0.02f, 0.17f, thick: Vector3.UnitY),
            Cone("PelvicFin", fin, V(0.04f, 0, -0.08f), V(0.1f, 0, -0.15f), 0.02f, 0.09f, thick: Vector3.UnitY),
            Ball("EyeWhite", "#ffffff", V(-0.14f, 0.042f, 0.025f), V(0.065f, 0.025f, 0.065f)),
            Ball("Pupil", "#1d1d27", V(-0.145f, 0.055f, 0.025f), V(0.032f, 0.014f, 0.032f)),
            Ball("Lips", "#f28a9a", V(-0.225f, 0, -0.01f), V(0.035f, 0.04f, 0.045f)),
            new Node("Gill").At(-0.09f, 0.04f, -0.005f).Rot(0, 0, 0).Size(0.018f, 0.02f, 0.15f).Mesh("sphere", "#2a6f99"));
        // The stripes shorten towards the tail (0.13, 0.105, 0.08), following the narrowing body.
        for (int i = 0; i < 3; i++)
            m.Add(Ball($"Stripe{i}", "#2a82b3", V(-0.02f + 0.08f * i, 0.036f, 0.03f), V(0.025f, 0.035f, 0.13f - 0.025f * i)));
        return m;
    }

    private static Node Meat()
    {
        var meat = "#c2462f";
        var bone = "#f5ecd7";
        var m = M().Add(
            Rod("Bone", "cylinder", bone, V(-0.24f, 0, 0), V(0.24f, 0, 0), 0.06f),
            Ball("Chunk", meat, V(-0.03f, 0, 0), V(0.32f, 0.22f, 0.27f)),
            Ball("Sear", "#9e3422", V(-0.05f, 0.045f, 0.01f), V(0.24f, 0.14f, 0.2f)),
            Ball("Fat", "#f3b2a0", V(-0.03f, 0.01f, 0), V(0.2f, 0.2f, 0.28f)),
            Ball("Juice", new Mat("#ffffff").E(0.3f).A(0.6f), V(-0.1f, 0.1f, -0.04f), V(0.06f, 0.02f, 0.04f)));
        foreach (var x in new[] { -0.26f, 0.26f })
            foreach (var z in new[] { -0.028f, 0.028f })
                m.Add(Ball($"Knob{(x < 0 ? "F" : "B")}{(z < 0 ? "L" : "R")}", bone, V(x, 0, z), 0.075f));
        return m;
    }

    private static Node PineApple()
    {
        var c = V(-0.06f, 0, 0);
        var radii = V(0.16f, 0.12f, 0.12f);
        var m = M().Add(Ball("Fruit", "#f5b431", c, radii * 2f));
        int k = 0;
        for (int row = 0; row < 5; row++)
            for (int col = -2; col <= 2; col++)
            {
                // Keeps every second cell, which staggers the rows: three eyes in rows 0, 2 and 4
                // and two in rows 1 and 3, 13 in all. The test is against 0 and not 1 because the
                // remainder is -1 for a negative odd sum.
                if ((row + col) % 2 != 0) continue;
                float ax = -0.8f + 0.4f * row;           // along the fruit
                float around = col * 0.55f;              // around it, from the top
                // A point on the ellipsoid from two angles in radians. The last factor scales the
                // offset from the centre, not the centre itself, and lifts the eye 1% off the
                // skin. Angles round the fruit stop at 1.1 either way from the top, so the
                // underside stays bare.
                var p = c + new Vector3(MathF.Sin(ax) * radii.X, MathF.Cos(ax) * MathF.Cos(around) * radii.Y, MathF.Cos(ax) * MathF.Sin(around) * radii.Z) * 1.01f;
                // Dividing by the squared radii gives the true surface normal of an ellipsoid. The
                // plain direction from the centre would tilt the eyes, because the fruit is longer
                // than it is wide.
                var n = Vector3.Normalize((p - c) / (radii * radii));
                m.Add(new Node($"Eye{k++}").At(p).Rot(FromTo(Vector3.UnitY, n).Then(Quaternion.Identity)).Size(0.035f, 0.012f, 0.035f).Mesh("cube", "#c47f16"));
            }
        var greens = new[] { "#3fae49", "#5cc850", "#2f9a3e" };
        (float y, float z, float l)[] leaves = { (0, 0, 0.3f), (0.06f, 0.08f, 0.25f), (0.06f, -0.08f, 0.25f), (-0.05f, 0.1f, 0.22f), (-0.05f, -0.1f, 0.22f), (0.12f, 0, 0.2f), (0.1f, 0.12f, 0.18f), (0.1f, -0.12f, 0.18f) };
        int j = 0;
        foreach (var (y, z, l) in leaves)
        {
            var b = V(0.08f, 0, 0);
            // The direction is normalised before it is multiplied, so l is the real length of a
            // leaf however far it spreads. The shared base at x = 0.08 lies inside the fruit,
            // which ends at x = 0.1, and this hides the joint.
            var tip = b + Vector3.Normalize(V(1, y * 4f, z * 4f)) * l;
            m.Add(Cone($"Crown{j}", greens[j % 3], b, tip, 0.03f, 0.09f, thick: V(0, 1, 0)));
            j++;
        }
        return m;
    }

    private static Node PizzaSlice()
    {
        // Two flattened cones with their points to the front. The cheese lies 0.008 higher and is
        // narrower (0.36 against 0.39), so the sauce shows as a border round it.
        var m = M().Add(
            Cone("Sauce", "#e4572e", V(0.2f, -0.004f, 0), V(-0.31f, -0.004f, 0), 0.03f, 0.39f, thick: Vector3.UnitY),
            Cone("Cheese", new Mat("#ffd34d").E(0.05f), V(0.19f, 0.004f, 0), V(-0.3f, 0.004f, 0), 0.03f, 0.36f, thick: Vector3.UnitY),
            Rod("Crust", "capsule", "#d9913d", V(0.2f, 0.008f, -0.19f), V(0.2f, 0.008f, 0.19f), 0.06f, 0.075f, thick: Vector3.UnitY));
        (float x, float z)[] pep = { (-0.12f, 0.01f), (0.06f, -0.08f), (0.08f, 0.08f) };
        int i = 0;
        foreach (var (x, z) in pep) m.Add(Cyl($"Pepperoni{i++}", "#d63a2f", V(x, 0.017f, z), 0.085f, 0.012f));
        m.Add(Ball("Basil0", "#3f9c45", V(-0.02f, 0.02f, 0.05f), V(0.05f, 0.01f, 0.03f)));
        m.Add(Ball("Basil1", "#3f9c45", V(0.12f, 0.02f, 0.0f), V(0.04f, 0.01f, 0.03f)));
        m.Add(Ball("Drip", new Mat("#ffd34d").E(0.05f), V(-0.02f, -0.01f, -0.1f), V(0.05f, 0.03f, 0.04f)));
        return m;
    }

    private static Node PizzaWhole()
    {
        // The tops of the discs rise in steps while the diameters shrink: dough 0.005, sauce
        // 0.011, cheese 0.016. Each layer therefore leaves a rim of the one below it visible, and
        // no two tops share a plane.
        var m = M().Add(
            Ring("Crust", "#d9913d", V(0, 0.01f, 0), 0.5f, 0.06f, Vector3.UnitY),
            Cyl("Dough", "#e8b062", V(0, -0.005f, 0), 0.46f, 0.02f),
            Cyl("Sauce", "#e4572e", V(0, 0.003f, 0), 0.42f, 0.016f),
            Cyl("Cheese", new Mat("#ffd95a").E(0.05f), V(0, 0.008f, 0), 0.38f, 0.016f));
        // Four bars across the full diameter, 45 degrees apart, mark eight slices. The pepperoni
        // angles below start at 22.5 degrees, so one falls in the middle of each slice,
        // alternately further out and further in; the olives sit on the cuts.
        for (int i = 0; i < 4; i++) m.Add(Box($"Cut{i}", "#c99a3a", V(0, 0.0175f, 0), V(0.38f, 0.002f, 0.008f), V(0, 45 * i, 0)));
        for (int i = 0; i < 8; i++)
        {
            float a = (22.5f + 45f * i) * Deg;
            float rr = i % 2 == 0 ? 0.12f : 0.07f;
            m.Add(Cyl($"Pepperoni{i}", "#d63a2f", V(MathF.Cos(a) * rr, 0.02f, MathF.Sin(a) * rr), 0.07f, 0.01f));
        }
        for (int i = 0; i < 4; i++)
        {
            float a = (45f + 90f * i) * Deg;
            m.Add(Ring($"Olive{i}", "#2b2b33", V(MathF.Cos(a) * 0.15f, 0.022f, MathF.Sin(a) * 0.15f), 0.045f, 0.012f, Vector3.UnitY));
            m.Add(Ball($"Pepper{i}", "#4cb050", V(MathF.Cos(a + 0.7f) * 0.04f, 0.02f, MathF.Sin(a + 0.7f) * 0.04f), V(0.05f, 0.012f, 0.02f)));
        }
        return m;
    }

    private static Node Sugar()
    {
        var white = new Mat("#fbfcff").E(0.12f);
        var m = M();
        (float x, float y, float z, float yaw)[] cubes = { (-0.095f, -0.06f, -0.095f, 4f), (0.095f, -0.06f, -0.09f, -6f), (-0.09f, -0.06f, 0.095f, 8f), (0.1f, -0.06f, 0.1f, -3f), (0.0f, 0.115f, 0.0f, 24f) };
        int i = 0;
        foreach (var (x, y, z, yaw) in cubes)
            m.Add(Box($"Cube{i}", i % 2 == 0 ? white : new Mat("#f1f4ff").E(0.12f), V(x, y, z), V(0.175f), V(0, yaw, 0)));
        var rng = new Rng(5);
        for (int k = 0; k < 6; k++)
            m.Add(Box($"Crystal{k}", new Mat("#ffffff").E(0.6f), V(rng.F(-0.07f, 0.07f), 0.205f, rng.F(-0.07f, 0.07f)), V(0.022f), V(rng.F(0, 90), rng.F(0, 90), 0)));
        m.Add(Box("PinkCube", new Mat("#ffd6e8").E(0.1f), V(0.0f, -0.06f, 0.0f), V(0.01f)));
        return m;
    }

    private static Node Sushi()
    {
        var nori = "#1f3a2a";
        var rice = "#fbfbf3";
        var salmon = new Mat("#ff8c5a").E(0.05f);
        // The cylinders of the roll have the same height of 0.17, so the inner ones are raised by
        // a few thousandths: their tops lie at 0.085 (nori), 0.089 (rice), 0.091 (cucumber) and
        // 0.093 (filling). At equal heights the tops would coincide and the wider discs could
        // cover the inner ones.
        var m = M().Add(
            Cyl("Nori", nori, V(-0.15f, 0, 0), 0.32f, 0.17f),
            Cyl("Rice", rice, V(-0.15f, 0.004f, 0), 0.27f, 0.17f),
            Cyl("Filling", salmon, V(-0.15f, 0.008f, 0), 0.12f, 0.17f),
            Cyl("Cucumber0", "#6fcf6f", V(-0.2f, 0.006f, 0.06f), 0.045f, 0.17f),
            Cyl("Cucumber1", "#6fcf6f", V(-0.1f, 0.006f, -0.06f), 0.04f, 0.17f),
            Ball("RiceBlock", rice, V(0.17f, -0.02f, 0), V(0.3f, 0.13f, 0.16f)),
            Ball("Slab", salmon, V(0.17f, 0.045f, 0), V(0.34f, 0.06f, 0.18f)),
            Box("NoriBand", nori, V(0.17f, 0.01f, 0), V(0.06f, 0.15f, 0.17f)));
        for (int i = 0; i < 3; i++)
            m.Add(new Node($"Marbling{i}").At(0.08f + 0.08f * i, 0.073f, 0).Rot(0, 35, 0).Size(0.012f, 0.008f, 0.13f).Mesh("cube", "#ffd4bf"));
        for (int i = 0; i < 5; i++)
            m.Add(Ball($"Sesame{i}", "#f2e4c4", V(-0.15f + MathF.Cos(i * 1.3f) * 0.1f, 0.088f, MathF.Sin(i * 1.3f) * 0.1f), V(0.018f, 0.008f, 0.012f)));
        return m;
    }

    private static Node Steak()
    {
        var meat = "#a63d2a";
        var bone = "#f3ead6";
        // The bone pieces reach y = 0.0415, just over the meat's highest point of 0.04, so the
        // bone shows on the upper face. Both are turned by the same -25 degrees, which keeps the
        // bar square to the stem.
        var m = M().Add(
            Ball("FatRim", "#e8c3a4", V(0.02f, -0.008f, 0.01f), V(0.43f, 0.06f, 0.33f)),
            Ball("Loin", meat, V(0.05f, 0, 0.03f), V(0.32f, 0.08f, 0.28f)),
            Ball("Fillet", meat, V(-0.11f, 0, -0.04f), V(0.22f, 0.08f, 0.21f)),
            Box("BoneStem", bone, V(-0.03f, 0.004f, -0.01f), V(0.035f, 0.075f, 0.24f), V(0, -25, 0)),
            Box("BoneBar", bone, V(-0.06f, 0.004f, 0.1f), V(0.12f, 0.075f, 0.035f), V(0, -25, 0)));
        (float x, float z, float l)[] grill = { (-0.13f, -0.04f, 0.12f), (-0.03f, 0.0f, 0.2f), (0.07f, 0.03f, 0.22f), (0.16f, 0.05f, 0.14f) };
        int gi = 0;
        foreach (var (gx, gz, gl) in grill)
            m.Add(Box($"Grill{gi++}", "#4d1f15", V(gx, 0.038f, gz), V(0.018f, 0.01f, gl), V(0, 35, 0)));
        m.Add(Ball("Butter", new Mat("#fff0a8").E(0.2f), V(0.08f, 0.04f, 0.07f), V(0.07f, 0.02f, 0.06f)));
        m.Add(Ball("Rosemary", "#3d7a3a", V(0.12f, 0.04f, -0.02f), V(0.12f, 0.012f, 0.02f)));
        return m;
    }

    private static Node Watermelon()
    {
        var flesh = new Mat("#ff4d5e").E(0.05f);
        var m = M().Add(
            Cone("Flesh", flesh, V(0.13f, 0, 0), V(-0.27f, 0, 0), 0.1f, 0.42f, thick: Vector3.UnitY),
            Rod("WhiteRind", "capsule", "#f4ffe6", V(0.15f, 0, -0.2f), V(0.15f, 0, 0.2f), 0.1f, 0.05f, thick: Vector3.UnitY),
            Rod("GreenRind", "capsule", "#2e9e4f", V(0.18f, 0, -0.21f), V(0.18f, 0, 0.21f), 0.105f, 0.05f, thick: Vector3.UnitY));
        for (int i = 0; i < 4; i++) m.Add(Ball($"RindStripe{i}", "#1f7a3a", V(0.2f, 0.01f, -0.15f + 0.1f * i), V(0.015f, 0.09f, 0.035f)));
        (float x, float z)[] seeds = { (-0.13f, 0.0f), (-0.04f, 0.06f), (-0.04f, -0.06f), (0.05f, 0.11f), (0.05f, 0.0f), (0.05f, -0.11f), (0.0f, 0.0f) };
        int k = 0;
        foreach (var (x, z) in seeds)
        {
            // Half the thickness of the wedge on its centre line at x: 0 at the tip (x = -0.27)
            // and 0.05 at the back, 0.4 further on. At x = -0.13 it is 0.0175. The factor 0.98
            // below sinks the seed slightly into the flesh.
            float half = 0.05f * (x + 0.27f) / 0.4f;
            // The yaw points the seed away from the wedge's tip, with the sign reversed because
            // positive yaw turns +x towards -z. The seed at (0.05, 0.11) gets atan2(0.11, 0.32),
            // about 19 degrees, so -19.
            m.Add(new Node($"Seed{k++}").At(x, half * 0.98f, z).Rot(0, MathF.Atan2(z, x + 0.27f) / Deg * -1f, 0).Size(0.028f, 0.012f, 0.016f).Mesh("sphere", "#1d1d24"));
        }
        return m;
    }

    private static Node Shark()
    {
        var grey = "#6f93b8";
        var fin = new Mat("#5a7ea3").TwoSided();
        // The shark swims upright, unlike the fish: the dorsal and tail fins are thin along z and
        // the pectoral fins below are thin along y.
        var m = M().Add(
            Ball("SharkTrunk", grey, V(0, 0, 0), V(0.48f, 0.17f, 0.17f)),
            Ball("Snout", grey, V(-0.2f, 0.01f, 0), V(0.14f, 0.11f, 0.12f)),
            Ball("Belly", "#f2f6fa", V(-0.03f, -0.035f, 0), V(0.4f, 0.11f, 0.15f)),
            Cone("Dorsal", fin, V(0.0f, 0.06f, 0), V(0.09f, 0.29f, 0), 0.035f, 0.2f, thick: Vector3.UnitZ),
            Cone("TailUpper", fin, V(0.2f, 0.0f, 0), V(0.33f, 0.15f, 0), 0.025f, 0.08f, thick: Vector3.UnitZ),
            Cone("TailLower", fin, V(0.2f, -0.01f, 0), V(0.31f, -0.1f, 0), 0.025f, 0.07f, thick: Vector3.UnitZ),
            Cone("Stem", grey, V(0.12f, 0, 0), V(0.25f, 0.005f, 0), 0.1f, 0.07f, thick: Vector3.UnitY),
            Ball("MouthGap", "#7a2431", V(-0.18f, -0.05f, 0), V(0.11f, 0.03f, 0.1f)));
        // Mirrors the paired parts across the x-y plane; s is the sign of z and also picks the
        // name suffix, which keeps the names of the two sides apart.
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            m.Add(Cone("Pectoral" + side, fin, V(-0.05f, -0.04f, s * 0.06f), V(0.04f, -0.08f, s * 0.21f), 0.02f, 0.1f, thick: Vector3.UnitY));
            m.Add(Ball("Eye" + side, "#141420", V(-0.16f, 0.035f, s * 0.062f), 0.03f));
            for (int g = 0; g < 3; g++) m.Add(Ball($"Gill{side}{g}", "#4f6f91", V(-0.1f + 0.025f * g, 0.0f, s * 0.083f), V(0.008f, 0.07f, 0.01f)));
        }
        for (int t = 0; t < 5; t++)
            m.Add(Cone($"Tooth{t}", "#ffffff", V(-0.22f + 0.02f * t, -0.036f, -0.04f + 0.02f * t), V(-0.22f + 0.02f * t, -0.06f, -0.04f + 0.02f * t), 0.018f));
        return m;
    }

    private static Node Skewer()
    {
        var wood = "#d9b382";
        var m = M().Add(
            Rod("Stick", "cylinder", wood, V(-0.3f, 0, 0), V(0.34f, 0, 0), 0.022f),
            Cone("Point", wood, V(-0.3f, 0, 0), V(-0.36f, 0, 0), 0.022f),
            Ball("Knob", Shade(wood, 0.85f), V(0.35f, 0, 0), 0.04f));
        var meat = "#9c4a2c";
        (string kind, float x)[] items = { ("meat", -0.22f), ("green", -0.14f), ("onion", -0.075f), ("meat", -0.01f), ("red", 0.065f), ("onion", 0.125f), ("meat", 0.19f), ("tomato", 0.265f) };
        var rng = new Rng(9);
        int i = 0;
        foreach (var (kind, x) in items)
        {
            var p = V(x, 0, 0);
            switch (kind)
            {
                case "meat":
                    // Meat is the one kind that draws random numbers, three per piece, so adding
                    // or moving a meat piece changes the tilt of the later ones.
                    m.Add(Box($"Meat{i}", meat, p, V(0.075f, 0.085f, 0.085f), V(rng.F(-20, 20), rng.F(-20, 20), rng.F(0, 45))));
                    m.Add(Box($"Char{i}", "#6e2f1b", p + V(0, 0.044f, 0), V(0.06f, 0.006f, 0.012f), V(0, 20, 0)));
                    break;
                case "green": m.Add(Box($"Pepper{i}", "#4cb050", p, V(0.05f, 0.09f, 0.09f), V(0, 0, 20))); break;
                case "red": m.Add(Box($"Pepper{i}", "#e74c3c", p, V(0.05f, 0.09f, 0.09f), V(0, 0, -15))); break;
                case "onion":
                    m.Add(Ring($"Onion{i}", "#f4e6ff", p, 0.11f, 0.03f, Vector3.UnitX));
                    m.Add(Ring($"OnionIn{i}", "#d9b8f0", p, 0.07f, 0.032f, Vector3.UnitX));
                    break;
                // Any kind not named above lands here and becomes a tomato, so a misspelt kind
                // raises no error.
                default: m.Add(Ball($"Tomato{i}", new Mat("#ff5a4a").E(0.05f), p, 0.08f)); break;
            }
            // The index counts all items and not those of one kind, so the two peppers are named
            // Pepper1 and Pepper4 and names stay unique.
            i++;
        }
        return m;
    }

    private static Node Icecream()
    {
        var waffle = "#e3a857";
        var m = M().Add(Cone("Wafer", waffle, V(0.06f, 0, 0), V(-0.33f, 0, 0), 0.2f));
        for (int i = 0; i < 3; i++)
        {
            float x = -0.04f - 0.08f * i;
            // The wafer's diameter at x, from 0.2 at the rim to 0 at the tip over a length of
            // 0.39; at x = -0.04 it is about 0.149. The ring is made 3% larger to stand out from
            // the surface.
            float d = 0.2f * (x + 0.33f) / 0.39f;
            m.Add(Ring($"Grid{i}", "#b97a35", V(x, 0, 0), d * 1.03f, 0.012f, Vector3.UnitX));
        }
        for (int i = 0; i < 4; i++)
            m.Add(Rod($"Diag{i}", "cylinder", "#b97a35", V(0.03f, 0.0f, 0) + Vector3.Transform(V(0, 0.098f, 0), Pitch(90 * i)), V(-0.24f, 0, 0) + Vector3.Transform(V(0, 0.03f, 0), Pitch(90 * i + 40)), 0.01f));
        m.Add(
            Ring("Rim", "#f0bd70", V(0.065f, 0, 0), 0.22f, 0.03f, Vector3.UnitX),
            Ball("ScoopPink", new Mat("#ff9ec7").E(0.05f), V(0.13f, 0, 0), 0.23f),
            Ball("ScoopMint", new Mat("#9be8c4").E(0.05f), V(0.29f, 0, 0.0f), 0.2f),
            Ball("Drip0", "#ff9ec7", V(0.05f, 0.07f, 0.06f), V(0.05f, 0.05f, 0.06f)),
            Ball("Drip1", "#ff9ec7", V(0.04f, -0.04f, -0.08f), V(0.05f, 0.05f, 0.05f)),
            Ball("Cherry", new Mat("#e0283a").E(0.1f), V(0.41f, 0.03f, 0), 0.065f),
            Rod("CherryStem", "cylinder", "#5a8a2a", V(0.42f, 0.06f, 0), V(0.45f, 0.11f, 0.02f), 0.012f));
        string[] sprinkle = { "#5fc8ff", "#ffd43b", "#ffffff", "#c77dff", "#ff6b6b" };
        for (int i = 0; i < 6; i++)
        {
            float a = i * 60f * Deg;
            m.Add(Box($"Sprinkle{i}", sprinkle[i % 5], V(0.29f + MathF.Cos(a) * 0.06f, 0.085f, MathF.Sin(a) * 0.06f), V(0.028f, 0.01f, 0.01f), V(0, i * 37, 0)));
        }
        return m;
    }

    private static Node Chicken()
    {
        var skin = "#d98a3a";
        var m = M().Add(
            Ball("Roast", skin, V(0, 0, 0), V(0.4f, 0.25f, 0.32f)),
            Ball("Breast", "#e9a456", V(-0.03f, 0.06f, 0), V(0.3f, 0.15f, 0.24f)),
            Ball("Gloss", new Mat("#ffd39a").E(0.3f), V(-0.06f, 0.12f, -0.04f), V(0.1f, 0.03f, 0.06f)));
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            var a = V(0.06f, 0.03f, s * 0.09f);
            // The end of the thigh, from which the bone and frill are measured, so that moving
            // this point moves the whole lower leg. The frill's tilt of -55 degrees lays its axis
            // about 35 degrees above x, close to the bone's slope of 0.04 over 0.06.
            var b = V(0.2f, 0.12f, s * 0.12f);
            m.Add(
                Rod("Thigh" + side, "capsule", skin, a, b, 0.13f),
                Rod("LegBone" + side, "cylinder", "#f5ecd7", b, b + V(0.06f, 0.04f, 0), 0.03f),
                Cyl("Frill" + side, "#ffffff", b + V(0.08f, 0.053f, 0), 0.06f, 0.04f, V(0, 0, -55)),
                Ball("ChickenWing" + side, "#cf7f30", V(-0.05f, 0.0f, s * 0.15f), V(0.16f, 0.09f, 0.08f)));
        }
        return m;
    }

    private static Node Drumsticks()
    {
        var m = M();
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            var q = Yaw(s * 30f);
            // Turns a point of a straight leg about the pivot x = 0.2, then shifts it up or down
            // by 0.01 so that the crossing bones lie at different heights. The pivot itself stays
            // put: x = 0.2 maps to (0.2, 0.01 * s, 0). Since this moves centres only, the
            // ellipsoids also need the rotation q.
            Vector3 P(float x, float y, float z) => Vector3.Transform(V(x - 0.2f, y, z), q) + V(0.2f, 0.01f * s, 0);
            m.Add(
                new Node("Drum" + side).At(P(-0.08f, 0, 0)).Rot(q).Size(0.3f, 0.14f, 0.15f).Mesh("sphere", "#d98c3a"),
                new Node("Crisp" + side).At(P(-0.1f, 0.04f, 0)).Rot(q).Size(0.2f, 0.08f, 0.1f).Mesh("sphere", "#c47428"),
                Rod("Bone" + side, "cylinder", "#f5ecd7", P(0.05f, 0, 0), P(0.2f, 0, 0), 0.035f),
                Ball("KnobA" + side, "#f5ecd7", P(0.21f, 0, 0.018f), 0.05f),
                Ball("KnobB" + side, "#f5ecd7", P(0.21f, 0, -0.018f), 0.05f));
        }
        m.Add(Ball("Twine", "#ff5a4a", V(0.16f, 0.0f, 0), V(0.05f, 0.07f, 0.08f)));
        return m;
    }

    private static Node DuckLeg()
    {
        var glaze = new Mat("#8f3b1b").E(0.06f);
        // The parts of the leg overlap end to end: the bone starts at x = 0.14, inside the shank
        // that runs to 0.15, so no gap opens at the joint.
        var m = M().Add(
            Ball("Thigh", glaze, V(-0.09f, 0, 0.02f), V(0.26f, 0.15f, 0.19f)),
            Ball("Sheen", new Mat("#c2602f").E(0.2f), V(-0.11f, 0.05f, 0.0f), V(0.13f, 0.05f, 0.09f)),
            Rod("Shank", "capsule", glaze, V(0.0f, 0, 0.0f), V(0.15f, 0, -0.07f), 0.1f),
            Rod("Bone", "cylinder", "#f5ecd7", V(0.14f, 0, -0.065f), V(0.23f, 0, -0.1f), 0.035f),
            Ball("Knob", "#f5ecd7", V(0.24f, 0, -0.105f), V(0.06f, 0.05f, 0.06f)),
            Rod("Scallion", "cylinder", "#7ad14a", V(-0.2f, 0.07f, -0.06f), V(-0.02f, 0.08f, 0.1f), 0.02f),
            Rod("Scallion2", "cylinder", "#e8f5c8", V(-0.19f, 0.075f, -0.035f), V(-0.08f, 0.08f, 0.06f), 0.018f));
        for (int i = 0; i < 4; i++) m.Add(Ball($"Glaze{i}", new Mat("#ff8a3d").E(0.2f), V(-0.16f + 0.06f * i, 0.065f - 0.01f * (i % 2), 0.05f - 0.03f * i), 0.025f));
        return m;
    }

    private static Node GiftBox()
    {
        var box = new Mat("#8e5cf0").E(0.05f);
        var ribbon = new Mat("#ffd43b").E(0.15f);
        // The ribbons are 0.36 long against 0.35 for the lid, so they stand 0.005 out on each side
        // and stay visible over both lid and crate.
        var m = M().Add(
            Box("Crate", box, V(0, -0.03f, 0), V(0.32f, 0.28f, 0.32f)),
            Box("Lid", "#a274ff", V(0, 0.12f, 0), V(0.35f, 0.07f, 0.35f)),
            Box("RibbonX", ribbon, V(0, 0.04f, 0), V(0.36f, 0.3f, 0.07f)),
            Box("RibbonZ", ribbon, V(0, 0.04f, 0), V(0.07f, 0.3f, 0.36f)),
            Ball("Knot", ribbon, V(0, 0.17f, 0), 0.07f),
            Ring("LoopA", ribbon, V(-0.06f, 0.2f, 0), 0.12f, 0.03f, Vector3.Normalize(V(0.3f, 0.2f, 1))),
            Ring("LoopB", ribbon, V(0.06f, 0.2f, 0), 0.12f, 0.03f, Vector3.Normalize(V(-0.3f, 0.2f, 1))));
        // The question mark floats at y = 0.36, above the trigger box, whose top is at 0.02 + 0.22
        // = 0.24, so it adds nothing to the hit area.
        m.Add(new Node("Mark").At(0, 0.36f, 0).Comp("TextMesh", ("text", "?"), ("color", "#ffd43b"), ("characterSize", 0.25f), ("anchor", "MiddleCenter"), ("shadow", true)));
        return m;
    }
}
