/*
 * Builds each fighter as a tree of nodes and writes it out as a template, together with a bot
 * template that refers to it by path. A hero method asks NewRig for the empty joints and
 * components, hangs its meshes on the nodes of the returned Rig, then calls Finish and returns the
 * root. Boy and Girl get their base shapes from HumanBody and HumanHead, while Monkey and Dragon
 * model their own. Finish must come after NewRig, because the bones have to follow "Body" among
 * the root's children. The pivot constants are shared by the visible parts and the bone chain, so
 * both bend at the same places.
 */
using System.Numerics;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>
/// The four heroes and their bot bodies. One rig for all: "Body" (pivot at the hips) carries "Head", "ArmL",
/// "ArmR" and the optional "Tail", "WingL", "WingR"; "LegL" and "LegR" hang from the hips beside it. Every part
/// has its pivot at its joint and rests in the T-less standing pose (arms down, facing +z), as the fighter
/// animations expect. An empty bone chain with the names the fighter code looks up gives the right hand and the
/// toes at the same joints.
/// </summary>
public static class Fighters
{
    /// <summary>
    /// The leg meshes are modelled to end 0.88 below their pivot: the human sole is centred at
    /// -0.86 and is 0.04 thick, so its underside lies at y = 0. Changing this height without
    /// remodelling the legs lifts the feet off the ground or sinks them.
    /// </summary>
    public const float Hip = 0.88f;
    public static readonly Vector3 BodyPivot = V(0, Hip, 0);
    public static readonly Vector3 HeadPivot = V(0, 0.47f, 0);          // in Body
    public static readonly Vector3 ArmPivot = V(0.33f, 0.42f, 0);       // in Body (right; left mirrored)
    public static readonly Vector3 LegPivot = V(0.14f, Hip, 0);         // in the root (right; left mirrored)
    /// <summary>
    /// Measured before HeadScale is applied, so the shown centre is 0.25 * 1.12 = 0.28 above the
    /// head's pivot.
    /// </summary>
    public static readonly Vector3 HeadCentre = V(0, 0.25f, 0);         // in Head
    public const float HeadRadius = 0.27f;
    /// <summary>Heads are modelled at <see cref="HeadRadius"/> and shown this much bigger (a friendly, big-headed build).</summary>
    public const float HeadScale = 1.12f;
    public const float ArmLength = 0.47f;                               // shoulder to hand centre
    /// <summary>
    /// A const cannot read the ArmPivot field, so 0.42 repeats ArmPivot.Y, and 0.50 is the drop
    /// from shoulder to hand bone that Bones builds (ArmLength + 0.03). Change them together.
    /// </summary>
    public const float HandHeight = Hip + 0.42f - 0.50f;                // 0.80: the throw height

    /// <summary>
    /// Boy and Girl have no tail or wings and Monkey has no wings, so a lookup by these names must
    /// accept a missing part.
    /// </summary>
    public static readonly string[] PartNames = { "Body", "Head", "ArmL", "ArmR", "LegL", "LegR", "Tail", "WingL", "WingR" };

    /// <summary>
    /// The three paths start below the fighter's root and must match the names and nesting in Bones
    /// exactly; renaming a bone there breaks any lookup made through them.
    /// </summary>
    public const string HandPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand";
    public const string LeftToePath = "mixamorig:Hips/mixamorig:LeftUpLeg/mixamorig:LeftLeg/mixamorig:LeftFoot/mixamorig:LeftToeBase";
    public const string RightToePath = "mixamorig:Hips/mixamorig:RightUpLeg/mixamorig:RightLeg/mixamorig:RightFoot/mixamorig:RightToeBase";

    /// <summary>
    /// Handles to the joints that the hero methods fill with meshes. Note that head is the scaled
    /// "HeadModel" node inside "Head", not the joint itself, so meshes added to it grow by
    /// HeadScale while "Head" keeps a scale of its own for animation. The optional parts stay null
    /// for heroes without them.
    /// </summary>
    public sealed class Rig
    {
        public required Node root, body, head, armL, armR, legL, legR;
        public Node? tail, wingL, wingR;
    }

    /// <summary>
    /// Face colours as "#rrggbb" strings. Face reads eye, mouth and cheek; HumanHead also uses skin
    /// for the skull, nose and ears.
    /// </summary>
    public sealed class Look
    {
        public required string name;
        public required string skin;
        public string eye = "#23212b";
        public string mouth = "#9c3a33";
        public string cheek = "#ff9aa2";
        public bool cheeks = true;
    }

    public static void WriteAll()
    {
        // The name serves as the file name, as the key of the hero record in NewRig and as part of
        // the path the bot refers to, so it has to be the same in all three places.
        foreach (var (name, make) in new (string, Func<Node>)[] { ("Dragon", Dragon), ("Boy", Boy), ("Girl", Girl), ("Monkey", Monkey) })
        {
            var hero = make();
            Out.Template("Prefabs/Character/" + name, hero);
            Out.Template("Prefabs/CharacterAI/" + name + "_AI", BotBody(name));
        }
    }

    /// <summary>
    /// Each call builds a new tree. A name that is not listed gives the Monkey instead of an error.
    /// </summary>
    public static Node Build(string hero) => hero switch { "Dragon" => Dragon(), "Boy" => Boy(), "Girl" => Girl(), _ => Monkey() };

