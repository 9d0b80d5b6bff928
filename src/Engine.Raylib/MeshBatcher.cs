/*
 * Draws one camera's lit meshes in a fixed sequence: cull and queue into an opaque and a
 * see-through list, sort both, upload one instance buffer in the sorted order, then walk the lists
 * again and issue the calls. The buffer and the walk are tied by position alone, so nothing may
 * reorder the lists between the upload and the last draw. SetLighting must have filled both shader
 * programs before DrawCamera, which reads its view and projection from raylib's current matrices.
 * Surface values already sent are remembered so that a draw sends just the differences, and that
 * memory is dropped whenever the bound program changes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The lit mesh draws of one camera. Renderers are culled against the camera's frustum and layer mask, then
/// primitives sharing a mesh, detail level and surface state are drawn as one instanced call (each copy brings its
/// matrix and colour); loaded meshes draw one by one. Opaque groups are sorted by state; see-through ones keep
/// their back-to-front order and merge only while neighbours share a state. Nothing here allocates per frame.
/// </summary>
internal sealed unsafe class MeshBatcher
{
    /// <summary>A lit shader program and the places of the uniforms the renderer sets.</summary>
    internal sealed class LitProgram
    {
        public Shader shader;
        /// <summary>
        /// Uniform locations looked up once after loading. A name the shader does not have gives
        /// -1, which the Set methods below skip.
        /// </summary>
        public int lightDir, lightColor, ambient, viewPos, fogColor, fogRange, unlit, emission, texOffset, texScale, colDiffuse, texture0;
        public int model, normal, mvp, viewProj;

        /// <summary>
        /// Throws FatalContentException both when a file cannot be read and when the program does
        /// not build, so a constructed LitProgram has a shader of its own.
        /// </summary>
        public LitProgram(string vsFile, string fsFile)
        {
            var vsPath = Path.Combine(ContentPaths.root, "Shaders", vsFile);
            var fsPath = Path.Combine(ContentPaths.root, "Shaders", fsFile);
            string vs, fs;
            try { vs = RegularFile.ReadAllText(vsPath); fs = RegularFile.ReadAllText(fsPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FatalContentException($"a shader cannot be read: {e.Message}"); }
            Shader loaded = default;
            // The load runs inside the log capture because the compiler's words reach us through
            // raylib's log; the returned shader alone does not say what failed.
            var said = RaylibNative.CaptureLog(() => loaded = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs));
            shader = loaded;
            // raylib hands back its default shader when ours does not build; drawing with it fails later, far from the cause.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                throw new FatalContentException(CompileProblem(said, vsPath, fsPath));
            lightDir = Loc("lightDir"); lightColor = Loc("lightColor"); ambient = Loc("ambientColor"); viewPos = Loc("viewPos");
            fogColor = Loc("fogColor"); fogRange = Loc("fogRange"); unlit = Loc("unlit"); emission = Loc("emission");
            texOffset = Loc("texOffset"); texScale = Loc("texScale"); colDiffuse = Loc("colDiffuse"); texture0 = Loc("texture0");
            model = Loc("matModel"); normal = Loc("matNormal"); mvp = Loc("mvp"); viewProj = Loc("viewProj");
        }

        /// <summary>One line: the shader file that failed and the compiler's own words.</summary>
        private static string CompileProblem(List<string> said, string vsPath, string fsPath)
        {
            // A stage is blamed when it is the one named in the log. If both or neither are named,
            // as when the two stages compile but do not link, the message gives both files.
            bool vertex = said.Exists(l => l.Contains("compile vertex", StringComparison.OrdinalIgnoreCase));
            bool fragment = said.Exists(l => l.Contains("compile fragment", StringComparison.OrdinalIgnoreCase));
            var file = vertex && !fragment ? vsPath : fragment && !vertex ? fsPath : $"{vsPath} with {fsPath}";
            var error = said.FindLast(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) ?? said.LastOrDefault() ?? "no message from the driver";
            int colon = error.IndexOf("error:", StringComparison.OrdinalIgnoreCase);
            var message = string.Join(" ", error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            if (colon > 0 && message.StartsWith("SHADER:", StringComparison.Ordinal))
            {
                // The position is searched again because splitting and joining the lines can shift
                // it. "SHADER: [ID 3] Compile error: 0:12: bad" becomes "0:12: bad".
                int first = message.IndexOf("error:", StringComparison.OrdinalIgnoreCase);
                message = message[(first + "error:".Length)..].Trim();
            }
            return $"the shader {file} does not compile: {Log.Quote(message, 300)}";
        }

        public int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);
        /// <summary>
        /// A missing attribute's -1 becomes uint.MaxValue in the cast, which is the value the
        /// instancing property tests for.
        /// </summary>
        public uint Attrib(string name) => (uint)Raylib_cs.Raylib.GetShaderLocationAttrib(shader, name);

        /// <summary>
        /// A uniform goes to whichever program is bound, so this one must be enabled before a Set
        /// method is called on it.
        /// </summary>
        public void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
        public void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
        public void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
        public void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    }

    /// <summary>
    /// One queued draw, with what sorting and drawing need worked out once during culling. It holds
    /// references to the renderer and material, which is why the queues are cleared after each
    /// camera.
    /// </summary>
    private struct Item
    {
        public MeshRenderer renderer;
        public Rendering.Material material;
        public Matrix4x4 model;
        /// <summary>
        /// Squared distance from the eye for opaque items; for blended ones a sort key that also
        /// carries queue and sorting order, and can be negative.
        /// </summary>
        public float depth;
        public int lod;
        public uint texture;
        public int meshKey;
        public bool instanced;
        public bool additive;
    }

    /// <summary>
    /// The layout is read by the GPU: 64 bytes of matrix then 16 of colour, 80 in all.
    /// DrawInstanced has the offsets 16 and 64 written in, so a change here must be made there too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 model; // rows of the row-vector matrix are the columns GL reads
        public Vector4 color;
    }

    private sealed class OpaqueOrder : IComparer<Item>
    {
        public static readonly OpaqueOrder instance = new();
        public int Compare(Item a, Item b)
        {
            // Instanced items come first, then equal state, then equal mesh, so that all copies
            // fit for one call end up side by side; the run searches look no further than
            // neighbours.
            if (a.instanced != b.instanced) return a.instanced ? -1 : 1;
            int s = SameState(a, b);
            if (s != 0) return s;
            int m = a.meshKey.CompareTo(b.meshKey);
            // Within one call the copies go nearest first, so the depth test spares the pixels they hide.
            return m != 0 ? m : a.depth.CompareTo(b.depth);
        }
    }

    private sealed class BlendOrder : IComparer<Item>
    {
        public static readonly BlendOrder instance = new();
        /// <summary>
        /// Arguments are swapped to put the largest key first, which draws far things before near
        /// ones. The sort is not stable, so items with equal keys have no promised order.
        /// </summary>
        public int Compare(Item a, Item b) => b.depth.CompareTo(a.depth);
    }

    /// <summary>Orders surface states; 0 when two draws can share one call (given the same mesh).</summary>
    private static int SameState(in Item a, in Item b)
    {
        // Colour is left out on purpose, since each instance carries its own. Any new material
        // value sent as a uniform must be compared here, or copies that differ in it would be
        // drawn with the first one's value.
        var ma = a.material; var mb = b.material;
        if (ma.doubleSided != mb.doubleSided) return ma.doubleSided ? 1 : -1;
        if (a.texture != b.texture) return a.texture.CompareTo(b.texture);
        if (ma.unlit != mb.unlit) return ma.unlit ? 1 : -1;
        if (ma.emission != mb.emission) return ma.emission.CompareTo(mb.emission);
        if (a.additive != b.additive) return a.additive ? 1 : -1;
        int c = ma.mainTextureOffset.X.CompareTo(mb.mainTextureOffset.X);
        if (c == 0) c = ma.mainTextureOffset.Y.CompareTo(mb.mainTextureOffset.Y);
        if (c == 0) c = ma.mainTextureScale.X.CompareTo(mb.mainTextureScale.X);
        if (c == 0) c = ma.mainTextureScale.Y.CompareTo(mb.mainTextureScale.Y);
        return c;
    }

    private static readonly Comparison<Item> s_opaqueOrder = OpaqueOrder.instance.Compare;
    private static readonly Comparison<Item> s_blendOrder = BlendOrder.instance.Compare;

    private readonly LitProgram _lit, _inst;
    /// <summary>
    /// First of the four attribute locations the instance matrix takes, and the location of the
    /// instance colour.
    /// </summary>
    private readonly uint _attrModel, _attrColor;
    private readonly Func<Rendering.Material, uint> _textureOf;
    private Item[] _opaque = new Item[1024];
    private Item[] _blend = new Item[256];
    private int _opaqueCount, _blendCount;
    private Instance[] _instances = new Instance[1024];
    private int _instanceCount;
    private uint _instanceVbo;
    /// <summary>
    /// Size of the GPU buffer in bytes, not in instances.
    /// </summary>
    private int _instanceVboCapacity;
    /// <summary>
    /// View times projection in row-vector order, so a model matrix multiplies it from the left; it
    /// is transposed on its way to a uniform.
    /// </summary>
    private Matrix4x4 _viewProj;

    // What the bound program last received; a draw sends only what differs.
    private LitProgram? _program;
    private float _curUnlit, _curEmission;
    private Vector2 _curOffset, _curScale;
    private Vector4 _curColor;
    private uint _curTexture;
    private bool _curDoubleSided;

    public LitProgram lit => _lit;
    public bool instancing => _attrModel != uint.MaxValue && _attrColor != uint.MaxValue;

    public MeshBatcher(Func<Rendering.Material, uint> textureOf)
    {
        _textureOf = textureOf;
        _lit = new LitProgram("lit.vs", "lit.fs");
        // Locs is a pointer, so these entries are seen through each copy of the Shader struct,
        // including the one handed out by the lit property. raylib's own mesh drawing finds its
        // matrix uniforms there.
        _lit.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = _lit.model;
        _lit.shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = _lit.normal;
        _inst = new LitProgram("lit_instanced.vs", "lit.fs");
        _attrModel = _inst.Attrib("instanceModel");
        _attrColor = _inst.Attrib("instanceColor");
        if (!instancing) Log.Warn("renderer: the instanced shader has no instance inputs; primitives draw one by one");
    }

    /// <summary>Sends the sun, ambient, fog and eye to both programs.</summary>
    public void SetLighting(Vector3 dir, Vector3 col, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        // Uniform values stay with their program, and one camera may use both, so both must
        // receive the same light.
        Light(_lit, dir, col, ambient, viewPos, fogColor, fogRange);
        Light(_inst, dir, col, ambient, viewPos, fogColor, fogRange);
        Rlgl.DisableShader();
        // The shader was just unbound, so the remembered program must go too, or Use would skip
        // binding it.
        _program = null;
    }

    private static void Light(LitProgram p, Vector3 dir, Vector3 col, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector2 fogRange)
    {
        Rlgl.EnableShader(p.shader.Id);
        p.SetVec3(p.lightDir, dir); p.SetVec3(p.lightColor, col); p.SetVec3(p.ambient, ambient);
        p.SetVec3(p.viewPos, viewPos); p.SetVec3(p.fogColor, fogColor); p.SetVec2(p.fogRange, fogRange);
    }

    /// <summary>Culls and queues the camera's mesh renderers, then draws them (inside the camera's 3D mode).</summary>
    public void DrawCamera(Camera cam, int width, int height)
    {
        // The height is held to at least 1 so that an empty target does not divide by zero.
        var frustum = Frustum.Of(cam, (float)width / Math.Max(1, height), height);
        var eye = cam.transform.position;
        int mask = cam.cullingMask;
        bool canInstance = instancing;
        _opaqueCount = _blendCount = 0;
        var list = RenderRegistry.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // The layer number is a bit position: layer 5 tests bit value 32 of the mask.
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r is not MeshRenderer mr || mr.mesh is null) continue;
            var mat = mr.sharedMaterial;
            if (mat.color.a <= 0.002f) continue; // nothing to see, opaque or blended
            var world = mr.transform.localToWorldMatrix;
            var mesh = mr.mesh;
            mesh.bounds.WorldSphere(world, out var center, out float radius);
            RenderCounters.tested++;
            if (!frustum.Intersects(center, radius)) { RenderCounters.culled++; continue; }
            // A queue above 0 sends even an opaque material down the blended path, because that is
            // where the queue takes part in the order.
            bool blended = mat.isTransparent || mat.renderQueue > 0;
            // The reference points into the queue's array. It must be filled before Next is called
            // again, since growth would leave it pointing at the old array.
            ref var it = ref Next(blended);
            it.renderer = mr;
            it.material = mat;
            it.model = Rl.ModelMatrix(world);
            it.lod = MeshCache.LodFor(mesh, frustum.PixelDiameter(center, radius));
            it.texture = _textureOf(mat);
            it.instanced = canInstance && mesh.primitive != PrimitiveType.Custom;
            // Primitives pack shape and detail level into one number: shape value 2 at level 1
            // gives 17, and levels 0 to 7 stay distinct. Loaded meshes use an identity hash; a
            // collision there affects order alone, as they are never merged.
            it.meshKey = mesh.primitive == PrimitiveType.Custom ? RuntimeHelpers.GetHashCode(mesh) : (int)mesh.primitive * 8 + it.lod;
            it.additive = mat.blend == Rendering.BlendMode.Additive;
            float d2 = Vector3.DistanceSquared(eye, center);
            // Largest key draws first, so a higher queue or sorting order draws later. At distance
            // 10 the key is 100; sorting order 1 makes it -99,900 and queue 1 makes it -999,900.
            // One sorting step outweighs distance while squared distances differ by less than
            // 100,000, about 316 units from the eye.
            it.depth = blended ? Vector3.DistanceSquared(eye, world.Translation) - mat.renderQueue * 1e6f - mr.sortingOrder * 1e5f : d2;
        }
        if (_opaqueCount + _blendCount == 0) return;
        // Sorting with a comparer object wraps it in a new delegate each call: the delegates are made once.
        _opaque.AsSpan(0, _opaqueCount).Sort(s_opaqueOrder);
        // This must follow the sort, which forms the runs, and precede FillInstances, which copies
        // the final order to the GPU.
        OrderRunsNearestFirst();
        _blend.AsSpan(0, _blendCount).Sort(s_blendOrder);
        FillInstances();

        // Draws raylib has batched so far are flushed now, before the state they rely on is
        // changed.
        Rlgl.DrawRenderBatchActive();
        // raylib's matrices are laid out for column vectors; transposing them lets view and
        // projection multiply in System.Numerics order.
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var proj = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _viewProj = view * proj;
        _program = null;
        // Back-face culling is taken to be on at this point; the first double-sided item turns it
        // off.
        _curDoubleSided = false;
        Rlgl.ActiveTextureSlot(0);
        DrawRuns(_opaque, _opaqueCount);
        if (_blendCount > 0)
        {
            // See-through surfaces are still tested against the opaque depth but do not write
            // their own, so they cannot hide one another.
            Rlgl.DisableDepthMask();
            DrawRuns(_blend, _blendCount);
            Raylib_cs.Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        // If the last item drawn was double-sided, culling is still off and has to be put back for
        // whatever draws next.
        if (_curDoubleSided) Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        // Drops the references to renderers and materials, so the reused arrays do not keep
        // removed ones alive.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_blend, 0, _blendCount);
    }

    /// <summary>
    /// A stretch of the sorted opaque queue that becomes one call; start and count index into
    /// _opaque.
    /// </summary>
    private struct Run
    {
        public int start, count;
        public float nearest;
    }

    private Run[] _runs = new Run[256];
    private Item[] _reordered = new Item[1024];
    private static readonly Comparison<Run> s_runOrder = static (a, b) => a.nearest.CompareTo(b.nearest);

    /// <summary>
    /// Opaque draws, roughly front to back: the sorted items fall into calls (runs of one mesh and state), and the
    /// calls are drawn by their nearest copy. A software renderer shades every pixel that passes the depth test, so
    /// near things drawn first leave less to shade behind them.
    /// </summary>
    private void OrderRunsNearestFirst()
    {
        int runs = 0;
        for (int i = 0; i < _opaqueCount;)
        {
            ref readonly var first = ref _opaque[i];
            int end = i + 1;
            // This test must match the one in DrawRuns, so that the runs ordered here are the
            // calls made there. An item that is not instanced forms a run of one.
            if (first.instanced)
                while (end < _opaqueCount && _opaque[end].instanced && _opaque[end].meshKey == first.meshKey && SameState(first, _opaque[end]) == 0) end++;
            if (runs == _runs.Length) Array.Resize(ref _runs, runs * 2);
            // Copies are nearest first within a run: the first is the nearest.
            _runs[runs++] = new Run { start = i, count = end - i, nearest = first.depth };
            i = end;
        }
        if (runs < 2) return;
        _runs.AsSpan(0, runs).Sort(s_runOrder);
        // Sized to the whole opaque queue, not just the count in use, because the two arrays trade
        // places below and this one becomes the queue.
        if (_reordered.Length < _opaqueCount) _reordered = new Item[_opaque.Length];
        int at = 0;
        for (int r = 0; r < runs; r++)
        {
            // Whole runs are moved, so the nearest-first order inside each is kept. Runs with
            // nearest values 9, 4 and 25 are copied as 4, 9, 25.
            _opaque.AsSpan(_runs[r].start, _runs[r].count).CopyTo(_reordered.AsSpan(at));
            at += _runs[r].count;
        }
        (_opaque, _reordered) = (_reordered, _opaque);
        // After the swap this is the old queue, whose references would otherwise outlive the
        // camera's draw.
        Array.Clear(_reordered, 0, _opaqueCount);
    }

    /// <summary>
    /// Hands out the next free slot of a queue, doubling the array when full. Arrays never shrink,
    /// so allocation stops once the largest scene has been seen.
    /// </summary>
    private ref Item Next(bool blended)
    {
        if (blended)
        {
            if (_blendCount == _blend.Length) Array.Resize(ref _blend, _blend.Length * 2);
            return ref _blend[_blendCount++];
        }
        if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
        return ref _opaque[_opaqueCount++];
    }

    /// <summary>One upload per camera: every instanced draw reads its slice of the same buffer.</summary>
    private void FillInstances()
    {
        _instanceCount = 0;
        int need = _opaqueCount + _blendCount;
        if (_instances.Length < need) Array.Resize(ref _instances, Math.Max(need, _instances.Length * 2));
        // Opaque first, then blended: DrawRuns relies on this order to find where the blended
        // slices start.
        Fill(_opaque, _opaqueCount);
        Fill(_blend, _blendCount);
        if (_instanceCount == 0) return;
        int bytes = _instanceCount * sizeof(Instance);
        fixed (Instance* p = _instances)
        {
            if (_instanceVbo == 0 || bytes > _instanceVboCapacity)
            {
                if (_instanceVbo != 0) Rlgl.UnloadVertexBuffer(_instanceVbo);
                // The buffer gets room for the whole CPU array, at first 1024 instances of 80
                // bytes or 81,920 bytes, so it is remade only after that array has grown.
                _instanceVboCapacity = Math.Max(bytes, _instances.Length * sizeof(Instance));
                _instanceVbo = Rlgl.LoadVertexBuffer(null, _instanceVboCapacity, true);
            }
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, bytes, 0);
        }
    }

    private void Fill(Item[] items, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Single draws take no slot in the buffer, so positions there count instanced items
            // and not queue indexes.
            if (!items[i].instanced) continue;
            var c = items[i].material.color;
            _instances[_instanceCount++] = new Instance { model = items[i].model, color = new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f) };
        }
    }

    /// <summary>
    /// Index in the instance buffer where the next instanced call's slice begins.
    /// </summary>
    private int _instanceCursor;

    private void DrawRuns(Item[] items, int count)
    {
        // The pass is recognised by array identity, so the caller must hand in the field itself
        // and not a copy.
        bool blended = ReferenceEquals(items, _blend);
        // With 30 instanced opaque items, the blended slices start at instance 30, byte 2,400.
        _instanceCursor = blended ? CountInstanced(_opaque, _opaqueCount) : 0;
        // Matches neither mode, so the first blended item always sets one.
        int blend = -1;
        for (int i = 0; i < count;)
        {
            ref readonly var first = ref items[i];
            if (blended)
            {
                int want = first.additive ? 1 : 0;
                if (want != blend)
                {
                    Raylib_cs.Raylib.BeginBlendMode(want == 1 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    blend = want;
                }
            }
            if (!first.instanced) { DrawSingle(first); i++; continue; }
            // Just direct neighbours are joined: reaching past a different item to a matching one
            // would break the back-to-front order and the buffer positions.
            int end = i + 1;
            while (end < count && items[end].instanced && items[end].meshKey == first.meshKey && SameState(first, items[end]) == 0) end++;
            DrawInstanced(first, end - i);
            i = end;
        }
    }

    private static int CountInstanced(Item[] items, int count)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (items[i].instanced) n++;
        return n;
    }

    private void Use(LitProgram p)
    {
        if (ReferenceEquals(_program, p)) return;
        _program = p;
        Rlgl.EnableShader(p.shader.Id);
        int zero = 0;
        // The sampler reads texture unit 0, the slot DrawCamera made active and SetSurface binds
        // textures to.
        if (p.texture0 >= 0) Rlgl.SetUniform(p.texture0, &zero, (int)ShaderUniformDataType.Int, 1);
        int locCol = p.shader.Locs[(int)ShaderLocationIndex.VertexColor];
        var white = Vector4.One;
        // A mesh without vertex colours reads this constant instead, and white leaves the surface
        // colour unchanged.
        if (locCol >= 0) Rlgl.SetVertexAttributeDefault(locCol, &white, (int)ShaderAttributeDataType.Vec4, 4);
        if (p.viewProj >= 0) Rlgl.SetUniformMatrix(p.viewProj, Matrix4x4.Transpose(_viewProj));
        // The new program has its own uniform values, so what was sent to the last one says
        // nothing. NaN equals nothing, itself included, so the next SetSurface sends each value.
        // Culling is not reset, as it belongs to the GL context and not to a program.
        _curUnlit = _curEmission = float.NaN;
        _curOffset = _curScale = new Vector2(float.NaN);
        _curColor = new Vector4(float.NaN);
        _curTexture = uint.MaxValue;
    }

    /// <summary>
    /// Needs Use to have been called first, because the values go to the program it bound.
    /// </summary>
    private void SetSurface(in Item it, Vector4 color)
    {
        var p = _program!;
        var mat = it.material;
        float unlit = mat.unlit ? 1f : 0f;
        if (unlit != _curUnlit) { _curUnlit = unlit; p.SetFloat(p.unlit, unlit); }
        if (mat.emission != _curEmission) { _curEmission = mat.emission; p.SetFloat(p.emission, mat.emission); }
        if (mat.mainTextureOffset != _curOffset) { _curOffset = mat.mainTextureOffset; p.SetVec2(p.texOffset, _curOffset); }
        if (mat.mainTextureScale != _curScale) { _curScale = mat.mainTextureScale; p.SetVec2(p.texScale, _curScale); }
        if (color != _curColor) { _curColor = color; p.SetVec4(p.colDiffuse, color); }
        if (it.texture != _curTexture) { _curTexture = it.texture; Rlgl.EnableTexture(it.texture); }
        if (mat.doubleSided != _curDoubleSided)
        {
            _curDoubleSided = mat.doubleSided;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawSingle(in Item it)
    {
        Use(_lit);
        var c = it.material.color;
        SetSurface(it, new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f));
        var mesh = MeshCache.Get(it.renderer.mesh!, it.lod);
        var model = it.model;
        Rlgl.SetUniformMatrix(_lit.model, Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inv);
        // Unlike the other matrices the inverse is sent without a transpose, which makes it the
        // inverse transpose the shader needs for normals. With a scale of 2 along x, a normal's x
        // is halved, so it stays at right angles to the stretched surface.
        Rlgl.SetUniformMatrix(_lit.normal, inv);
        Rlgl.SetUniformMatrix(_lit.mvp, Matrix4x4.Transpose(model * _viewProj));
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        RenderCounters.drawCalls++;
        RenderCounters.triangles += mesh.TriangleCount;
    }

    private void DrawInstanced(in Item first, int count)
    {
        Use(_inst);
        // White goes in the uniform because each copy's real colour comes from the instance
        // buffer. Mesh, detail level and the other state are taken from the first item, as the run
        // shares them.
        SetSurface(first, Vector4.One);
        RlMesh mesh = MeshCache.Get(first.renderer.mesh!, first.lod);
        Rlgl.EnableVertexArray(mesh.VaoId);
        // The buffer must be bound before the attribute calls below, which record the buffer bound
        // at that moment.
        Rlgl.EnableVertexBuffer(_instanceVbo);
        int stride = sizeof(Instance);
        int offset = _instanceCursor * stride;
        for (uint k = 0; k < 4; k++)
        {
            Rlgl.EnableVertexAttribute(_attrModel + k);
            // A matrix attribute fills four locations in a row, one vector each, at bytes 0, 16,
            // 32 and 48 of the instance. The pointers are set again for each call because the
            // slice's offset moves.
            Rlgl.SetVertexAttribute(_attrModel + k, 4, Rlgl.FLOAT, false, stride, offset + (int)k * 16);
            // A divisor of 1 moves to the next value once per copy instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(_attrModel + k, 1);
        }
        Rlgl.EnableVertexAttribute(_attrColor);
        Rlgl.SetVertexAttribute(_attrColor, 4, Rlgl.FLOAT, false, stride, offset + 64);
        Rlgl.SetVertexAttributeDivisor(_attrColor, 1);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        // Advances past this run's slice; the next instanced run starts there because Fill wrote
        // the items in the same order.
        _instanceCursor += count;
        RenderCounters.drawCalls++;
        // The widening comes before the multiplication, so a large mesh with many copies does not
        // overflow an int.
        RenderCounters.triangles += (long)mesh.TriangleCount * count;
    }
}
