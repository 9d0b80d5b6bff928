using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Effects;

/// <summary>How a line's ribbon is turned: towards the camera, or flat in the object's ground (x-z) plane.</summary>
public enum LineAlignment { View, Flat }

/// <summary>A thick line through points, in world space or in this object's space, with widths and colours from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Join the last point back to the first.</summary>
    public bool loop;
    public LineAlignment alignment = LineAlignment.View;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>Lifts the line off surfaces it lies on.</summary>
    public float heightOffset;
    public int sortingOrder;

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public int positionCount
    {
        get => positions.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n != positions.Length) Array.Resize(ref positions, n);
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)positions.Length) { Log.Warn($"line on '{name}': point {index} is outside {positions.Length} points"); return; }
        positions[index] = p;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)positions.Length ? positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] points)
    {
        if (positions.Length != points.Length) positions = new Vector3[points.Length];
        Array.Copy(points, positions, points.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, positions.Length);
        Array.Copy(positions, into, n);
        return n;
    }

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => useWorldSpace ? positions[i] : transform.TransformPoint(positions[i]);

    /// <summary>Width at a fraction 0..1 along the line.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * t) * widthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    protected internal override void OnEnable() => EffectsRegistry.lines.Add(this);
    protected internal override void OnDisable() => EffectsRegistry.lines.RemoveRef(this);
}