    /// <summary>The node at a slash path below <paramref name="root"/>, or null.</summary>
    public static Node? Find(Node root, string path)
    {
        // The path must not name the root itself: the first segment is sought among its children.
        // Where siblings share a name the first one wins, and a leading or doubled slash makes an
        // empty segment, which matches only a child with an empty name.
        var cur = root;
        foreach (var seg in path.Split('/'))
        {
            cur = cur.kids.FirstOrDefault(k => k.name == seg);
            if (cur is null) return null;
        }
        return cur;
    }

    /// <summary>
    /// The bot holds no meshes of its own; it points to the hero's template and adds navigation and
    /// behaviour on top. The agent's radius 0.4 and height 1.8 equal the capsule set in NewRig, so
    /// path finding and collisions work with the same size.
    /// </summary>
    private static Node BotBody(string hero) => new Node(hero + "_AI").Prefab("Prefabs/Character/" + hero)
        .Comp("NavMeshAgent", ("speed", 5f), ("acceleration", 7f), ("angularSpeed", 998f), ("stoppingDistance", 0.3f),
            ("radius", 0.4f), ("height", 1.8f), ("autoBraking", true))
        .Comp("BehaviourTree", ("tree", "AI/Bot"), ("startWhenEnabled", false), ("restartWhenComplete", true), ("resetValuesOnRestart", true))
        .Comp("FaceNavMeshMovement", ("rotateSpeed", 10f));

    // ------------------------------------------------------------------ the shared rig

    private static Rig NewRig(string name)
    {
        // A missing record is not fatal: a note goes to the error stream and PlayerShoot is
        // written without its characterInfoConfig, so the template is still produced.
        var cfg = Cfg.heroes.TryGetValue(name, out var e) ? e : null;
        if (cfg is null) Console.Error.WriteLine($"note: no hero record with m_StrPrefabs \"{name}\"; {name} carries no characterInfoConfig");
        var shoot = cfg is null ? Array.Empty<(string, object?)>() : new (string, object?)[] { ("characterInfoConfig", cfg.resource) };
        // With gravity off and the y position and rotation frozen, physics can only slide the
        // fighter over the ground, and the drag slows it down. The capsule is centred at 0.9 and
        // 1.8 high, so it spans y = 0 to 1.8 with its foot at the root.
        var root = new Node(name).Layer("Players")
            .Comp("Rigidbody", ("mass", 1f), ("drag", 6f), ("useGravity", false), ("constraints", "FreezePositionY|FreezeRotation"))
            .Comp("CapsuleCollider", ("center", V(0, 0.9f, 0)), ("radius", 0.4f), ("height", 1.8f))
            .Comp("Animator", ("controller", "Animation/Fighter"))
            .Comp("PlayerMove", ("m_TouchForce", 150f))
            .Comp("PlayerShoot", shoot)
            .Comp("PlayerHealth");
        var body = new Node("Body").At(BodyPivot);
        var head = new Node("Head").At(HeadPivot);
        // The enlargement sits on an inner node so that an animation that writes the scale of
        // "Head" does not wipe it out, and so that the pivot at the neck stays where it is.
        var noggin = new Node("HeadModel").Size(HeadScale);
        head.Add(noggin);
        var armR = new Node("ArmR").At(ArmPivot);
        var armL = new Node("ArmL").At(Mirror(ArmPivot));
        var legR = new Node("LegR").At(LegPivot);
        var legL = new Node("LegL").At(Mirror(LegPivot));
        body.Add(head, armL, armR);
        // Body first: the animator finds parts by name, searching the root's children before the bones.
        root.Add(body, legL, legR);
        // From here on head means the inner model node, so sizes and positions given to r.head are
        // in unscaled head units.
        return new Rig { root = root, body = body, head = noggin, armL = armL, armR = armR, legL = legL, legR = legR };
    }

    /// <summary>
    /// Last step of every hero method. It appends the bones after "Body" and the legs, which keeps
    /// the search order that NewRig sets up.
    /// </summary>
    private static void Finish(Rig r)
    {
        r.root.Add(Bones(), ExpParticle());
    }

