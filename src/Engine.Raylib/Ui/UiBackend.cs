using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Raylib_cs;
using GameTexture = Quorvel.Engine.Rendering.Texture2D;
using RaylibApi = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Quorvel.Engine.Raylib.Ui;

/// <summary>
/// Draws the UI system's draw lists in the window: textured quads through rlgl (atlases uploaded on
/// first use, with mipmaps), glyphs from the sized font cache, scissor clips for scroll views, and
/// render textures from cameras (flipped, as GL stores them).
/// </summary>
public static class UiBackend
{
    private static UiPass? s_pass;

    /// <summary>Hooks the UI into the window: the draw pass and real text measurement. Safe to call twice.</summary>
    public static void Install()
    {
        // WindowHost's constructor calls this directly and again through windowOpened; without the
        // guard a second pass would be registered and the UI drawn twice.
        if (s_pass is not null) return;
        s_pass = new UiPass();
        RaylibPasses.Register(s_pass);
        TextMetrics.measurer = new RaylibTextMeasurer();
        // The file stays null until the first UI frame runs Prepare, and when the font is missing
        // or broken, so callers can get null. A request for 48 px gets the 51 px raster, as 45
        // falls short.
        Effects.EffectFont.provider = text => s_pass.fonts.file is null ? null : s_pass.fonts.ForText(48, text);
    }

    /// <summary>Milliseconds the UI pass took: last frame, mean and worst since start.</summary>
    public static (double last, double mean, double max, int frames) drawTimes =>
        s_pass is null ? (0, 0, 0, 0) : (s_pass.lastMs, s_pass.frames == 0 ? 0 : s_pass.totalMs / s_pass.frames, s_pass.maxMs, s_pass.frames);

    private sealed class UiPass : IRaylibPass
    {
        public readonly UiFonts fonts = new();
        private readonly Stopwatch _sw = new();
        /// <summary>
        /// Textures that name the same path share one upload. Failed loads are stored too, as the
        /// default texture.
        /// </summary>
        private readonly Dictionary<string, RlTexture> _byFile = new(StringComparer.Ordinal);
        public double lastMs, totalMs, maxMs;
        public int frames;
        private int _seen;
        /// <summary>
        /// Window height for the current frame; clips, quads and glyphs subtract their y from it.
        /// </summary>
        private int _height;
        /// <summary>
        /// Used only for counting draw calls; 0 means the next quad command counts as a new one.
        /// </summary>
        private uint _lastTexture;

        public int order => 1000;

        public void Draw3D(Camera camera, RenderFrame frame) { }

        public void Draw2D(RenderFrame frame)
        {
            if (frame.offscreen) return;
            var ui = frame.world.FindSystem<UISystem>();
            if (ui is null || ui.drawListCount == 0) return;
            // What was drawn before (the 3D world) is flushed first, so the timing is the UI's own.
            Rlgl.DrawRenderBatchActive();
            _sw.Restart();
            fonts.Prepare();
            // Every glyph this frame draws is rasterised before the first is drawn.
            for (int i = 0; i < ui.drawListCount; i++)
            {
                var glyphs = ui.GetDrawListAt(i).glyphs;
                for (int g = 0; g < glyphs.Length; g++) fonts.Need(glyphs[g].size, glyphs[g].codepoint);
            }
            // A rebuild unloads the font texture it replaces, so this must come after the flush
            // above and before any glyph is queued.
            fonts.Build();
            _height = frame.height;
            // With culling and depth testing off, quads show whichever way they wind and only list
            // order decides what covers what.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            _lastTexture = 0;
            for (int i = 0; i < ui.drawListCount; i++) DrawList(ui.GetDrawListAt(i));
            // Queued quads are drawn with the state in force at the flush, so this precedes
            // restoring culling, and precedes the clock reading so the submission is timed.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
            lastMs = _sw.Elapsed.TotalMilliseconds;
            // The first seconds load fonts and textures; the figures are for the steady state.
            if (++_seen <= 120) return;
            // The 121st drawn frame is the first to count, so the first log line comes at drawn
            // frame 720.
            totalMs += lastMs;
            maxMs = Math.Max(maxMs, lastMs);
            frames++;
            if (frames % 600 == 0) Log.Info($"UI pass: {totalMs / frames:0.000} ms mean, {maxMs:0.000} ms worst over {frames} frames");
        }

