using static IconGen.S;

namespace IconGen;

/// <summary>The splash pictures (the game's own emblem: a round shield with two crossed drumsticks under a star; the shimmer's light band) and the reward glow's rays.</summary>
public static class Splash
{
    public const int LogoSize = 256;

    public static Canvas Emblem()
    {
        var c = new Canvas(LogoSize);
        const float m = 128f;
        var shield = Circle(m, m, 118);
        c.Fill(Move(shield, 0, 5), new Col(0f, 0f, 0f, 0.35f));
        c.Fill(shield, "#14213d");
        c.Fill(Grow(shield, -7), p => Col.Mix("#ffb23e", "#f0642a", (p.Y - 20) / 216f));
        c.Fill(Ring(m, m, 96, 4), "#14213d");
        c.Fill(Inter(Ellipse(m, 70, 84, 40), Grow(shield, -10)), new Col(1, 1, 1, 0.16f));

        // Two drumsticks crossed behind the star: the arena's thrown food.
        foreach (var deg in new[] { -40f, 40f })
        {
            var bone = Turn(Capsule(m, 40, m, 150, 9), m, m, deg);
            var knobA = Turn(Circle(m - 11, 34, 12), m, m, deg);
            var knobB = Turn(Circle(m + 11, 34, 12), m, m, deg);
            var meat = Turn(Ellipse(m, 176, 30, 42), m, m, deg);
            c.Part(Union(bone, knobA, knobB), "#fff4e0", 4f, "#14213d");
            c.Part(meat, "#b5562b", 4f, "#14213d");
            c.Fill(Inter(Turn(Ellipse(m - 9, 166, 10, 22), m, m, deg), meat), new Col(1, 1, 1, 0.25f));
        }

        var star = Star(m, m - 6, 58, 25);
        c.Fill(Grow(star, 6), "#14213d");
        c.Fill(star, p => Col.Mix("#fff6b8", "#ffd02a", (p.Y - 60) / 110f));
        c.Fill(Inter(Star(m, m - 6, 58, 25), HalfBelow(m - 10)), new Col(1, 1, 1, 0.3f));
        return c;
    }

    /// <summary>Sun rays for the reward panel's turning glow: twelve soft wedges fading out from the middle.</summary>
    public static Canvas Rays()
    {
        var c = new Canvas(256);
        c.Fill(Circle(128, 128, 126), p =>
        {
            var d = p - new System.Numerics.Vector2(128, 128);
            float r = d.Length() / 126f;
            float a = MathF.Atan2(d.Y, d.X) * 12f / (2f * MathF.PI);
            float wedge = MathF.Abs(a - MathF.Round(a)) * 2f; // 0 on a ray's axis, 1 between rays
            float ray = Math.Clamp(1.6f - wedge * 2.2f, 0f, 1f);
            float fade = Math.Clamp(1f - r, 0f, 1f);
            float core = Math.Clamp(1f - r * 2.2f, 0f, 1f);
            return new Col(1f, 0.95f, 0.7f, Math.Clamp(ray * fade * 0.9f + core * 0.6f, 0f, 1f));
        });
        return c;
    }

    /// <summary>A soft upright band, brightest in the middle; laid additively over the logo it reads as a passing gleam.</summary>
    public static Canvas Shine()
    {
        var c = new Canvas(128);
        c.Fill(Turn(Box(64, 64, 18, 90), 64, 64, 18), p =>
        {
            float d = MathF.Abs(p.X - 64f) / 30f;
            return new Col(1f, 1f, 0.95f, Math.Clamp(1f - d, 0f, 1f) * 0.8f);
        });
        return c;
    }
}