    /// <summary>
    /// Flips a position across the body's middle plane. It is for points only; a turn needs its own
    /// signs changed, as the ears and wings do with their side factor.
    /// </summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// These nodes carry no meshes; they only give positions. Going up the chain, the arm joint
    /// lies at 0.88 + 0.25 + 0.15 + 0.02 = 1.30, which is Hip + ArmPivot.Y, so bone and visible
    /// shoulder coincide.
    /// </summary>
    private static Node Bones()
    {
        Node B(string n, float x, float y, float z) => new Node("mixamorig:" + n).At(x, y, z);
        var spine2 = B("Spine2", 0, 0.15f, 0);
        // The shoulder bone already stands 0.1 out from the spine, so the arm bone covers the
        // rest: 0.1 + 0.23 = 0.33, the x of ArmPivot.
        float sx = ArmPivot.X - 0.1f;
        // Forearm and hand offsets add up to -(ArmLength + 0.03) = -0.50: -0.26 to the elbow, then
        // -0.24. From 1.30 that puts the hand bone at 0.80, equal to HandHeight and 0.03 below the
        // centre of the visible hand.
        float foreY = -0.26f, handY = -(ArmLength + 0.03f) - foreY;   // hand at the throw height
        spine2.Add(
            B("Neck", 0, 0.1f, 0).Add(B("Head", 0, 0.17f, 0)),
            B("LeftShoulder", -0.1f, ArmPivot.Y - 0.4f, 0).Add(B("LeftArm", -sx, 0, 0).Add(B("LeftForeArm", 0, foreY, 0).Add(B("LeftHand", 0, handY, 0)))),
            B("RightShoulder", 0.1f, ArmPivot.Y - 0.4f, 0).Add(B("RightArm", sx, 0, 0).Add(B("RightForeArm", 0, foreY, 0).Add(B("RightHand", 0, handY, 0)))));
        // The toe ends at 0.88 - 0.40 - 0.36 + 0.03 = 0.15 above the root and 0.12 in front of the
        // leg's axis.
        Node Leg(string side, float x) =>
            B(side + "UpLeg", x, 0, 0).Add(B(side + "Leg", 0, -0.40f, 0).Add(B(side + "Foot", 0, -0.36f, 0).Add(B(side + "ToeBase", 0, 0.03f, 0.12f))));
        return B("Hips", 0, Hip, 0).Add(
            // Spine shares the Body pivot and RightArm the ArmR pivot, so Body's and ArmR's tracks fit them unchanged.
            B("Spine", 0, 0, 0).Add(B("Spine1", 0, 0.25f, 0).Add(spine2)),
            Leg("Left", -LegPivot.X),
            Leg("Right", LegPivot.X));
    }

    /// <summary>
    /// Neither looping nor starting by itself, so it stays silent until something plays it. One
    /// play emits 14 particles, and the cap of 30 leaves room for two overlapping bursts.
    /// </summary>
    private static Node ExpParticle() => new Node("ExpParticle").At(0, 1.0f, 0).Comp("ParticleSystem",
        ("duration", 0.6f), ("loop", false), ("playOnAwake", false), ("rateOverTime", 0),
        ("bursts", J.Arr(J.Obj(("time", 0), ("count", 14)))),
        ("startLifetime", J.Arr(0.35f, 0.6f)), ("startSpeed", J.Arr(1.5f, 3f)), ("startSize", J.Arr(0.08f, 0.16f)),
        ("startColor", J.Arr("#fff3a0", "#7df9ff")), ("shape", "Sphere"), ("radius", 0.35f), ("gravityModifier", -0.15f), ("drag", 1.5f),
        ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffffff"), J.Arr(1, "#ffffff00"))), ("sizeOverLifetime", J.Arr(1f, 0.2f)),
        ("blend", "Additive"), ("maxParticles", 30));

    /// <summary>A point on an ellipsoid's surface: yaw from +z towards +x, pitch up.</summary>
    private static Vector3 OnSurface(Vector3 c, Vector3 radii, float yaw, float pitch)
    {
        // A unit direction stretched by the radii. Yaw 0 and pitch 0 give the front (+z), yaw 90
        // the +x side. With unequal radii the angles are those of the unit sphere before
        // stretching, so the point is on the surface but not exactly at that angle as seen from
        // the centre.
        var d = new Vector3(MathF.Sin(yaw * Deg) * MathF.Cos(pitch * Deg), MathF.Sin(pitch * Deg), MathF.Cos(yaw * Deg) * MathF.Cos(pitch * Deg));
        return c + d * radii;
    }

    /// <summary>
    /// Turns a node's +z to point outward at the same yaw and pitch as OnSurface, so flattened
    /// spheres lie against the head. The pitch is negated because a positive turn about x tips +z
    /// downwards, and it is applied before the yaw so that it stays an up or down tilt on both
    /// sides.
    /// </summary>
    private static Quaternion Facing(float yaw, float pitch) => Pitch(-pitch).Then(Yaw(yaw));

    /// <summary>Eyes with highlights, brows optional, a smile and cheeks on a round head.</summary>
    private static IEnumerable<Node> Face(Look l, Vector3 c, float r, float eyeYaw = 21f, float eyePitch = 4f, float eyeSize = 1f, Vector3? mouthAt = null, bool mouth = true)
    {
        // The face is laid on a sphere of radius r around c, which need not be the skull: heroes
        // with a modelled muzzle pass a shifted centre.
        var rad = new Vector3(r);
        foreach (var s in new[] { -1, 1 })
        {
            var p = OnSurface(c, rad, s * eyeYaw, eyePitch);
            var q = Facing(s * eyeYaw, eyePitch);
            yield return new Node(s < 0 ? "EyeL" : "EyeR").At(p).Rot(q).Size(0.085f * eyeSize, 0.115f * eyeSize, 0.05f).Mesh("sphere", l.eye);
            // The -4 is not multiplied by s, so both highlights shift to the same side as if lit
            // by one lamp: with eyeYaw 21 they sit at -25 and 17 degrees. The 1.02 lifts them a
            // little off the head so the eyes do not swallow them.
            var hp = OnSurface(c, rad * 1.02f, s * eyeYaw - 4f, eyePitch + 5f);
            yield return new Node(s < 0 ? "GlintL" : "GlintR").At(hp).Size(0.03f * eyeSize).Mesh("sphere", new Mat("#ffffff").E(0.4f));
            if (l.cheeks)
                yield return new Node(s < 0 ? "CheekL" : "CheekR").At(OnSurface(c, rad * 0.99f, s * 40f, -12f)).Rot(Facing(s * 40f, -12f)).Size(0.08f, 0.05f, 0.03f).Mesh("sphere", l.cheek);
        }
        if (mouth)
        {
            // mouthAt replaces only the position; the tilt stays that of the default spot at pitch
            // -17.
            var mp = mouthAt ?? OnSurface(c, rad, 0, -17f);
            yield return new Node("Mouth").At(mp).Rot(Facing(0, -17f)).Size(0.09f, 0.04f, 0.03f).Mesh("sphere", l.mouth);
        }
    }

