using System.Numerics;
using System.Text.Json.Nodes;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>Pool templates (shadow, footprint, blood, health bar, pickups) and the small effect templates.</summary>
public static class Effects
{
    public const string PoolFolder = "Prefabs/Pool/";
    public static readonly Mat ShadowMat = new Mat("#15162a").A(0.12f).Unlit().TwoSided();

    public static void WriteAll()
    {
        Out.Template(PoolFolder + "Shadow", Shadow());
        Out.Template(PoolFolder + "FootPrint", FootPrint());
        Out.Template(PoolFolder + "Blood", Blood());
        Out.Template(PoolFolder + "Hp", Hp());
        Out.Template(PoolFolder + "Gold", Gold());
        Out.Template(PoolFolder + "Exp", Exp());
        Out.Template("Prefabs/Poison", Poison());
        Out.Template("Prefabs/FootPrintGenerator", FootPrintGenerator());
    }

    /// <summary>Soft round blob: three stacked translucent discs, lying in the node's x-y plane.</summary>
    public static IEnumerable<Node> BlobDiscsXY(float dia)
    {
        float[] f = { 1f, 0.77f, 0.55f };
        for (int i = 0; i < f.Length; i++)
            yield return Disc($"Blob{i}", ShadowMat, V(0, 0, -0.006f * i), dia * f[i], dia * f[i], V(-90, 0, 0));
    }

    /// <summary>The same blob lying flat on the ground (x-z plane), for templates that keep it as a child.</summary>
    public static Node GroundBlob(float dia, float y = 0.07f)
    {
        var n = new Node("BlobShadow").At(0, y, 0);
        float[] f = { 1f, 0.77f, 0.55f };
        for (int i = 0; i < f.Length; i++) n.Add(Disc($"Blob{i}", ShadowMat, V(0, 0.006f * i, 0), dia * f[i], dia * f[i]));
        return n;
    }

    // The root lies turned 90° about x (like a picture laid on the ground); callers either keep that turn
    // (fighter) or set a world turn of (90, 90, 0) (weapon) or a local (-80, 0, 0) (hero preview): all lie flat.
    private static Node Shadow() => new Node("Shadow").Rot(90, 0, 0).Add(BlobDiscsXY(0.66f));

    private static Node FootPrint()
    {
        var dust = new Node("runParticle").At(0, 0.05f, 0).Comp("ParticleSystem",
            ("duration", 0.3f), ("loop", false), ("playOnAwake", true),
            ("startLifetime", J.Arr(0.3f, 0.5f)), ("startSpeed", J.Arr(0.4f, 0.9f)), ("startSize", J.Arr(0.1f, 0.2f)),
            ("startColor", J.Arr("#eadfc4b0", "#ffffffa0")), ("rateOverTime", 0),
            ("bursts", J.Arr(J.Obj(("time", 0), ("count", J.Arr(3, 5))))),
            ("shape", "Hemisphere"), ("radius", 0.1f), ("drag", 2f), ("gravityModifier", -0.05f),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffffc0"), J.Arr(1, "#ffffff00"))),
            ("sizeOverLifetime", J.Arr(0.6f, 1.3f)), ("maxParticles", 8));
        return new Node("FootPrint")
            .Comp("FootPrintController", ("runParticle", "runParticle"))
            .Add(
                Disc("footprint-sp", new Mat("#3b2a1c").A(0.4f).Unlit(), V(0, 0.05f, 0), 0.13f, 0.25f),
                dust);
    }

    private static Node Blood()
    {
        // The splat points along +z (the throw). The tint goes on "Blood" and every drop below it.
        var juice = new Mat("#e84a3c").A(0.9f).E(0.1f);
        var splat = Disc("Blood", juice, V(0, -0.03f, 0.05f), 0.5f, 0.62f);
        var rng = new Rng(7);
        (float x, float z, float d)[] drops = { (-0.26f, 0.34f, 0.16f), (0.24f, 0.42f, 0.12f), (0.05f, 0.62f, 0.11f), (-0.12f, 0.78f, 0.07f), (0.3f, 0.02f, 0.09f), (-0.3f, -0.1f, 0.07f) };
        int i = 0;
        foreach (var (x, z, d) in drops)
        {
            // children of the scaled splat: undo its scale so drops stay round
            splat.Add(Disc($"Drop{i++}", juice, V(x / 0.5f, 0.005f * i, (z - 0.05f) / 0.62f), d / 0.5f * rng.F(0.9f, 1.1f), d / 0.62f));
        }
        return new Node("Blood").Add(splat);
    }