        /// <summary>
        /// Blend and clip are tracked per list and closed at its end, so neither leaks into the
        /// next list.
        /// </summary>
        private void DrawList(UiDrawList list)
        {
            var cmds = list.commands;
            var quads = list.quads;
            var glyphs = list.glyphs;
            bool additive = false;
            bool clipped = false;
            for (int c = 0; c < cmds.Length; c++)
            {
                ref readonly var cmd = ref cmds[c];
                switch (cmd.kind)
                {
                    case UiCommandKind.Quads:
                        {
                            bool add = cmd.blend == UiBlend.Additive;
                            if (add != additive)
                            {
                                if (add) RaylibApi.BeginBlendMode(Raylib_cs.BlendMode.Additive); else RaylibApi.EndBlendMode();
                                additive = add;
                            }
                            uint tex = TextureId(cmd.texture, out bool flip, out bool placeholder);
                            for (int q = cmd.start; q < cmd.start + cmd.count; q++) DrawQuad(quads[q], tex, flip, placeholder);
                            // The batch issues a call whenever the texture changes.
                            if (tex != _lastTexture) { RenderCounters.drawCalls++; _lastTexture = tex; }
                            RenderCounters.triangles += cmd.count * 2;
                            break;
                        }
                    case UiCommandKind.Glyphs:
                        // Glyphs use normal blending, so an additive run of quads ends here.
                        if (additive) { RaylibApi.EndBlendMode(); additive = false; }
                        for (int g = cmd.start; g < cmd.start + cmd.count; g++) DrawGlyph(glyphs[g]);
                        RenderCounters.drawCalls++;
                        RenderCounters.triangles += cmd.count * 2;
                        // Glyphs bind the font's texture, so a following quad command counts as a
                        // new call even if it reuses the earlier texture.
                        _lastTexture = 0;
                        break;
                    case UiCommandKind.PushClip:
                        // raylib holds one scissor rectangle, not a stack, so cmd.clip has to be
                        // the whole region to apply, outer clips included.
                        Scissor(cmd.clip);
                        clipped = true;
                        break;
                    case UiCommandKind.PopClip:
                        // A count of 1 means cmd.clip holds the rectangle to go back to; otherwise
                        // clipping is turned off.
                        if (cmd.count == 1) Scissor(cmd.clip);
                        else { RaylibApi.EndScissorMode(); clipped = false; }
                        break;
                }
            }
            if (additive) RaylibApi.EndBlendMode();
            if (clipped) RaylibApi.EndScissorMode();
        }

        /// <summary>
        /// Edges round outwards so partly covered pixels are kept, and yMax becomes the top. At
        /// height 720, y from 100.5 to 300.25 gives top 419 and bottom 620, 201 pixels high.
        /// </summary>
        private void Scissor(Rect r)
        {
            int x0 = (int)MathF.Floor(r.xMin), x1 = (int)MathF.Ceiling(r.xMax);
            int yTop = (int)MathF.Floor(_height - r.yMax), yBottom = (int)MathF.Ceiling(_height - r.yMin);
            RaylibApi.BeginScissorMode(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
        }

        /// <summary>
        /// The default texture is a single white pixel, so a quad using it shows its plain colour.
        /// Only a render texture with a live handle sets flip; one without sets placeholder.
        /// </summary>
        private uint TextureId(EngineObject? t, out bool flip, out bool placeholder)
        {
            flip = false;
            placeholder = false;
            switch (t)
            {
                case null:
                    return Rlgl.GetTextureIdDefault();
                case RenderTexture rt:
                    if (rt.backendHandle is RenderTexture2D r && r.Texture.Id != 0) { flip = true; return r.Texture.Id; }
                    placeholder = true;
                    return Rlgl.GetTextureIdDefault();
                case GameTexture gt:
                    if (gt.backendHandle is RlTexture have && have.Id != 0) return have.Id;
                    return Upload(gt);
                default:
                    return Rlgl.GetTextureIdDefault();
            }
        }

        private uint Upload(GameTexture gt)
        {
            if (string.IsNullOrEmpty(gt.file)) return Rlgl.GetTextureIdDefault();
            if (!_byFile.TryGetValue(gt.file, out var tex))
            {
                tex = File.Exists(gt.file) && RegularFile.Kind(gt.file) is null ? RaylibApi.LoadTexture(gt.file) : default;
                if (tex.Id == 0)
                {
                    Log.Error($"UI texture {gt.file} did not load; drawn plain");
                    tex = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
                else
                {
                    RaylibApi.GenTextureMipmaps(ref tex);
                    RaylibApi.SetTextureFilter(tex, TextureFilter.Trilinear);
                    RaylibApi.SetTextureWrap(tex, TextureWrap.Clamp);
                }
                _byFile[gt.file] = tex;
            }
            gt.backendHandle = tex;
            return tex.Id;
        }

        private void DrawQuad(in UiQuad q, uint tex, bool flip, bool placeholder)
        {
            var c = q.color;
            // Dims the quad to a dark blue: white becomes (0.25, 0.3, 0.4), with alpha kept.
            if (placeholder) c = new Color(c.r * 0.25f, c.g * 0.3f, c.b * 0.4f, c.a);
            // Flushes if four more vertices would not fit; done before Begin so a quad is not
            // split between batches.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            // raylib's quad order: top-left, bottom-left, bottom-right, top-right (y down).
            Vertex(q.p3, q.uv3, flip);
            Vertex(q.p0, q.uv0, flip);
            Vertex(q.p1, q.uv1, flip);
            Vertex(q.p2, q.uv2, flip);
            Rlgl.End();
        }

        private void Vertex(Vector2 p, Vector2 uv, bool flip)
        {
            // rlgl attaches the current texture coordinate to the next vertex, so it is set first.
            Rlgl.TexCoord2f(uv.X, flip ? 1f - uv.Y : uv.Y);
            Rlgl.Vertex2f(p.X, _height - p.Y);
        }

        private void DrawGlyph(in UiGlyph g)
        {
            if (g.size < 1f) return;
            // The raster is usually a little larger than asked and is scaled down when drawn: 17
            // px text uses the 18 px font.
            var font = fonts.Get(g.size);
            var pos = new Vector2(g.position.X, _height - g.position.Y);
            // Whole pixels keep small text sharp when it is drawn at its own size.
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            RaylibApi.DrawTextCodepoint(font, g.codepoint, pos, g.size, new Raylib_cs.Color(g.color.R8, g.color.G8, g.color.B8, g.color.A8));
        }
    }
}
