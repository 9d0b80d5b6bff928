using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Camera = Quorvel.Engine.Rendering.Camera;
using Texture2D = Raylib_cs.Texture2D;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Draws the engine's world: render-texture cameras first, then screen cameras in depth order (each with its
/// layer mask), lit meshes (opaque, then transparent back to front), module passes, then screen text.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend
{
    private Shader _lit;
    private RlMaterial _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogRange, _locUnlit, _locEmission, _locTexOffset, _locTexScale;
    private readonly List<(Renderer r, float d, int lod)> _transparent = new(256);
    private readonly RenderFrame _frame = new();
    private readonly Dictionary<string, Texture2D> _textures = new();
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
        set { if (value != Raylib_cs.Raylib.IsWindowFullscreen()) ToggleFullscreen(); }
    }

    public static void ToggleFullscreen()
    {
        if (!Raylib_cs.Raylib.IsWindowFullscreen())
        {
            int m = Raylib_cs.Raylib.GetCurrentMonitor();
            Raylib_cs.Raylib.SetWindowSize(Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
        }
        Raylib_cs.Raylib.ToggleFullscreen();
    }

    /// <summary>Fonts for screen labels; the UI module may install its own.</summary>
    public static Func<Font?>? labelFontProvider;

    public RaylibRenderer()
    {
        var vs = File.ReadAllText(Path.Combine(ContentPaths.root, "Shaders", "lit.vs"));
        var fs = File.ReadAllText(Path.Combine(ContentPaths.root, "Shaders", "lit.fs"));
        _lit = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(_lit, "matNormal");
        _locLightDir = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPos = Raylib_cs.Raylib.GetShaderLocation(_lit, "viewPos");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(_lit, "fogRange");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(_lit, "unlit");
        _locEmission = Raylib_cs.Raylib.GetShaderLocation(_lit, "emission");
        _locTexOffset = Raylib_cs.Raylib.GetShaderLocation(_lit, "texOffset");
        _locTexScale = Raylib_cs.Raylib.GetShaderLocation(_lit, "texScale");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        SystemInfo.graphicsDeviceVersion = "OpenGL " + Rlgl.GetVersion();
    }

    public void RequestScreenshot(string path) => _pendingShot = path;

    public void Render(World world)
    {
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

        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Rl.C(env.background));
        bool first = true;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.targetTexture is not null || !cam.isActiveAndEnabled) continue;
            if (cam.cullingMask == 0 && cam.clearFlags is CameraClearFlags.Nothing or CameraClearFlags.Depth) continue;
            DrawCamera(cam, env, w, h, first);
            first = false;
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
        Raylib_cs.Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        _pendingShot = path;
        return true;
    }

    public bool lastScreenshotOk => _shotOk;

    private static RenderTexture2D EnsureRenderTexture(RenderTexture rt)
    {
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
        Raylib_cs.Raylib.ImageFlipVertical(ref img);
        bool ok = Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
        RenderTexture.ReportSaved(rt, ok);
    }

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
                if (!firstOnTarget) RaylibNative.ClearDepth();
                break;
        }
        var t = cam.transform;
        var pos = t.position;
        var rc = new Camera3D
        {
            Position = Rl.V(pos),
            Target = Rl.V(pos + t.forward),
            Up = Rl.V(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        Raylib_cs.Raylib.BeginMode3D(rc);
        SetLighting(env, pos, cam.cullingMask);
        int mask = cam.cullingMask;
        var frustum = Frustum.Of(cam, (float)w / Math.Max(1, h), h);
        _transparent.Clear();
        _opaqueCount = 0;
        var list = RenderRegistry.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r is not MeshRenderer mr || mr.mesh is null) continue;
            var mat = mr.sharedMaterial;
            if (mat.color.a <= 0.002f) continue; // nothing to see, opaque or blended
            var world = mr.transform.localToWorldMatrix;
            mr.mesh.bounds.WorldSphere(world, out var center, out float radius);
            RenderCounters.tested++;
            if (!frustum.Intersects(center, radius)) { RenderCounters.culled++; continue; }
            int lod = MeshCache.LodFor(mr.mesh, frustum.PixelDiameter(center, radius));
            if (mat.isTransparent || mat.renderQueue > 0)
            {
                _transparent.Add((r, Vector3.DistanceSquared(pos, r.transform.position) - mat.renderQueue * 1e6f - r.sortingOrder * 1e5f, lod));
                continue;
            }
            if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
            _opaque[_opaqueCount++] = new DrawItem(mr, mat, lod, TextureIdOf(mat), mat.doubleSided);
        }
        // Opaque draws grouped by state (faces, texture, mesh, lighting), so each change is made once.
        Array.Sort(_opaque, 0, _opaqueCount, DrawItemOrder.instance);
        BeginMeshDraws();
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref readonly var it = ref _opaque[i];
            DrawMeshRenderer(it.renderer, it.material, it.lod);
        }
        Array.Clear(_opaque, 0, _opaqueCount);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
            Rlgl.DisableDepthMask();
            var blend = (Rendering.BlendMode)(-1);
            foreach (var (r, _, lod) in _transparent)
            {
                var mr = (MeshRenderer)r;
                var mat = mr.sharedMaterial;
                var want = mat.blend == Rendering.BlendMode.Additive ? Rendering.BlendMode.Additive : Rendering.BlendMode.Alpha;
                if (want != blend)
                {
                    Raylib_cs.Raylib.BeginBlendMode(want == Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    blend = want;
                }
                DrawMeshRenderer(mr, mat, lod);
            }
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }
        EndMeshDraws();
        var passes = RaylibPasses.all;
        for (int p = 0; p < passes.Count; p++)
        {
            try { passes[p].Draw3D(cam, _frame); }
            catch (Exception e) { Log.Exception(e, $"3D pass {passes[p].GetType().Name}"); }
        }
        Raylib_cs.Raylib.EndMode3D();
    }

    private void SetLighting(SceneEnvironment env, Vector3 viewPos, int cullingMask)
    {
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
            int r = ((cullingMask & (1 << l.gameObject.layer)) != 0 ? 2 : 0) + (ReferenceEquals(l.gameObject.scene, active) ? 1 : 0) + 1;
            if (r > rank) { sun = l; rank = r; }
        }
        if (sun is not null)
        {
            dir = sun.transform.forward;
            col = new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity;
        }
        var d = Rl.V(dir);
        SetVec3(_locLightDir, d);
        SetVec3(_locLightColor, col);
        SetVec3(_locAmbient, new Vector3(env.ambient.r, env.ambient.g, env.ambient.b));
        SetVec3(_locViewPos, Rl.V(viewPos));
        SetVec3(_locFogColor, new Vector3(env.fogColor.r, env.fogColor.g, env.fogColor.b));
        var fr = env.fog ? new Vector2(env.fogStart, env.fogEnd) : new Vector2(1, 0);
        Raylib_cs.Raylib.SetShaderValue(_lit, _locFogRange, &fr, ShaderUniformDataType.Vec2);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib_cs.Raylib.SetShaderValue(_lit, loc, &v, ShaderUniformDataType.Vec3);

    private readonly struct DrawItem
    {
        public readonly MeshRenderer renderer;
        public readonly Rendering.Material material;
        public readonly int lod;
        public readonly uint texture;
        public readonly bool doubleSided;
        public readonly int meshKey;

        public DrawItem(MeshRenderer r, Rendering.Material m, int lod, uint texture, bool doubleSided)
        {
            renderer = r; material = m; this.lod = lod; this.texture = texture; this.doubleSided = doubleSided;
            meshKey = r.mesh!.primitive == PrimitiveType.Custom ? RuntimeHelpers.GetHashCode(r.mesh) : (int)r.mesh.primitive * 4 + lod;
        }
    }

    private sealed class DrawItemOrder : IComparer<DrawItem>
    {
        public static readonly DrawItemOrder instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.doubleSided != b.doubleSided) return a.doubleSided ? 1 : -1;
            if (a.texture != b.texture) return a.texture.CompareTo(b.texture);
            if (a.material.unlit != b.material.unlit) return a.material.unlit ? 1 : -1;
            if (a.material.emission != b.material.emission) return a.material.emission.CompareTo(b.material.emission);
            return a.meshKey.CompareTo(b.meshKey);
        }
    }

    private DrawItem[] _opaque = new DrawItem[1024];
    private int _opaqueCount;

    // What the lit shader last received this camera; a draw sends only what differs.
    private float _curUnlit, _curEmission;
    private Vector2 _curOffset, _curScale;
    private Vector4 _curColor;
    private uint _curTexture;
    private uint _curVao;
    private bool _curDoubleSided;
    private Matrix4x4 _viewProj;

    private uint TextureIdOf(Rendering.Material mat) => mat.texture is null ? Rlgl.GetTextureIdDefault() : GetTexture(mat.texture).Id;

    /// <summary>Binds the lit shader once for the camera's mesh draws; view and projection are sent once.</summary>
    private void BeginMeshDraws()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_lit.Id);
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var proj = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _viewProj = view * proj;
        int locView = _lit.Locs[(int)ShaderLocationIndex.MatrixView], locProj = _lit.Locs[(int)ShaderLocationIndex.MatrixProjection];
        if (locView >= 0) Rlgl.SetUniformMatrix(locView, Matrix4x4.Transpose(view));
        if (locProj >= 0) Rlgl.SetUniformMatrix(locProj, Matrix4x4.Transpose(proj));
        int zero = 0;
        int locTex = _lit.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (locTex >= 0) Rlgl.SetUniform(locTex, &zero, (int)ShaderUniformDataType.Int, 1);
        var white = new Vector4(1, 1, 1, 1);
        int locCol = _lit.Locs[(int)ShaderLocationIndex.VertexColor];
        if (locCol >= 0) Rlgl.SetVertexAttributeDefault(locCol, &white, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.ActiveTextureSlot(0);
        _curUnlit = _curEmission = float.NaN;
        _curOffset = _curScale = new Vector2(float.NaN);
        _curColor = new Vector4(float.NaN);
        _curTexture = uint.MaxValue;
        _curVao = uint.MaxValue;
        _curDoubleSided = false;
    }

    private void EndMeshDraws()
    {
        if (_curDoubleSided) Rlgl.EnableBackfaceCulling();
        _curDoubleSided = false;
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void DrawMeshRenderer(MeshRenderer mr, Rendering.Material mat, int lod)
    {
        var mesh = MeshCache.Get(mr.mesh!, lod);
        float unlit = mat.unlit ? 1f : 0f;
        if (unlit != _curUnlit) { _curUnlit = unlit; Rlgl.SetUniform(_locUnlit, &unlit, (int)ShaderUniformDataType.Float, 1); }
        float em = mat.emission;
        if (em != _curEmission) { _curEmission = em; Rlgl.SetUniform(_locEmission, &em, (int)ShaderUniformDataType.Float, 1); }
        var off = mat.mainTextureOffset;
        if (off != _curOffset) { _curOffset = off; Rlgl.SetUniform(_locTexOffset, &off, (int)ShaderUniformDataType.Vec2, 1); }
        var sc = mat.mainTextureScale;
        if (sc != _curScale) { _curScale = sc; Rlgl.SetUniform(_locTexScale, &sc, (int)ShaderUniformDataType.Vec2, 1); }
        var c = mat.color;
        var col = new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f);
        if (col != _curColor) { _curColor = col; Rlgl.SetUniform(_lit.Locs[(int)ShaderLocationIndex.ColorDiffuse], &col, (int)ShaderUniformDataType.Vec4, 1); }
        uint tex = TextureIdOf(mat);
        if (tex != _curTexture) { _curTexture = tex; Rlgl.EnableTexture(tex); }
        if (mat.doubleSided != _curDoubleSided)
        {
            _curDoubleSided = mat.doubleSided;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        }
        var model = Rl.ModelMatrix(mr.transform.localToWorldMatrix);
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixModel], Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inv);
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixNormal], inv);
        Rlgl.SetUniformMatrix(_lit.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(model * _viewProj));
        if (mesh.VaoId != _curVao) { _curVao = mesh.VaoId; Rlgl.EnableVertexArray(mesh.VaoId); }
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        RenderCounters.drawCalls++;
        RenderCounters.triangles += mesh.TriangleCount;
    }

    private Texture2D GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var file = ContentPaths.Resolve(path, ".png");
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
            var f = Raylib_cs.Raylib.LoadFontEx(ttf, 64, codepoints, codepoints.Length);
            if (f.GlyphCount > 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _labelFont = f;
            }
        }
        return _labelFont;
    }

    private void DrawLabels(int w, int h)
    {
        var labels = ScreenLabel.all;
        if (labels.Count == 0) return;
        var font = LabelFont();
        float k = h / 720f;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (string.IsNullOrEmpty(l.text)) continue;
            float size = l.size * k;
            var m = Raylib_cs.Raylib.MeasureTextEx(font, l.text, size, size * 0.04f);
            var p = new Vector2(l.position.X * w - m.X * l.alignment, l.position.Y * h - m.Y * 0.5f);
            if (l.shadow) Raylib_cs.Raylib.DrawTextEx(font, l.text, p + new Vector2(2, 2) * k, size, size * 0.04f, new RlColor(0, 0, 0, (int)(110 * l.color.a)));
            Raylib_cs.Raylib.DrawTextEx(font, l.text, p, size, size * 0.04f, Rl.C(l.color));
        }
    }
}
