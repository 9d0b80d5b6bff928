/*
 * Holds the value types that effects sample and the readers that build them from JSON. MinMaxFloat
 * and ColorRange pick a random value between two bounds, while Gradient and Curve interpolate
 * between timed keys held in parallel arrays. The readers in CurveContent accept a short and a
 * long form of each value and report bad input through the content context. Evaluation does not
 * sort or check the keys, so the times have to ascend as written.
 */
using System.Text.Json;

namespace Quorvel.Engine.Effects;

/// <summary>A number picked between two bounds each time it is used; content gives 3 or [2, 4].</summary>
public struct MinMaxFloat
{
    public float min, max;
    public MinMaxFloat(float value) { min = max = value; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; }
    /// <summary>
    /// Equal bounds return without drawing from the generator, so a fixed value does not advance
    /// the random sequence.
    /// </summary>
    public float Pick(GameRandom rng) => min == max ? min : rng.Range(min, max);
    public float average => (min + max) * 0.5f;
    public static implicit operator MinMaxFloat(float v) => new(v);
}

/// <summary>A colour picked between two colours; content gives "#ffffff" or ["#ff0000", "#ffff00"].</summary>
public struct ColorRange
{
    public Color a, b;
    public ColorRange(Color c) { a = b = c; }
    public ColorRange(Color a, Color b) { this.a = a; this.b = b; }
    /// <summary>
    /// One draw blends all channels together, so results lie on the straight line between the two
    /// colours: red to yellow gives oranges, never an unrelated hue.
    /// </summary>
    public Color Pick(GameRandom rng) => a == b ? a : Color.Lerp(a, b, rng.value);
    public static implicit operator ColorRange(Color c) => new(c);
}

/// <summary>Colour over 0..1 (a particle's life); content gives evenly spaced colours or [[t, "#rrggbbaa"], ...].</summary>
public sealed class Gradient
{
    public float[] times = { 0f, 1f };
    public Color[] colors = { Color.white, Color.white };

    /// <summary>
    /// Takes the first segment whose end is at or past t and holds the end colours outside the
    /// keys. With times 0, 0.5 and 1, t = 0.75 falls in the last segment and blends halfway. Two
    /// keys at the same time make a hard step.
    /// </summary>
    public Color Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return Color.white;
        if (t <= times[0]) return colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                // Keys closer than a millionth apart jump to the later colour rather than dividing
                // by a tiny span.
                return Color.Lerp(colors[i - 1], colors[i], span <= 1e-6f ? 1f : (t - times[i - 1]) / span);
            }
        }
        return colors[n - 1];
    }
}

/// <summary>A factor over 0..1 (a particle's life); content gives evenly spaced values or [[t, v], ...].</summary>
public sealed class Curve
{
    public float[] times = { 0f, 1f };
    public float[] values = { 1f, 1f };

    /// <summary>
    /// Walks the keys as Gradient does: values 1 and 0 at times 0 and 1 give 0.75 at t = 0.25. No
    /// keys give 1, which leaves a multiplied value unchanged.
    /// </summary>
    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 1f;
        if (t <= times[0]) return values[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= times[i])
            {
                float span = times[i] - times[i - 1];
                float s = span <= 1e-6f ? 1f : (t - times[i - 1]) / span;
                return values[i - 1] + (values[i] - values[i - 1]) * s;
            }
        }
        return values[n - 1];
    }
}

internal static class CurveContent
{
    public static object? ReadMinMax(JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Number) return new MinMaxFloat(e.GetSingle());
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number)
            return new MinMaxFloat(e[0].GetSingle(), e[1].GetSingle());
        ctx.Error("a number or [min, max] expected");
        return new MinMaxFloat(0f);
    }

    public static object? ReadColorRange(JsonElement e, ContentContext ctx)
    {
        // Only a pair that starts with a string counts as a range; any other shape goes to the
        // colour converter as a single colour.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 && e[0].ValueKind == JsonValueKind.String)
            return new ColorRange(Colour(e[0], ctx), Colour(e[1], ctx));
        return new ColorRange(Colour(e, ctx));
    }

    /// <summary>
    /// Reports a failed conversion and falls back to white, so callers have a colour to store
    /// either way.
    /// </summary>
    private static Color Colour(JsonElement e, ContentContext ctx)
    {
        if (ContentValues.TryConvert(e, typeof(Color), ctx, out var c, out var err)) return (Color)c!;
        ctx.Error("colour: " + err);
        return Color.white;
    }

    public static object? ReadGradient(JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) { ctx.Error("a gradient is a list of colours or [t, colour] pairs"); return null; }
        var g = new Gradient();
        int n = e.GetArrayLength();
        g.times = new float[n];
        g.colors = new Color[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Array && item.GetArrayLength() == 2 && item[0].ValueKind == JsonValueKind.Number)
            {
                g.times[i] = item[0].GetSingle();
                g.colors[i] = Colour(item[1], ctx);
            }
            else
            {
                // Plain items are spaced by list position, whatever times their neighbours give:
                // three colours land at 0, 0.5 and 1. A single item gets 0 because n - 1 would be
                // zero.
                g.times[i] = n == 1 ? 0f : (float)i / (n - 1);
                g.colors[i] = Colour(item, ctx);
            }
            i++;
        }
        return g;
    }

    public static object? ReadCurve(JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) { ctx.Error("a curve is a list of values or [t, value] pairs"); return null; }
        var c = new Curve();
        int n = e.GetArrayLength();
        c.times = new float[n];
        c.values = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Array && item.GetArrayLength() == 2)
            {
                c.times[i] = item[0].GetSingle();
                c.values[i] = item[1].GetSingle();
            }
            else if (item.ValueKind == JsonValueKind.Number)
            {
                c.times[i] = n == 1 ? 0f : (float)i / (n - 1);
                // Unlike a gradient, where a bad colour turns white, a point of the wrong shape
                // discards the whole curve.
                c.values[i] = item.GetSingle();
            }
            else { ctx.Error("a curve point is a number or [t, value]"); return null; }
            i++;
        }
        return c;
    }
}