    private static void HumanHead(Rig r, Look l)
    {
        // The skull takes a diameter, hence HeadRadius * 2, while Face takes the radius. Both use
        // the same centre, so the features rest on the skin; resize one and the other must follow.
        r.head.Add(Ball("Skull", l.skin, HeadCentre, HeadRadius * 2f));
        r.head.Add(Face(l, HeadCentre, HeadRadius));
        r.head.Add(Ball("Nose", Shade(l.skin, 0.92f), OnSurface(HeadCentre, new Vector3(HeadRadius), 0, -5f), 0.05f));
        foreach (var s in new[] { -1, 1 })
            r.head.Add(Ball(s < 0 ? "EarL" : "EarR", l.skin, OnSurface(HeadCentre, new Vector3(HeadRadius * 0.97f), s * 90f, 0), V(0.05f, 0.09f, 0.07f)));
    }

    /// <summary>Torso, hips, arms with sleeves and hands, legs with shoes: the human build.</summary>
    private static void HumanBody(Rig r, string top, string bottom, string skin, string shoe, string sole, float sleeve = 0.12f, float trouser = 0.22f, string? sock = null)
    {
        // Positions are relative to the hip pivot, so the neck ball at 0.48 closes the gap to the
        // head, whose pivot is at 0.47.
        r.body.Add(
            new Node("Torso").At(0, 0.26f, 0).Size(0.58f, 0.27f, 0.42f).Mesh("capsule", top),
            Ball("Hips", bottom, V(0, 0.05f, 0), V(0.52f, 0.28f, 0.38f)),
            Ball("Neck", skin, V(0, 0.48f, 0), V(0.19f, 0.12f, 0.19f)));
        // Every arm part is centred on x = 0 of its own joint, so the same shapes fit left and
        // right without mirroring. sleeve is the distance the cloth reaches below the shoulder,
        // and it is thicker than the arm (0.22 against 0.175) so that it covers the skin.
        foreach (var arm in new[] { r.armL, r.armR })
        {
            arm.Add(
                Rod("UpperArm", "capsule", skin, V(0, 0.02f, 0), V(0, -0.40f, 0), 0.175f),
                Rod("Sleeve", "capsule", top, V(0, 0.04f, 0), V(0, -sleeve, 0), 0.22f),
                Ball("Hand", skin, V(0, -ArmLength, 0), 0.19f));
        }
        foreach (var leg in new[] { r.legL, r.legR })
        {
            // trouser is likewise a length below the hip. Shoe and sole both reach down to -0.88,
            // which is the ground at the leg's pivot height.
            leg.Add(
                Rod("Shin", "capsule", skin, V(0, 0, 0), V(0, -0.74f, 0), 0.21f),
                Rod("Trouser", "cylinder", bottom, V(0, 0.02f, 0), V(0, -trouser, 0), 0.27f),
                Ball("Shoe", shoe, V(0, -0.8f, 0.05f), V(0.25f, 0.16f, 0.36f)),
                Box("Sole", sole, V(0, -0.86f, 0.05f), V(0.23f, 0.04f, 0.33f)));
            if (sock is not null) leg.Add(Cyl("Sock", sock, V(0, -0.68f, 0), 0.23f, 0.1f));
        }
    }

    /// <summary>
    /// Multiplies each colour channel by k, cutting off the fraction: "#8d5a34" at 0.85 becomes 141
    /// to 119, 90 to 76 and 52 to 44, that is "#774c2c". A k above 1 brightens and the clamp holds
    /// channels at 255. The text needs a leading sign and at least six hex digits or it throws;
    /// digits after the sixth, such as alpha, are dropped.
    /// </summary>
    public static string Shade(string hex, float k)
    {
        int v = Convert.ToInt32(hex[1..7], 16);
        int R = Math.Clamp((int)(((v >> 16) & 255) * k), 0, 255), Gc = Math.Clamp((int)(((v >> 8) & 255) * k), 0, 255), Bc = Math.Clamp((int)((v & 255) * k), 0, 255);
        return $"#{R:x2}{Gc:x2}{Bc:x2}";
    }

    // ------------------------------------------------------------------ Boy: blue cap, orange tee, navy shorts

