/*
 * Draws decals, lines, particles and world text for one camera, in that order, through rlgl's
 * immediate quads. Draw3D captures the camera's axes in a View, switches off depth writes and
 * backface culling, runs the four draw methods and restores the state even if one throws. rlgl
 * queues vertices and applies state when the queue is drawn, so the code flushes the batch around
 * state changes. Textures, the soft dot, the font and the scratch array live in one shared
 * instance and are reused across cameras and frames.
 */
using System.Numerics;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using BlendMode = Quorvel.Engine.Rendering.BlendMode;
using Camera = Quorvel.Engine.Rendering.Camera;
using GColor = Quorvel.Engine.Color;
using RaylibApi = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorvel.Engine.Raylib.Effects;

/// <summary>
/// Draws the effects in each camera after its meshes: flat decals on the ground, line ribbons, camera-facing
/// particles (alpha or additive) and world text as glyph quads. Everything here is see-through, so it tests
/// depth but does not write it.
/// </summary>
public sealed class EffectsPass : IRaylibPass
{
    private static readonly EffectsPass s_pass = new();
    /// <summary>
    /// Keyed by the name as given. Names that were not found map to the dot, so the lookup and its
    /// error happen once.
    /// </summary>
    private readonly Dictionary<string, RlTexture> _textures = new(StringComparer.Ordinal);
    private readonly EffectFont _font = new();
    private RlTexture _dot;
    private bool _dotMade;
    /// <summary>
    /// Scratch space for DrawLines, one side vector per point. It grows and is reused, so lines
    /// cause no allocation per frame.
    /// </summary>
    private Vector3[] _sides = new Vector3[64];

    public int order => 100;

    /// <summary>Registers the pass with the window renderer (the window host calls this once).</summary>
    public static void Install() => RaylibPasses.Register(s_pass);

    /// <summary>The UI module may hand text meshes its font (one holding every character of the text given).</summary>
    public static Func<string, Font?>? fontProvider
    {
        get => EffectFont.provider;
        set => EffectFont.provider = value;
    }

    public void Draw2D(RenderFrame frame) { }

    public void Draw3D(Camera camera, RenderFrame frame)
    {
        int mask = camera.cullingMask;
        var ct = camera.transform;
        var view = new View(ct.position, ct.forward, ct.right, ct.up, camera.orthographic);
        // Geometry queued earlier must be drawn with its own state before culling and depth writes
        // go off.
        Rlgl.DrawRenderBatchActive();
        // Decals, ribbons and fixed text can be seen from behind, where culling would drop them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            DrawDecals(mask);
            DrawLines(mask, view);
            DrawParticles(mask, view);
            DrawTexts(mask, view);
        }
        finally
        {
            // Flushed before the state is restored, otherwise the last quads would be drawn with
            // depth writes on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            RaylibApi.EndBlendMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private readonly record struct View(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, bool orthographic)
    {
        /// <summary>
        /// With an orthographic camera the direction is the same for all points; with perspective
        /// it depends on where the point lies.
        /// </summary>
        public Vector3 ToCamera(Vector3 p) => orthographic ? -forward : Vector3.Normalize(position - p);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n: an object on layer 3 is drawn if the mask contains 8.
    /// </summary>
    private static bool Visible(Behaviour b, int mask) => (mask & (1 << b.gameObject.layer)) != 0;

    // ---------------------------------------------------------------- textures

    private RlTexture Dot()
    {
        if (_dotMade) return _dot;
        // Shared by textureless effects and by names that were not found, so it is built on first
        // use and kept.
        _dotMade = true;
        // A soft round spot: opaque in the middle, fading to nothing at the rim.
        var img = RaylibApi.GenImageColor(64, 64, new Raylib_cs.Color(255, 255, 255, 0));
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Maps pixel centres to the range -1 to 1: x = 0 gives about -0.984 and x = 63
                // about 0.984.
                float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep, which flattens the fade at both ends. At radius 0.75, a is 0.25 and
                // becomes about 0.156, an alpha of 39.
                a = a * a * (3f - 2f * a);
                RaylibApi.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(255, 255, 255, (int)(a * 255f)));
            }
        _dot = RaylibApi.LoadTextureFromImage(img);
        // The pixels were uploaded to the texture, so the copy in main memory can go.
        RaylibApi.UnloadImage(img);
        RaylibApi.SetTextureFilter(_dot, TextureFilter.Bilinear);
        return _dot;
    }

