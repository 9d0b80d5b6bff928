using System.Numerics;
using Quorvel.Engine.Rendering;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The 3D picture drawn apart from the screen when it is drawn at a render scale below 1 or its edges are smoothed:
/// the cameras draw into a texture of the scaled size, which is then laid over the whole screen (filtered, and
/// through the edge-smoothing pass when that is on) before the interface is drawn sharp on top at full size.
/// </summary>
internal sealed unsafe class ScenePicture
{
    private RenderTexture2D _target;
    private bool _made;
    private Shader _present;
    private int _texelLoc = -1, _smoothingLoc = -1;
    private bool _shaderTried, _shaderOk;

    /// <summary>Whether the edge-smoothing pass could be built (without it the picture is copied).</summary>
    public bool smoothingAvailable { get { LoadShader(); return _shaderOk; } }

    /// <summary>Makes the target <paramref name="w"/>×<paramref name="h"/> and starts drawing into it.</summary>
    public void Begin(int w, int h)
    {
        if (!_made || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            Release();
            _target = Raylib_cs.Raylib.LoadRenderTexture(w, h);
            Raylib_cs.Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _made = true;
        }
        Raylib_cs.Raylib.BeginTextureMode(_target);
    }

    public static void End() => Raylib_cs.Raylib.EndTextureMode();

    /// <summary>Lays the picture over the current target's <paramref name="w"/>×<paramref name="h"/> pixels, opaque.</summary>
    public void Present(int w, int h, bool smooth)
    {
        LoadShader();
        var tex = _target.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (_shaderOk)
        {
            Raylib_cs.Raylib.BeginShaderMode(_present);
            var texel = new Vector2(1f / tex.Width, 1f / tex.Height);
            float on = smooth ? 1f : 0f;
            Raylib_cs.Raylib.SetShaderValue(_present, _texelLoc, &texel, ShaderUniformDataType.Vec2);
            Raylib_cs.Raylib.SetShaderValue(_present, _smoothingLoc, &on, ShaderUniformDataType.Float);
        }
        // Render textures are stored bottom up: the source is read flipped.
        Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (_shaderOk) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RenderCounters.drawCalls++;
        RenderCounters.triangles += 2;
    }

    private void LoadShader()
    {
        if (_shaderTried) return;
        _shaderTried = true;
        var file = Path.Combine(ContentPaths.root, "Shaders", "present.fs");
        try
        {
            _present = Raylib_cs.Raylib.LoadShaderFromMemory(null, File.ReadAllText(file));
            _shaderOk = _present.Id != 0 && _present.Id != Rlgl.GetShaderIdDefault();
        }
        catch (IOException e) { Log.Warn($"renderer: {file} cannot be read ({e.Message}); no edge smoothing"); }
        catch (UnauthorizedAccessException e) { Log.Warn($"renderer: {file} cannot be read ({e.Message}); no edge smoothing"); }
        if (!_shaderOk) { Log.Warn("renderer: the edge-smoothing shader did not build; the picture is copied as it is"); return; }
        _texelLoc = Raylib_cs.Raylib.GetShaderLocation(_present, "texel");
        _smoothingLoc = Raylib_cs.Raylib.GetShaderLocation(_present, "smoothing");
    }

    public void Release()
    {
        if (!_made) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}