    private static Node Boy()
    {
        var l = new Look { name = "Boy", skin = "#ffd2ad" };
        var r = NewRig("Boy");
        HumanBody(r, top: "#ff7a33", bottom: "#2c4a8c", skin: l.skin, shoe: "#ffffff", sole: "#e8433a", sleeve: 0.14f, trouser: 0.27f, sock: "#ffffff");
        HumanHead(r, l);
        var cap = new Mat("#2f80ed");
        var hair = "#6b3e1f";
        // The logo is placed on the cap by repeating the dome's centre and half its size (0.575 /
        // 2 = 0.2875, 0.42 / 2 = 0.21). Move or resize "CapDome" and these numbers must change
        // too, or the logo sinks in or floats.
        r.head.Add(
            Ball("HairBack", hair, HeadCentre + V(0, 0.03f, -0.05f), V(0.56f, 0.5f, 0.5f)),
            Ball("CapDome", cap, HeadCentre + V(0, 0.09f, -0.01f), V(0.575f, 0.42f, 0.575f)),
            Cyl("CapBand", "#ffffff", HeadCentre + V(0, 0.1f, -0.01f), 0.575f, 0.035f),
            new Node("CapBrim").At(HeadCentre + V(0, 0.1f, 0.27f)).Rot(8, 0, 0).Size(0.4f, 0.018f, 0.34f).Mesh("cylinder", cap),
            Ball("CapButton", "#ffffff", HeadCentre + V(0, 0.3f, -0.01f), 0.06f),
            Ball("CapLogo", new Mat("#ffd43b").E(0.2f), OnSurface(HeadCentre + V(0, 0.09f, -0.01f), V(0.2875f, 0.21f, 0.2875f), 0, 32f), V(0.11f, 0.09f, 0.04f)),
            Ball("Fringe", hair, HeadCentre + V(0, 0.1f, 0.2f), V(0.3f, 0.07f, 0.1f)));
        // The star stands at z = 0.212, just in front of the torso's half depth of 0.42 / 2 =
        // 0.21, so the cloth does not hide it. A disc lies flat by default; the 90 degree turn
        // about x stands it up facing forward.
        r.body.Add(
            Disc("ShirtStar", new Mat("#ffd43b").E(0.15f), V(0, 0.31f, 0.212f), 0.18f, 0.18f, V(90, 0, 0)),
            Box("Belt", "#6b3e1f", V(0, 0.0f, 0), V(0.53f, 0.05f, 0.4f)),
            Box("Buckle", "#ffd43b", V(0, 0.0f, 0.2f), V(0.08f, 0.05f, 0.02f)),
            Box("Backpack", "#3d9be9", V(0, 0.26f, -0.25f), V(0.34f, 0.36f, 0.14f)),
            Box("BackpackPocket", "#2f80ed", V(0, 0.18f, -0.325f), V(0.24f, 0.15f, 0.04f)));
        // Each strap runs over the shoulder and ends at z = -0.2, inside the backpack, whose front
        // face is at -0.18, so no gap shows.
        foreach (var sx in new[] { -0.13f, 0.13f })
            r.body.Add(Rod(sx < 0 ? "StrapL" : "StrapR", "cylinder", "#2f80ed", V(sx, 0.5f, 0.02f), V(sx, 0.42f, -0.2f), 0.05f));
        Finish(r);
        return r.root;
    }

    // ------------------------------------------------------------------ Girl: pigtails with bows, pink dress