    private RlTexture Texture(string? resourcePathOrFile)
    {
        if (string.IsNullOrEmpty(resourcePathOrFile)) return Dot();
        if (_textures.TryGetValue(resourcePathOrFile, out var t)) return t;
        // An existing path wins over a content name; the latter is resolved as a .png.
        var file = File.Exists(resourcePathOrFile) ? resourcePathOrFile : ContentPaths.Resolve(resourcePathOrFile, ".png");
        // Something other than a plain file is treated like a missing texture and does not reach
        // raylib's loader.
        if (file is not null && RegularFile.Kind(file) is { } kind) { Log.ContentError(file, $"it is {kind}, not a plain file"); file = null; }
        if (file is null)
        {
            Log.Error($"effects: texture '{resourcePathOrFile}' not found; a soft spot is drawn instead");
            t = Dot();
        }
        else
        {
            t = RaylibApi.LoadTexture(file);
            // Trilinear filtering blends between mipmap levels, so they have to exist first.
            RaylibApi.GenTextureMipmaps(ref t);
            RaylibApi.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        _textures[resourcePathOrFile] = t;
        return t;
    }

    private static void Blend(BlendMode mode)
    {
        RaylibApi.EndBlendMode();
        // Modes other than Additive are drawn as plain alpha.
        RaylibApi.BeginBlendMode(mode == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
    }

    /// <summary>One quad with game-frame corners a, b, c, d (in order around it) and their texture coordinates.</summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, GColor ca, GColor cb)
    {
        // Reserves room for the whole quad, since a flush between Begin and End would split it.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        // The first two corners take ca and the last two cb, so differing colours would make a
        // gradient across the quad.
        Vertex(a, ta, ca);
        Vertex(b, tb, ca);
        Vertex(c, tc, cb);
        Vertex(d, td, cb);
        Rlgl.End();
    }

    private static void Vertex(Vector3 p, Vector2 uv, GColor c)
    {
        var v = Rl.V(p);
        // Colour and texture coordinate are current state in rlgl and apply to the vertex issued
        // after them.
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    // ---------------------------------------------------------------- decals

    private void DrawDecals(int mask)
    {
        var list = EffectsRegistry.decals;
        if (list.Count == 0) return;
        Blend(BlendMode.Alpha);
        RenderCounters.drawCalls++;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!Visible(d, mask)) continue;
            var mat = d.material;
            if (mat.color.a <= 0.002f) continue;
            var t = d.transform;
            var scale = t.lossyScale;
            var up = t.up;
            // Raised along the decal's own up axis, so it need not share a plane with the surface
            // below, where the two would flicker.
            var center = t.position + up * d.heightOffset;
            // Half extents along the object's axes: a size of 2 with a scale of 3 gives a vector
            // of length 3 to either side of the centre.
            var ax = t.right * (d.size.X * 0.5f * scale.X);
            var az = t.forward * (d.size.Y * 0.5f * scale.Z);
            RlTexture tex;
            Vector2 uv0, uv1;
            if (d.sprite is { } sp && sp.texture is not null)
            {
                tex = Texture(sp.texture.file);
                // The lower bound of 1 avoids dividing by zero if the texture has no size.
                float w = Math.Max(1, tex.Width), h = Math.Max(1, tex.Height);
                // The sprite's pixel rectangle becomes a fraction of the texture: x 64 and width
                // 32 in a texture 256 wide run from 0.25 to 0.375.
                uv0 = new Vector2(sp.x / w, sp.y / h);
                uv1 = new Vector2((sp.x + sp.width) / w, (sp.y + sp.height) / h);
            }
            else
            {
                tex = Texture(mat.texture);
                uv0 = mat.mainTextureOffset;
                uv1 = mat.mainTextureOffset + mat.mainTextureScale;
            }
            // Swapping the two ends mirrors the picture without changing the corner order.
            if (d.flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
            if (d.flipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
            if (mat.blend == BlendMode.Additive) Blend(BlendMode.Additive);
            Rlgl.SetTexture(tex.Id);
            RenderCounters.triangles += 2;
            // The picture's top edge lies towards the object's forward.
            Quad(center - ax + az, center + ax + az, center + ax - az, center - ax - az,
                new Vector2(uv0.X, uv0.Y), new Vector2(uv1.X, uv0.Y), new Vector2(uv1.X, uv1.Y), new Vector2(uv0.X, uv1.Y), mat.color, mat.color);
            // The additive quad is drawn right away and alpha restored, because the following
            // decals rely on the mode set before the loop.
            if (mat.blend == BlendMode.Additive) { Rlgl.DrawRenderBatchActive(); Blend(BlendMode.Alpha); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- lines

    private void DrawLines(int mask, View view)
    {
        var list = EffectsRegistry.lines;
        for (int li = 0; li < list.Count; li++)
        {
            var line = list[li];
            if (!Visible(line, mask)) continue;
            int n = line.positionCount;
            if (n < 2) continue;
            Blend(line.blend);
            // Texture 0 selects rlgl's plain white default, so the ribbon shows its vertex colours
            // alone.
            Rlgl.SetTexture(0);
            // At least doubles when it grows, so slowly lengthening lines do not reallocate each
            // time.
            if (_sides.Length < n + 1) _sides = new Vector3[Math.Max(n + 1, _sides.Length * 2)];
            var t = line.transform;
            var flatUp = t.up;
            // Closing a line of two points would just draw the same segment twice.
            bool loop = line.loop && n > 2;
            // Per-point side vectors from the neighbouring points, so the ribbon has no gaps at its bends.
            for (int i = 0; i < n; i++)
            {
                // An open end uses itself as the missing neighbour, a loop wraps round. With four
                // points, point 0 has prev 0 when open and prev 3 when looped.
                int prev = i > 0 ? i - 1 : loop ? n - 1 : i;
                int next = i < n - 1 ? i + 1 : loop ? 0 : i;
                var p = line.WorldPoint(i);
                var tangent = line.WorldPoint(next) - line.WorldPoint(prev);
                // Neighbours in the same place give no direction, so a fixed axis stands in.
                if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
                // Flat ribbons lie in the plane across the object's up axis; others turn their
                // width towards the camera at each point.
                var normal = line.alignment == LineAlignment.Flat ? flatUp : view.ToCamera(p);
                var side = Vector3.Cross(tangent, normal);
                float len = side.Length();
                // The cross product vanishes when the tangent runs along the normal; normalising
                // it would then give invalid vertices.
                _sides[i] = len > 1e-6f ? side / len : Vector3.UnitX;
            }
            // Four points make three segments when open and four when looped, the last one leading
            // back to point 0 through j.
            int segments = loop ? n : n - 1;
            RenderCounters.drawCalls++;
            RenderCounters.triangles += segments * 2;
            var lift = flatUp * line.heightOffset;
            for (int s = 0; s < segments; s++)
            {
                int j = (s + 1) % n;
                // Position along the line counted by segment, not by distance: the second of four
                // segments runs from 0.25 to 0.5.
                float f0 = (float)s / segments, f1 = (float)(s + 1) / segments;
                var a = line.WorldPoint(s) + lift;
                var b = line.WorldPoint(j) + lift;
                float w0 = line.WidthAt(f0) * 0.5f, w1 = line.WidthAt(f1) * 0.5f;
                var c0 = line.ColorAt(f0);
                var c1 = line.ColorAt(f1);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                // Segments meeting at a bend use the same side vector and width there, so their
                // edges join.
                Vertex(a - _sides[s] * w0, new Vector2(f0, 0), c0);
                Vertex(a + _sides[s] * w0, new Vector2(f0, 1), c0);
                Vertex(b + _sides[j] * w1, new Vector2(f1, 1), c1);
                Vertex(b - _sides[j] * w1, new Vector2(f1, 0), c1);
                Rlgl.End();
            }
            // Flushed per line, because the next one may use another blend mode.
            Rlgl.DrawRenderBatchActive();
        }
    }

    // ---------------------------------------------------------------- particles

    private void DrawParticles(int mask, View view)
    {
        var systems = ParticleManager.Current.systems;
        for (int si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.particleCount == 0 || !Visible(ps, mask)) continue;
            Blend(ps.blend);
            var tex = Texture(ps.texture);
            Rlgl.SetTexture(tex.Id);
            RenderCounters.drawCalls++;
            RenderCounters.triangles += ps.particleCount * 2;
            bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            var parts = ps.particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                // Faded or shrunken particles add no quad.
                if (p.color.a <= 0.002f || p.size <= 0f) continue;
                // Local particles follow their object through the matrix, world ones stay where
                // they are. The matrix moves the centre but does not scale the size.
                var c = local ? Vector3.Transform(p.position, m) : p.position;
                float h = p.size * 0.5f;
                float rad = p.rotation * MathX.Deg2Rad;
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                // The camera's axes turned by the particle's angle: at 90 degrees r points along
                // the camera's up and u along its left, a counterclockwise turn on screen.
                var r = (view.right * cos + view.up * sin) * h;
                var u = (view.up * cos - view.right * sin) * h;
                Quad(c - r + u, c + r + u, c + r - u, c - r - u,
                    new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), p.color, p.color);
            }
            // Drawn per system, before the next one changes texture or blend mode.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- text

    private void DrawTexts(int mask, View view)
    {
        var list = EffectsRegistry.texts;
        if (list.Count == 0) return;
        Blend(BlendMode.Alpha);
        RenderCounters.drawCalls++;
        for (int i = 0; i < list.Count; i++)
        {
            var tm = list[i];
            if (string.IsNullOrEmpty(tm.text) || tm.color.a <= 0.002f || !Visible(tm, mask)) continue;
            var t = tm.transform;
            Vector3 right, up;
            // Text facing the camera borrows the camera's axes, so it lies parallel to the screen
            // instead of turning towards the camera's position.
            if (tm.faceCamera) { right = view.right; up = view.up; }
            else { right = t.right; up = t.up; }
            if (tm.shadow)
            {
                // Moves the shadow right and down by 6 % of the line height: 0.03 for a height of
                // 0.5. Its alpha follows the text's, so both fade together.
                float off = tm.lineHeight * 0.06f;
                _font.Draw(tm, t.position + (right - up) * off - view.forward * 0.001f, right, up, new GColor(0, 0, 0, tm.color.a * 0.6f));
            }
            // Drawn after the shadow, because without depth writes the later quads cover the
            // earlier ones.
            _font.Draw(tm, t.position, right, up, tm.color);
        }
        // EffectFont.Draw leaves its glyphs queued, so they are drawn here before the texture is
        // reset.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }
}