    private static Node Hp()
    {
        // The bar's root faces the camera with its +z (the controller turns it); "HpBar" is turned back so
        // its quads face the viewer with x to the right. "Fill" is scaled in x by the health fraction.
        var bar = new Node("HpBar").At(0, -0.85f, 0).Rot(0, 180, 0).Add(
            Part("Bg", "quad", new Mat("#1c2030").A(0.85f).Unlit().TwoSided(), V(0, 0, 0), V(1.12f, 0.2f, 1)),
            new Node("Fill").At(-0.53f, 0, -0.003f).Add(
                Part("FillQuad", "quad", new Mat("#63dd4f").Unlit().TwoSided(), V(0.53f, 0, 0), V(1.06f, 0.14f, 1))));
        var name = new Node("UserName").At(0, -0.56f, 0).Comp("TextMesh",
            ("text", "Player"), ("color", "#ffffff"), ("characterSize", 0.22f), ("anchor", "MiddleCenter"), ("alignment", "Center"), ("shadow", true));
        // The bar faces the camera along its +z: the number sits in front of the fill.
        var value = new Node("HpValue").At(0, -0.85f, 0.012f).Comp("TextMesh",
            ("text", "100"), ("color", "#ffffff"), ("characterSize", 0.17f), ("anchor", "MiddleCenter"), ("alignment", "Center"), ("shadow", true), ("sortingOrder", 1));
        var dmg = new Node("DamageShow").Active(false).At(0, -0.28f, 0).Comp("TextMesh",
            ("text", "-10"), ("color", "#ff4040"), ("characterSize", 0.3f), ("anchor", "MiddleCenter"), ("alignment", "Center"), ("shadow", true), ("sortingOrder", 2));
        return new Node("Hp").Comp("HpController", ("followHeight", 4f)).Add(bar, name, value, dmg);
    }