    private static Node Girl()
    {
        var l = new Look { name = "Girl", skin = "#ffd9c2", mouth = "#d94a5c" };
        var r = NewRig("Girl");
        // trouser is almost zero because the skirt added below covers the top of the legs; the
        // cylinder shrinks to a 0.03 stub hidden under it.
        HumanBody(r, top: "#ff7eb9", bottom: "#ff5fa2", skin: l.skin, shoe: "#c2306b", sole: "#7a1f45", sleeve: 0.1f, trouser: 0.01f, sock: "#ffffff");
        HumanHead(r, l);
        var hair = "#a34a20";
        var bow = new Mat("#ff4f9a").E(0.1f);
        r.head.Add(
            Ball("Hair", hair, HeadCentre + V(0, 0.05f, -0.04f), V(0.585f, 0.56f, 0.56f)),
            Ball("Bangs", hair, HeadCentre + V(0, 0.17f, 0.14f), V(0.5f, 0.18f, 0.28f)),
            Ball("BangTuft", hair, HeadCentre + V(0.09f, 0.13f, 0.22f), V(0.16f, 0.1f, 0.1f), V(0, 0, -20)));
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            // Pigtail and bow are all placed from this one point, so moving it moves the whole
            // bunch. Only x offsets and the roll about z carry the side factor, which mirrors the
            // pair.
            var tie = HeadCentre + V(s * 0.25f, 0.12f, -0.06f);
            r.head.Add(
                Rod("Pigtail" + side, "capsule", hair, tie + V(s * 0.05f, -0.02f, 0), tie + V(s * 0.2f, -0.3f, -0.02f), 0.2f),
                Ball("PigtailEnd" + side, hair, tie + V(s * 0.21f, -0.34f, -0.02f), V(0.17f, 0.13f, 0.17f)),
                Ball("BowKnot" + side, bow, tie + V(s * 0.03f, 0.02f, 0), 0.08f),
                new Node("BowLoopA" + side).At(tie + V(s * 0.03f, 0.07f, 0.06f)).Rot(-30, 0, s * 10).Size(0.07f, 0.11f, 0.05f).Mesh("sphere", bow),
                new Node("BowLoopB" + side).At(tie + V(s * 0.03f, 0.07f, -0.07f)).Rot(30, 0, s * 10).Size(0.07f, 0.11f, 0.05f).Mesh("sphere", bow));
        }
        // A skirt that flares from the waist, with a white hem and a collar.
        r.body.Add(
            Cone("Skirt", "#ff5fa2", V(0, -0.17f, 0), V(0, 0.45f, 0), 0.82f, 0.72f),
            Ring("Hem", "#ffffff", V(0, -0.16f, 0), 0.82f, 0.05f, Vector3.UnitY),
            Ring("Collar", "#ffffff", V(0, 0.46f, 0.0f), 0.32f, 0.05f, Vector3.Normalize(V(0, 1, 0.15f))),
            Ball("DressBow", bow, V(0, 0.37f, 0.2f), V(0.12f, 0.07f, 0.05f)),
            Ball("Heart", new Mat("#ffffff").E(0.1f), V(0, 0.22f, 0.21f), V(0.07f, 0.07f, 0.03f)));
        Finish(r);
        return r.root;
    }

    // ------------------------------------------------------------------ Monkey: brown fur, big ears, curly tail

    private static Node Monkey()
    {
        var fur = "#8d5a34";
        var tan = "#f2c9a0";
        var l = new Look { name = "Monkey", skin = tan, cheeks = false, mouth = "#6b2d1e" };
        var r = NewRig("Monkey");
        // The fur and belly need other proportions than the human build, so body and limbs are
        // modelled here, on the same joints. The feet still end 0.88 below the hip: -0.81 minus
        // half of 0.14.
        r.body.Add(
            new Node("Torso").At(0, 0.25f, 0).Size(0.6f, 0.27f, 0.46f).Mesh("capsule", fur),
            Ball("Belly", tan, V(0, 0.2f, 0.12f), V(0.42f, 0.44f, 0.26f)),
            Ball("Hips", fur, V(0, 0.05f, 0), V(0.52f, 0.3f, 0.4f)),
            Ball("Neck", fur, V(0, 0.48f, 0), V(0.22f, 0.14f, 0.22f)));
        foreach (var arm in new[] { r.armL, r.armR })
            arm.Add(
                Rod("UpperArm", "capsule", fur, V(0, 0.03f, 0), V(0, -0.42f, 0), 0.18f),
                Ball("Hand", tan, V(0, -ArmLength, 0.01f), V(0.2f, 0.17f, 0.2f)));
        foreach (var leg in new[] { r.legL, r.legR })
            leg.Add(
                Rod("Shin", "capsule", fur, V(0, 0, 0), V(0, -0.74f, 0), 0.22f),
                Ball("Foot", tan, V(0, -0.81f, 0.07f), V(0.26f, 0.14f, 0.38f)));
        var c = HeadCentre;
        r.head.Add(
            Ball("Skull", fur, c, V(0.58f, 0.54f, 0.56f)),
            Ball("Tuft0", Shade(fur, 0.85f), c + V(0, 0.27f, 0.02f), V(0.1f, 0.12f, 0.1f)),
            new Node("Tuft1").At(c + V(0.05f, 0.26f, -0.03f)).Rot(0, 0, -25).Size(0.07f, 0.1f, 0.07f).Mesh("sphere", Shade(fur, 0.85f)),
            Ball("Face", tan, c + V(0, -0.03f, 0.13f), V(0.44f, 0.38f, 0.28f)),
            Ball("Muzzle", Shade(tan, 1.04f), c + V(0, -0.1f, 0.2f), V(0.3f, 0.18f, 0.2f)),
            Ball("NostrilL", "#5a3420", c + V(-0.03f, -0.05f, 0.27f), 0.025f),
            Ball("NostrilR", "#5a3420", c + V(0.03f, -0.05f, 0.27f), 0.025f));
        // The sphere for the face is moved forward by 0.02 to bring the eyes out to the front of
        // the skull and face patch. The mouth is placed by hand so that it sits low on the muzzle.
        r.head.Add(Face(l, c + V(0, 0.02f, 0.02f), 0.265f, eyeYaw: 17f, eyePitch: 5f, eyeSize: 0.95f, mouthAt: c + V(0, -0.15f, 0.262f)));
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            r.head.Add(
                new Node("Ear" + side).At(c + V(s * 0.31f, 0.03f, -0.01f)).Rot(0, s * -15f, 0).Size(0.09f, 0.25f, 0.23f).Mesh("sphere", fur),
                new Node("EarInner" + side).At(c + V(s * 0.345f, 0.03f, 0.01f)).Rot(0, s * -15f, 0).Size(0.04f, 0.17f, 0.15f).Mesh("sphere", "#f5a9a0"));
        }
        // A tail that leaves the back, rises and rolls into a curl.
        var tail = new Node("Tail").At(0, 0.1f, -0.17f);
        var pts = new List<Vector3>();
        // Eight points that run back evenly while the height grows with t squared, so the tail
        // leaves the body nearly level and then sweeps up, ending at (0.03, 0.47, -0.37).
        for (int i = 0; i <= 7; i++) { float t = i / 7f; pts.Add(V(0.03f * t, 0.05f + 0.42f * t * t, -0.05f - 0.32f * t)); }
        // The centre lies 0.12, the curl's first radius, straight above the last point of the
        // rise, so the curl begins where the rise ends.
        var curlC = V(0.03f, 0.47f + 0.12f, -0.37f);
        // Starts at 1 because i = 0 (angle -90, radius 0.12) would repeat the last point of the
        // rise. The nine steps turn 300 degrees, first towards the body, while the radius shrinks
        // from 0.12 to 0.066, which makes a spiral instead of a closed ring.
        for (int i = 1; i <= 9; i++)
        {
            float a = (-90f - 300f * i / 9f) * Deg;
            float rr = 0.12f * (1f - 0.45f * i / 9f);
            pts.Add(curlC + V(0.02f * i / 9f, MathF.Sin(a) * rr, -MathF.Cos(a) * rr));
        }
        // The thickness falls from 0.085 at t = 0 to 0.05 at t = 1; the tip ball of 0.06 is
        // slightly larger and caps the end.
        tail.Add(Chain("Seg", fur, pts, t => 0.085f - 0.035f * t));
        tail.Add(Ball("Tip", tan, pts[^1], 0.06f));
        r.body.Add(tail);
        r.tail = tail;
        Finish(r);
        return r.root;
    }

    // ------------------------------------------------------------------ Dragon: green, wings, tail, horns

    private static Node Dragon()
    {
        var green = "#4cc463";
        var dark = "#2f9a4b";
        var belly = "#f7e7a6";
        var horn = "#fff2cc";
        var spike = new Mat("#ff8a3d").E(0.05f);
        var membrane = new Mat("#ffb05c").TwoSided();
        var l = new Look { name = "Dragon", skin = green, cheek = "#ff9f87" };
        var r = NewRig("Dragon");
        r.body.Add(
            new Node("Torso").At(0, 0.24f, 0).Size(0.64f, 0.28f, 0.5f).Mesh("capsule", green),
            Ball("BellyPlate", belly, V(0, 0.2f, 0.15f), V(0.44f, 0.46f, 0.24f)),
            Ball("Hips", green, V(0, 0.05f, 0), V(0.56f, 0.32f, 0.44f)),
            Ball("Neck", green, V(0, 0.48f, 0), V(0.26f, 0.16f, 0.26f)));
        // The middle stripe is the widest (0.26 against 0.21) and stands 0.01 further forward,
        // following the bulge of the belly plate.
        for (int i = 0; i < 3; i++)
            r.body.Add(Box($"BellyStripe{i}", Shade(belly, 0.85f), V(0, 0.1f + 0.1f * i, 0.255f + 0.01f * (i == 1 ? 1 : 0)), V(0.26f - 0.05f * MathF.Abs(i - 1), 0.016f, 0.03f)));
        for (int i = 0; i < 4; i++)
            r.body.Add(Cone($"BackSpike{i}", spike, V(0, 0.46f - 0.13f * i, -0.22f - 0.02f * i), V(0, 0.48f - 0.13f * i, -0.36f - 0.02f * i), 0.1f - 0.01f * i));
        foreach (var arm in new[] { r.armL, r.armR })
        {
            float s = arm == r.armL ? -1f : 1f;
            arm.Add(
                Rod("UpperArm", "capsule", green, V(0, 0.03f, 0), V(0, -0.4f, 0), 0.19f),
                Ball("Hand", green, V(0, -ArmLength, 0.01f), 0.2f));
            // k counts -1, 0, 1, giving names 0 to 2. The tips spread slightly more than the bases
            // (0.045 against 0.04), so the claws fan out and, being symmetric, suit either hand.
            for (int k = -1; k <= 1; k++)
                arm.Add(Cone($"Claw{k + 1}", horn, V(k * 0.04f, -ArmLength - 0.05f, 0.05f), V(k * 0.045f, -ArmLength - 0.09f, 0.1f), 0.035f));
            _ = s;
        }
        foreach (var leg in new[] { r.legL, r.legR })
        {
            // Thigh and shin overlap between -0.5 and -0.6, which hides the joint between the two
            // thicknesses.
            leg.Add(
                Rod("Thigh", "capsule", green, V(0, 0, 0), V(0, -0.6f, 0), 0.28f),
                Rod("Shin", "capsule", green, V(0, -0.5f, 0), V(0, -0.78f, 0), 0.23f),
                Ball("Foot", green, V(0, -0.8f, 0.06f), V(0.28f, 0.16f, 0.38f)));
            for (int k = -1; k <= 1; k++)
                leg.Add(Cone($"Toe{k + 1}", horn, V(k * 0.07f, -0.83f, 0.19f), V(k * 0.08f, -0.83f, 0.27f), 0.06f, 0.05f));
        }
        var c = HeadCentre;
        r.head.Add(
            Ball("Skull", green, c, V(0.58f, 0.52f, 0.55f)),
            Ball("Snout", green, c + V(0, -0.07f, 0.2f), V(0.38f, 0.24f, 0.3f)),
            Ball("SnoutTop", Shade(green, 1.06f), c + V(0, -0.01f, 0.22f), V(0.3f, 0.12f, 0.24f)),
            Ball("NostrilL", "#1f5e2e", c + V(-0.06f, -0.03f, 0.345f), 0.04f),
            Ball("NostrilR", "#1f5e2e", c + V(0.06f, -0.03f, 0.345f), 0.04f),
            Ball("Chin", belly, c + V(0, -0.14f, 0.16f), V(0.3f, 0.1f, 0.24f)));
        // The mouth needs its own position: the default spot would be at about z = 0.26, buried in
        // the snout, which reaches 0.35.
        r.head.Add(Face(l, c + V(0, 0.03f, 0), 0.27f, eyeYaw: 27f, eyePitch: 10f, eyeSize: 1.05f, mouthAt: c + V(0, -0.12f, 0.33f)));
        foreach (var s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            r.head.Add(
                Cone("Horn" + side, horn, c + V(s * 0.13f, 0.2f, -0.06f), c + V(s * 0.2f, 0.4f, -0.16f), 0.09f),
                Cone("Frill" + side, dark, c + V(s * 0.24f, 0.02f, -0.08f), c + V(s * 0.38f, 0.05f, -0.18f), 0.12f, 0.04f));
        }
        for (int i = 0; i < 3; i++)
            r.head.Add(Cone($"Crest{i}", spike, c + V(0, 0.25f - 0.06f * i, -0.06f - 0.08f * i), c + V(0, 0.34f - 0.08f * i, -0.12f - 0.09f * i), 0.08f - 0.015f * i));

        // Wings: a green bone along the top edge, an orange membrane in three lobes below it.
        foreach (var s in new[] { -1f, 1f })
        {
            // The node stands at the wing's root on the back, so turning it flaps the whole wing.
            // All points below are relative to it, with x multiplied by s to mirror the two sides.
            var wing = new Node(s < 0 ? "WingL" : "WingR").At(s * 0.12f, 0.4f, -0.2f);
            var shoulder = V(0, 0, 0);
            var elbow = V(s * 0.34f, 0.2f, -0.12f);
            var tip = V(s * 0.66f, 0.28f, -0.2f);
            wing.Add(Rod("Arm", "capsule", dark, shoulder, elbow, 0.07f), Rod("Finger", "capsule", dark, elbow, tip, 0.055f), Ball("Knuckle", dark, elbow, 0.08f));
            // The membrane: one sheet under the bone, with two scallops along its lower edge.
            var span = tip - shoulder;
            var down = Vector3.Normalize(V(0, -0.6f, -1f));
            // The cross product gives the direction in which the sheet is thin. It needs span and
            // down not to be parallel, since normalising a zero vector yields NaN. The result
            // points up on the right wing and down on the left, which does not show because the
            // flattened sphere is the same on both faces.
            var normal = Vector3.Normalize(Vector3.Cross(span, down));
            var sheet = Basis(normal, span);
            // Size counts on the basis putting the span on x and the normal on y: long, 0.02 thin,
            // 0.3 deep. Shifted 0.12 down with a half depth of 0.15, the sheet overlaps the line
            // from shoulder to tip by 0.03, so it does not hang loose.
            wing.Add(new Node("Membrane").At(shoulder + span * 0.5f + down * 0.12f).Rot(sheet).Size(span.Length() * 1.02f, 0.02f, 0.3f).Mesh("sphere", membrane));
            // The lobes are centred at 0.35 and 0.65 of the span and reach 0.32 and 0.28 down,
            // past the sheet's edge at 0.27; that overhang forms the scalloped outline.
            for (int k = 0; k < 2; k++)
                wing.Add(new Node($"Scallop{k}").At(shoulder + span * (0.35f + 0.3f * k) + down * (0.22f - 0.04f * k)).Rot(sheet).Size(0.26f - 0.04f * k, 0.018f, 0.2f).Mesh("sphere", membrane));
            for (int k = 0; k < 2; k++)
                wing.Add(Rod($"Rib{k}", "cylinder", dark, elbow, shoulder + span * (0.3f + 0.35f * k) + down * (0.3f - 0.06f * k), 0.025f));
            wing.Add(Cone("Claw", horn, tip, tip + V(s * 0.08f, 0.05f, -0.02f), 0.04f));
            r.body.Add(wing);
            if (s < 0) r.wingL = wing; else r.wingR = wing;
        }
        // Tail: tapering segments curving down and back, with spikes and an arrow tip.
        var tail = new Node("Tail").At(0, 0.05f, -0.2f);
        var pts = new List<Vector3>();
        // Seven points. The height dips to about -0.02 near t = 0.4 and ends at +0.02, while the
        // sine (in radians) sways the tail to one side and almost back.
        for (int i = 0; i <= 6; i++) { float t = i / 6f; pts.Add(V(0.06f * MathF.Sin(t * 3f), -0.1f * t + 0.12f * t * t, -0.62f * t)); }
        tail.Add(Chain("Seg", green, pts, t => 0.24f - 0.18f * t));
        // Skips the first and last point, which belong to the body and the arrow. The base height
        // drops from 0.077 to 0.025 along the way, so the spikes keep to the back of the thinning
        // tail.
        for (int i = 1; i < 6; i++) tail.Add(Cone($"Spike{i}", spike, pts[i] + V(0, 0.09f - 0.013f * i, 0), pts[i] + V(0, 0.17f - 0.02f * i, -0.04f), 0.07f - 0.007f * i));
        tail.Add(Cone("Arrow", spike, pts[^1], pts[^1] + V(0, 0.02f, -0.16f), 0.18f, 0.05f));
        r.body.Add(tail);
        r.tail = tail;
        Finish(r);
        return r.root;
    }
}
