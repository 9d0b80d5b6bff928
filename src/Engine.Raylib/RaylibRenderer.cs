using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws the engine's world: render-texture cameras first, then screen cameras in depth order (each with its
/// layer mask), lit meshes (opaque, then transparent back to front), module passes, then screen text.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    private readonly MeshBatcher _meshes;
    /// <summary>
    /// Reused for every camera and frame: a pass must read it during its call and not keep it for
    /// later.
    /// </summary>
    private readonly RenderFrame _frame = new();
    /// <summary>
    /// Keyed by the path as the material gives it. Paths that weren't found are kept too.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new();
    /// <summary>
    /// Where the next frame is to be saved, or null when no screenshot is waiting.
    /// </summary>
    private string? _pendingShot;
    private bool _shotOk;
    private Font _labelFont;
    private bool _labelFontLoaded;

    public bool debugDraw { get; set; }
    public int width => Raylib_cs.Raylib.GetScreenWidth();
    public int height => Raylib_cs.Raylib.GetScreenHeight();

    public bool fullScreen
    {
        get => Raylib_cs.Raylib.IsWindowFullscreen();
        // The platform call only toggles, so it is made just when the wanted state differs from
        // the current one.
        set { if (value != Raylib_cs.Raylib.IsWindowFullscreen()) ToggleFullscreen(); }
    }

    public static void ToggleFullscreen() => WindowPlacement.Toggle();

    /// <summary>Fonts for screen labels; the UI module may install its own.</summary>
    public static Func<Font?>? labelFontProvider;

    public RaylibRenderer()
    {
        _meshes = new MeshBatcher(TextureIdOf);
        SystemInfo.graphicsDeviceVersion = "OpenGL " + Rlgl.GetVersion();
    }

    /// <summary>
    /// Only stores the path; Render writes the image at the end of the next frame. A second request
    /// before then replaces the first.
    /// </summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    /// <summary>
    /// When set, frames are drawn into this target the window's size instead of the window, and each frame waits for
    /// the GPU to finish (the render benchmark times whole frames without the window's buffer swap).
    /// </summary>
    public RenderTexture2D? offscreenTarget;

    /// <summary>Makes <see cref="offscreenTarget"/> the window's size (or drops it with <paramref name="on"/> false).</summary>
    public void UseOffscreenTarget(bool on)
    {
        // The old target is released first, so calling this again with true remakes it. That is
        // needed after a window resize, as the target doesn't follow the window's size.
        if (offscreenTarget is { } old) { Raylib_cs.Raylib.UnloadRenderTexture(old); offscreenTarget = null; }
        if (on) offscreenTarget = Raylib_cs.Raylib.LoadRenderTexture(width, height);
    }

    public void Render(World world)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = width, h = height;
        _frame.width = w; _frame.height = h; _frame.world = world; _frame.debugDraw = debugDraw;
        var env = SceneManager.GetActiveScene().environment;
        var cams = RenderRegistry.camerasInOrder;

        // Off-screen cameras first, so raw images show this frame's picture.
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.targetTexture is null || !cam.isActiveAndEnabled) continue;
            var rt = EnsureRenderTexture(cam.targetTexture);
            Raylib_cs.Raylib.BeginTextureMode(rt);
            _frame.offscreen = true;
            DrawCamera(cam, env, cam.targetTexture.width, cam.targetTexture.height, true);
            Raylib_cs.Raylib.EndTextureMode();
            if (cam.targetTexture.pendingPngPath is { } png) SaveRenderTexture(cam.targetTexture, rt, png);
        }
        _frame.offscreen = false;

        var target = offscreenTarget;
        // The 3D world goes into a picture of its own when it is drawn smaller than the window or smoothed; else
        // straight onto the screen.
        float scale = CurrentScale();
        // A scaled picture has no multisampling of its own: it is smoothed instead.
        var aa = GraphicsSettings.antiAliasInUse;
        bool smooth = (aa == AntiAliasMode.EdgeSmoothing || (aa == AntiAliasMode.Msaa && scale < 0.999f)) && _picture.smoothingAvailable;
        bool apart = smooth || scale < 0.999f;
        int sw = apart ? Math.Max(1, (int)MathF.Round(w * scale)) : w, sh = apart ? Math.Max(1, (int)MathF.Round(h * scale)) : h;
        if (apart) _picture.Begin(sw, sh);
        else if (target is { } rtt) Raylib_cs.Raylib.BeginTextureMode(rtt);
        else Raylib_cs.Raylib.BeginDrawing();
        // A full clear costs a software GL milliseconds: the screen is cleared once, by the first camera that clears
        // it, and a camera that draws nothing is left out when a later one clears what it would have cleared.
        int firstColourClear = NextColourClear(cams, 0);
        if (firstColourClear < 0 || !OnlyEmptyBefore(cams, firstColourClear)) Raylib_cs.Raylib.ClearBackground(Rl.C(env.background));
        bool first = true;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!OnScreen(cam)) continue;
            if (cam.cullingMask == 0 && (cam.clearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth || NextColourClear(cams, i + 1) >= 0)) continue;
            DrawCamera(cam, env, sw, sh, first);
            first = false;
        }
        if (apart)
        {
            ScenePicture.End();
            if (target is { } rtt2) Raylib_cs.Raylib.BeginTextureMode(rtt2); else Raylib_cs.Raylib.BeginDrawing();
            _picture.Present(w, h, smooth);
        }
        _frame.camera = null;
        DrawLabels(w, h); // under the UI: panels cover plain screen text
        var passes = RaylibPasses.all;
        for (int p = 0; p < passes.Count; p++)
        {
            try { passes[p].Draw2D(_frame); }
            catch (Exception e) { Log.Exception(e, $"2D pass {passes[p].GetType().Name}"); }
        }
        if (_pendingShot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib_cs.Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(_pendingShot));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _shotOk = Raylib_cs.Raylib.ExportImage(img, _pendingShot);
            Raylib_cs.Raylib.UnloadImage(img);
            Log.Info(_shotOk ? $"screenshot written to {_pendingShot}" : $"screenshot to {_pendingShot} failed");
            _pendingShot = null;
        }
        if (target is not null)
        {
            Raylib_cs.Raylib.EndTextureMode();
            RaylibNative.Finish();
        }
        else Raylib_cs.Raylib.EndDrawing();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        DevOverlay.NoteRender(ms);
        if (target is null) NoteForScale(started, ms);
    }

    private readonly ScenePicture _picture = new();
    private readonly RenderScaleController _autoScale = new();
    private long _lastFrameAt;
    private int _lastChosenScale = -1;

    /// <summary>The scale of this frame's 3D picture: the chosen one, or the automatic one's current value.</summary>
    private float CurrentScale()
    {
        int chosen = GraphicsSettings.renderScalePercent;
        if (chosen != _lastChosenScale)
        {
            // Automatic starts from full size again whenever it is chosen.
            _lastChosenScale = chosen;
            _autoScale.Reset(1f);
        }
        float scale = chosen == 0 ? _autoScale.scale : chosen / 100f;
        GraphicsSettings.renderScaleInUse = scale;
        return scale;
    }

    private void NoteForScale(long started, double renderMs)
    {
        long last = _lastFrameAt;
        _lastFrameAt = started;
        if (last == 0 || GraphicsSettings.renderScalePercent != 0) return;
        double interval = System.Diagnostics.Stopwatch.GetElapsedTime(last, started).TotalMilliseconds;
        int cap = FramePacing.effectiveCap;
        double period = 1000.0 / (cap > 0 ? cap : 60);
        if (_autoScale.Note(renderMs, interval, period) && Log.enabled) Log.Debug($"renderer: automatic render scale now {_autoScale.scale * 100f:0} %");
    }

    private static bool OnScreen(Camera cam) => cam.targetTexture is null && cam.isActiveAndEnabled;

    /// <summary>
    /// Both kinds go through ClearBackground in DrawCamera, which clears depth along with colour.
    /// </summary>
    private static bool ClearsColour(Camera cam) => cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;

    /// <summary>The first on-screen camera from <paramref name="from"/> on that clears colour and depth, or −1.</summary>
    private static int NextColourClear(IReadOnlyList<Camera> cams, int from)
    {
        for (int i = from; i < cams.Count; i++)
            if (OnScreen(cams[i]) && ClearsColour(cams[i])) return i;
        return -1;
    }

    /// <summary>Whether every on-screen camera before <paramref name="index"/> draws nothing.</summary>
    private static bool OnlyEmptyBefore(IReadOnlyList<Camera> cams, int index)
    {
        for (int i = 0; i < index; i++)
            if (OnScreen(cams[i]) && cams[i].cullingMask != 0) return false;
        return true;
    }

    /// <summary>
    /// True means only that the request was stored. Read lastScreenshotOk after the next Render for
    /// the outcome.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        _pendingShot = path;
        return true;
    }

    /// <summary>
    /// Result of the latest screenshot written; false before the first, and unchanged while a new
    /// one is waiting.
    /// </summary>
    public bool lastScreenshotOk => _shotOk;

    private static RenderTexture2D EnsureRenderTexture(RenderTexture rt)
    {
        // The GPU target is kept on the RenderTexture itself and reused while its size matches.
        // After a resize the old one is unloaded and a new one made, so a handle must not be kept
        // between frames.
        if (rt.backendHandle is RenderTexture2D existing && existing.Texture.Width == rt.width && existing.Texture.Height == rt.height) return existing;
        if (rt.backendHandle is RenderTexture2D old) Raylib_cs.Raylib.UnloadRenderTexture(old);
        var made = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        Raylib_cs.Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        rt.backendHandle = made;
        return made;
    }

    private static void SaveRenderTexture(RenderTexture rt, RenderTexture2D tex, string path)
    {
        var img = Raylib_cs.Raylib.LoadImageFromTexture(tex.Texture);
        // OpenGL stores a render texture bottom row first, so the image is turned over before
        // export.
        Raylib_cs.Raylib.ImageFlipVertical(ref img);
        bool ok = Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
        RenderTexture.ReportSaved(rt, ok);
    }

    /// <summary>
    /// The caller has already bound the target and passes its size. firstOnTarget says that no
    /// camera has been drawn on it in this frame.
    /// </summary>
    private void DrawCamera(Camera cam, SceneEnvironment env, int w, int h, bool firstOnTarget)
    {
        _frame.camera = cam;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Raylib_cs.Raylib.ClearBackground(Rl.C(cam.clearFlags == CameraClearFlags.Skybox ? env.background : cam.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // Keeps the colours of earlier cameras but lets this one draw over them whatever
                // their depth.
                if (!firstOnTarget) RaylibNative.ClearDepth();
                break;
        }
        var t = cam.transform;
        var pos = t.position;
        // For an orthographic camera raylib reads FovY as the height of the view in world units,
        // while orthographicSize is half of it: size 5 gives 10. The target is one step along
        // forward, and Rl.V converts each vector to raylib's frame.
        var rc = new Camera3D
        {
            Position = Rl.V(pos),
            Target = Rl.V(pos + t.forward),
            Up = Rl.V(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // Must come before BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib_cs.Raylib.BeginMode3D(rc);
        // Set anew for each camera, because the choice of sun depends on its culling mask and the
        // shading on its position.
        SetLighting(env, pos, cam.cullingMask);
        _meshes.DrawCamera(cam, w, h);
        var passes = RaylibPasses.all;
        for (int p = 0; p < passes.Count; p++)
        {
            try { passes[p].Draw3D(cam, _frame); }
            catch (Exception e) { Log.Exception(e, $"3D pass {passes[p].GetType().Name}"); }
        }
        Raylib_cs.Raylib.EndMode3D();
    }

    /// <summary>
    /// Picks one directional light as the sun and hands it to the batcher with ambient and fog.
    /// Directions and positions are converted to raylib's frame here.
    /// </summary>
    private void SetLighting(SceneEnvironment env, Vector3 viewPos, int cullingMask)
    {
        // Used when there is no directional light at all: a slightly warm sun from above.
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));
        Vector3 col = new(1f, 0.97f, 0.9f);
        // A sun on a layer the camera draws wins (the hero preview keeps its own light); then the active
        // scene's sun over persistent ones.
        var lights = RenderRegistry.lights;
        Light? sun = null;
        int rank = 0;
        var active = SceneManager.GetActiveScene();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional) continue;
            // The layer outweighs the scene: a light on a drawn layer in another scene ranks
            // 2+0+1=3, one on a hidden layer in the active scene 0+1+1=2. The final 1 lets even a
            // light matching neither beat the starting rank of 0.
            int r = ((cullingMask & (1 << l.gameObject.layer)) != 0 ? 2 : 0) + (ReferenceEquals(l.gameObject.scene, active) ? 1 : 0) + 1;
            // Strictly greater, so among equal lights the first in the list stays.
            if (r > rank) { sun = l; rank = r; }
        }
        if (sun is not null)
        {
            dir = sun.transform.forward;
            col = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
        }
        // Fog that is off is passed as a start of 1 beyond an end of 0, with no separate flag.
        var fr = env.fog ? new Vector2(env.fogStart, env.fogEnd) : new Vector2(1, 0);
        _meshes.SetLighting(Rl.V(dir), col, new Vector3(env.ambient.r, env.ambient.g, env.ambient.b), Rl.V(viewPos),
            new Vector3(env.fogColor.r, env.fogColor.g, env.fogColor.b), fr);
    }

    /// <summary>
    /// A material without a texture gets raylib's default white one, so its own colour shows
    /// unchanged.
    /// </summary>
    private uint TextureIdOf(Rendering.Material mat) => mat.texture is null ? Rlgl.GetTextureIdDefault() : GetTexture(mat.texture).Id;

    private Texture2D GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var file = ContentPaths.Resolve(path, ".png");
        if (file is not null && RegularFile.Kind(file) is { } kind) { Log.ContentError(file, $"it is {kind}, not a plain file"); file = null; }
        if (file is null)
        {
            Log.Error($"texture '{path}' not found");
            t = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        else
        {
            t = Raylib_cs.Raylib.LoadTexture(file);
            Raylib_cs.Raylib.GenTextureMipmaps(ref t);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }
        _textures[path] = t;
        return t;
    }

    private Font LabelFont()
    {
        var provided = labelFontProvider?.Invoke();
        if (provided is { } pf) return pf;
        if (_labelFontLoaded) return _labelFont;
        _labelFontLoaded = true;
        _labelFont = Raylib_cs.Raylib.GetFontDefault();
        var dir = Path.Combine(ContentPaths.root, "Fonts");
        var ttf = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault() : null;
        if (ttf is not null)
        {
            var codepoints = Enumerable.Range(32, 95).ToArray();
            if (FontLoader.Load(ttf, 64, codepoints, out var bad) is { } f)
            {
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _labelFont = f;
            }
            else Log.Error($"font {ttf} is broken ({bad}); labels use raylib's built-in font");
        }
        return _labelFont;
    }

    private void DrawLabels(int w, int h)
    {
        var labels = ScreenLabel.all;
        if (labels.Count == 0) return;
        var font = LabelFont();
        // Label sizes are meant for a screen 720 high: at 1080 k is 1.5, and size 20 is drawn at
        // 30.
        float k = h / 720f;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.text)) continue;
            float size = l.size * k;
            var m = Raylib_cs.Raylib.MeasureTextEx(font, l.text, size, size * 0.04f);
            // Positions are fractions of the screen, and alignment is the share of the text's
            // width to the left of the point. At width 1280, x 0.5 and alignment 0.5, a text 200
            // wide starts at 640−100=540. Vertically it is always centred on the point.
            var p = new Vector2(l.position.X * w - m.X * l.alignment, l.position.Y * h - m.Y * 0.5f);
            // The shadow fades with its label: at alpha 0.5 it is drawn with 55 of 255.
            if (l.shadow) Raylib_cs.Raylib.DrawTextEx(font, l.text, p + new Vector2(2, 2) * k, size, size * 0.04f, new RlColor(0, 0, 0, (int)(110 * l.color.a)));
            Raylib_cs.Raylib.DrawTextEx(font, l.text, p, size, size * 0.04f, Rl.C(l.color));
        }
    }
}
