using System.Numerics;

namespace Quorvel.Engine.UI;

public enum UiCommandKind : byte { Quads, Glyphs, PushClip, PopClip }
public enum UiBlend : byte { Alpha, Additive }

/// <summary>
/// A textured quad in screen pixels (origin bottom-left, y up). Corners go bottom-left,
/// bottom-right, top-right, top-left; texture coordinates have v = 0 at the top of the picture.
/// A triangle repeats its last corner.
/// </summary>
public struct UiQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color color;
}

/// <summary>One character: the top-left corner of its line box in screen pixels (y up) and its size in pixels.</summary>
public struct UiGlyph
{
    public int codepoint;
    public Vector2 position;
    public float size;
    public Color color;
}

public struct UiCommand
{
    public UiCommandKind kind;
    public UiBlend blend;
    /// <summary>A <see cref="Rendering.Texture2D"/>, a <see cref="Rendering.RenderTexture"/> or null (plain colour).</summary>
    public EngineObject? texture;
    public Font? font;
    public int start, count;
    /// <summary>For clip pushes: the clip rectangle in screen pixels (already intersected with the outer clip).</summary>
    public Rect clip;
}

/// <summary>What one canvas draws this frame, in order. Reused from frame to frame.</summary>
public sealed class UiDrawList
{
    private UiQuad[] _quads = new UiQuad[256];
    private UiGlyph[] _glyphs = new UiGlyph[512];
    private UiCommand[] _commands = new UiCommand[128];
    private int _quadCount, _glyphCount, _commandCount;

    public Canvas? canvas { get; internal set; }
    public int quadCount => _quadCount;
    public int glyphCount => _glyphCount;
    public int commandCount => _commandCount;
    public ReadOnlySpan<UiQuad> quads => _quads.AsSpan(0, _quadCount);
    public ReadOnlySpan<UiGlyph> glyphs => _glyphs.AsSpan(0, _glyphCount);
    public ReadOnlySpan<UiCommand> commands => _commands.AsSpan(0, _commandCount);

    public void Clear()
    {
        _quadCount = _glyphCount = _commandCount = 0;
    }

    public void AddQuad(EngineObject? texture, UiBlend blend, in UiQuad q)
    {
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.kind == UiCommandKind.Quads && ReferenceEquals(last.texture, texture) && last.blend == blend)
            {
                PushQuad(q);
                last.count++;
                return;
            }
        }
        ref var c = ref NewCommand();
        c.kind = UiCommandKind.Quads;
        c.texture = texture;
        c.blend = blend;
        c.font = null;
        c.start = _quadCount;
        c.count = 1;
        PushQuad(q);
    }

    public void AddGlyph(Font? font, in UiGlyph g)
    {
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.kind == UiCommandKind.Glyphs && ReferenceEquals(last.font, font))
            {
                PushGlyph(g);
                last.count++;
                return;
            }
        }
        ref var c = ref NewCommand();
        c.kind = UiCommandKind.Glyphs;
        c.texture = null;
        c.font = font;
        c.blend = UiBlend.Alpha;
        c.start = _glyphCount;
        c.count = 1;
        PushGlyph(g);
    }

    public void PushClip(Rect clip)
    {
        ref var c = ref NewCommand();
        c.kind = UiCommandKind.PushClip;
        c.clip = clip;
        c.texture = null;
        c.font = null;
        c.count = 0;
    }

    /// <summary>Ends a clip: back to <paramref name="restored"/> when an outer clip remains (count 1), else unclipped (count 0).</summary>
    public void PopClip(bool outerClipped, Rect restored)
    {
        ref var c = ref NewCommand();
        c.kind = UiCommandKind.PopClip;
        c.clip = restored;
        c.texture = null;
        c.font = null;
        c.count = outerClipped ? 1 : 0;
    }

    private ref UiCommand NewCommand()
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_commandCount++];
    }

    private void PushQuad(in UiQuad q)
    {
        if (_quadCount == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
        _quads[_quadCount++] = q;
    }

    private void PushGlyph(in UiGlyph g)
    {
        if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[_glyphCount++] = g;
    }
}