    private static Node Gold()
    {
        var gold = new Mat("#ffc23a").E(0.22f);
        var rim = new Mat("#e3961c").E(0.12f);
        var light = new Mat("#ffe47e").E(0.35f);
        var gem = new Mat("#fff4bf").E(0.45f);
        var coin = new Node("Coin").At(0, 0.62f, 0).Add(
            Cyl("Edge", rim, V(0, 0, 0), 0.58f, 0.07f, V(90, 0, 0)),
            Cyl("Face", gold, V(0, 0, 0), 0.5f, 0.1f, V(90, 0, 0)),
            Cyl("Inlay", light, V(0, 0, 0), 0.3f, 0.11f, V(90, 0, 0)),
            Ball("Glint", new Mat("#ffffff").E(0.8f), V(-0.13f, 0.13f, 0.055f), V(0.06f, 0.06f, 0.02f)));
        // a five-rayed star on both faces
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 5; i++)
            {
                float a = (90f + 72f * i) * Deg;
                coin.kids.Add(Box($"Ray{(side < 0 ? "B" : "F")}{i}", gem, V(MathF.Cos(a) * 0.055f, MathF.Sin(a) * 0.055f, side * 0.058f), V(0.11f, 0.045f, 0.012f), V(0, 0, 90f + 72f * i)));
            }
        var sparkle = new Node("Sparkle").At(0, 0.62f, 0).Comp("ParticleSystem",
            ("loop", true), ("playOnAwake", true), ("duration", 2f), ("rateOverTime", 2.5f),
            ("startLifetime", J.Arr(0.4f, 0.7f)), ("startSpeed", J.Arr(0.1f, 0.3f)), ("startSize", J.Arr(0.06f, 0.12f)),
            ("startColor", J.Arr("#fffbe0", "#ffe27a")), ("shape", "Sphere"), ("radius", 0.32f),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffff00"), J.Arr(0.3f, "#ffffffff"), J.Arr(1, "#ffffff00"))),
            ("blend", "Additive"), ("maxParticles", 6));
        return new Node("Gold").Layer("Diamond")
            .Comp("DiamondController", ("m_CollectFollow", true))
            .Comp("SphereCollider", ("center", V(0, 0.55f, 0)), ("radius", 0.55f), ("isTrigger", true))
            .Add(coin, GroundBlob(0.5f), sparkle);
    }

    private static Node Exp()
    {
        var orb = new Node("Orb").At(0, 0.6f, 0).Add(
            Ball("Core", new Mat("#54f0c0").E(0.9f), V(0, 0, 0), 0.3f),
            Ball("Heart", new Mat("#e8fffa").E(1f), V(0, 0.02f, 0), 0.13f),
            Ball("Shell", new Mat("#8af7ff").A(0.32f).E(0.7f), V(0, 0, 0), 0.44f),
            Ring("Halo", new Mat("#9ffff0").A(0.55f).E(0.9f).Unlit(), V(0, 0, 0), 0.52f, 0.025f, Vector3.Normalize(V(0.35f, 1, 0.2f))),
            Ball("Glint", new Mat("#ffffff").E(1f), V(-0.07f, 0.08f, -0.06f), 0.07f),
            Ball("Mote1", new Mat("#b8fff0").E(1f), V(0.27f, 0.1f, 0.05f), 0.05f),
            Ball("Mote2", new Mat("#b8fff0").E(1f), V(-0.22f, -0.12f, 0.15f), 0.04f));
        var glow = Disc("Glow", new Mat("#5ff5d0").A(0.16f).Unlit(), V(0, 0.08f, 0), 0.75f, 0.75f);
        return new Node("Exp").Layer("Exp")
            .Comp("ExpController", ("m_CollectFollow", true))
            .Comp("SphereCollider", ("center", V(0, 0.55f, 0)), ("radius", 0.5f), ("isTrigger", true))
            .Add(orb, GroundBlob(0.4f), glow);
    }

    private static Node Poison()
    {
        var bubbles = new Node("Bubbles").Comp("ParticleSystem",
            ("loop", true), ("playOnAwake", true), ("duration", 1f), ("rateOverTime", 22f),
            ("startLifetime", J.Arr(0.8f, 1.2f)), ("startSpeed", J.Arr(0.3f, 0.7f)), ("startSize", J.Arr(0.18f, 0.34f)),
            ("startColor", J.Arr("#c4ff5a", "#45e060")), ("shape", "Circle"), ("radius", 0.45f),
            ("gravityModifier", -0.12f), ("drag", 0.5f), ("simulationSpace", "World"),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffff00"), J.Arr(0.2f, "#ffffffff"), J.Arr(1, "#ffffff00"))),
            ("sizeOverLifetime", J.Arr(0.6f, 1f, 0.4f)), ("maxParticles", 40));
        var haze = new Node("Haze").Comp("ParticleSystem",
            ("loop", true), ("playOnAwake", true), ("duration", 1f), ("rateOverTime", 5f),
            ("startLifetime", J.Arr(0.9f, 1.3f)), ("startSpeed", J.Arr(0.05f, 0.2f)), ("startSize", J.Arr(0.6f, 0.9f)),
            ("startColor", "#5cff6a"), ("shape", "Sphere"), ("radius", 0.3f), ("gravityModifier", -0.03f),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffff00"), J.Arr(0.4f, "#ffffff70"), J.Arr(1, "#ffffff00"))),
            ("maxParticles", 10));
        return new Node("Poison").Comp("ParticleSystem",
            ("loop", true), ("playOnAwake", true), ("duration", 1f), ("rateOverTime", 4f),
            ("startLifetime", J.Arr(0.5f, 0.8f)), ("startSpeed", J.Arr(0.6f, 1.2f)), ("startSize", J.Arr(0.05f, 0.09f)),
            ("startColor", "#eaffb0"), ("shape", "Sphere"), ("radius", 0.35f), ("gravityModifier", -0.2f),
            ("colorOverLifetime", J.Arr(J.Arr(0, "#ffffffff"), J.Arr(1, "#ffffff00"))), ("blend", "Additive"), ("maxParticles", 10))
            .Add(bubbles, haze);
    }

    private static Node FootPrintGenerator()
        // A trigger, so the toe never pushes its own fighter; its own kinematic body keeps it out of the fighter's
        // body, and the "Feet" layer lets it feel only the ground.
        => new Node("FootPrintGenerator").Layer("Feet")
            .Comp("FootPrintGenerator")
            .Comp("SphereCollider", ("radius", 0.06f), ("isTrigger", true))
            .Comp("Rigidbody", ("isKinematic", true), ("useGravity", false));
}
