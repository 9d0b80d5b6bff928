using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Owns the loop, the clock, randomness and the platform backends. The loop's phases, in order:
/// input → fixed steps (catch-up capped at 5) → starts and update → coroutines → late update →
/// end-of-frame destroys and scene swaps → draw.
/// </summary>
public abstract class EngineHost : IDisposable
{
    public const int MaxFixedStepsPerFrame = 5;

    private readonly bool[] _edges = new bool[(int)KeyCode.Count];
    private bool _quit;
    private bool _disposed;
    private readonly Stopwatch _sw = new();

    public HostOptions options { get; }
    public World world { get; }
    public IRenderBackend? renderer { get; protected set; }
    public IInputBackend? inputBackend { get; protected set; }
    public IAudioBackend audio { get; protected set; } = new NullAudioBackend();
    public FrameStats stats { get; } = new();
    public bool quitRequested => _quit;
    public virtual int screenWidth => renderer?.width ?? options.width;
    public virtual int screenHeight => renderer?.height ?? options.height;
    /// <summary>The clipboard's text; a window host uses the desktop's.</summary>
    public virtual string clipboardText { get; set; } = "";
    public virtual bool fullScreen { get => renderer?.fullScreen ?? false; set { if (renderer is not null) renderer.fullScreen = value; } }

    /// <summary>Called every frame before the world runs (the game's own top-level hooks).</summary>
    public event Action? beforeFrame;
    public event Action? afterFrame;

    protected EngineHost(HostOptions options)
    {
        this.options = options;
        Engine.Reset();
        Application.ResetQuit();
        Application.isBatchMode = this is HeadlessHost;
        Input.state = new InputState();
        world = Engine.world;
        Engine.host = this;
        GameRandom.Seed(options.seed ?? Environment.TickCount);
        Log.enabled = options.log;
        var data = options.dataDir ?? Application.DefaultDataPath();
        Application.persistentDataPath = data;
        try { Directory.CreateDirectory(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Tell("data-folder", $"the data folder {data} cannot be created ({e.Message}); nothing will be saved this run");
        }
        Prefs.Open(data);
        InputBindings.Load();
        Physics.LayerMask.EnsureInstalled();
        Rendering.SpriteAtlas.RegisterLoaders();
        hostCreated?.Invoke(this);
    }

    /// <summary>Engine modules hook in here to install their systems and loaders into each new host.</summary>
    public static event Action<EngineHost>? hostCreated;

    public void RequestQuit() => _quit = true;

    /// <summary>The window gained or lost the focus (from the window backend each frame; tests call it directly).</summary>
    public void SetFocus(bool focused)
    {
        if (focused == Application.isFocused) return;
        Application.isFocused = focused;
        world.BroadcastFocus(focused);
    }

    /// <summary>The frame length this host advances by (fixed for headless hosts).</summary>
    protected abstract float NextFrameDelta();

    /// <summary>
    /// Given the frame length the host measured, the length this frame runs with (a replay hands back the recorded
    /// one and sets the time scale it had). Called once a frame, before the clock moves.
    /// </summary>
    public Func<float, float>? frameDeltaOverride;

    /// <summary>Runs one whole frame.</summary>
    public void RunFrame()
    {
        float dt = NextFrameDelta();
        if (frameDeltaOverride is { } o) dt = o(dt);
        RunFrame(dt);
    }

    /// <summary>A frame without the host's pacing: a replay played fast runs several of these between two shown frames.</summary>
    public void RunFrameUnpaced(bool render)
    {
        float dt = 1f / 60f;
        if (frameDeltaOverride is { } o) dt = o(dt);
        RunFrame(dt, render);
    }

    /// <summary>
    /// A frame in which nothing moves: input is read and the world is drawn, but no behaviour runs and the clock
    /// stands (a paused replay still shows, and its keys still work).
    /// </summary>
    public void RunStillFrame()
    {
        NextFrameDelta();
        Input.state.ClearFrameData();
        Array.Clear(_edges);
        if (inputBackend is not null)
        {
            inputBackend.Poll(Input.state, _edges);
            if (inputBackend.closeRequested) _quit = true;
        }
        Input.state.Latch(_edges);
        InputBindings.MirrorBack(Input.state);
        stillFrame?.Invoke();
        Input.state.LatchPad();
        if (renderer is not null)
        {
            try { renderer.Render(world); }
            catch (Exception e) { Log.Exception(e, "render failed"); }
        }
        OnFrameEnd();
    }

    /// <summary>Called in a <see cref="RunStillFrame"/> after input is read.</summary>
    public event Action? stillFrame;

    public void RunFrame(float unscaledDt) => RunFrame(unscaledDt, true);

    public void RunFrame(float unscaledDt, bool render)
    {
        var ts = Time.state;
        ts.frameStartedAt = ts.Realtime();
        ts.frameCount++;
        ts.unscaledDeltaTime = unscaledDt;
        float clamped = MathF.Min(unscaledDt, ts.maxDelta);
        ts.deltaTime = clamped * ts.timeScale;
        ts.time += ts.deltaTime;
        ts.unscaledTime += unscaledDt;

        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        _sw.Restart();
        world.BeginFrame();

        // Input
        Input.state.ClearFrameData();
        Array.Clear(_edges);
        if (inputBackend is not null)
        {
            inputBackend.Poll(Input.state, _edges);
            if (inputBackend.closeRequested) _quit = true;
            SetFocus(inputBackend.focused);
        }
        Input.state.Latch(_edges);
        InputBindings.MirrorBack(Input.state);
        beforeFrame?.Invoke();

        // Fixed steps
        ts.fixedAccumulator += ts.deltaTime;
        int steps = 0;
        while (ts.fixedAccumulator >= ts.fixedDeltaTime - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            ts.fixedTime += ts.fixedDeltaTime;
            ts.fixedAccumulator -= ts.fixedDeltaTime;
            world.RunFixedStep();
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && ts.fixedAccumulator > ts.fixedDeltaTime) ts.fixedAccumulator = ts.fixedDeltaTime * 0.5;

        world.RunUpdate();
        world.RunLateUpdate();
        afterFrame?.Invoke();
        world.EndFrame();
        Input.state.LatchPad();
        audio.Update(unscaledDt);
        double updateMs = _sw.Elapsed.TotalMilliseconds;

        _sw.Restart();
        Rendering.RenderCounters.BeginFrame();
        if (renderer is not null && render)
        {
            try { renderer.Render(world); }
            catch (Exception e) { Log.Exception(e, "render failed"); }
        }
        double renderMs = _sw.Elapsed.TotalMilliseconds;
        // Drawing counts too: a frame's allocation is everything from its start to its picture.
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        stats.Record(updateMs, renderer is null ? 0 : renderMs, alloc1 - alloc0, SceneManager.activeSceneName,
            Rendering.RenderCounters.drawCalls, Rendering.RenderCounters.triangles, world.scenes.loading);
        OnFrameEnd();
    }

    protected virtual void OnFrameEnd() { }

    /// <summary>Advances <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !_quit; i++) RunFrame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> of game time pass.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        double end = Time.state.unscaledTime + timeoutSeconds;
        while (!condition())
        {
            if (_quit || Time.state.unscaledTime >= end) return condition();
            RunFrame();
        }
        return true;
    }

    public bool SaveScreenshot(string path) => renderer?.SaveScreenshot(path) ?? false;

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { world.BroadcastQuit(); } catch (Exception e) { Log.Exception(e, "quit handlers"); }
        Prefs.SaveIfDirty();
        world.Shutdown();
        audio.Shutdown();
        if (ReferenceEquals(Engine.host, this)) Engine.host = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>No window, no GPU, no sound: every frame advances a fixed 1/60 s.</summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _nextFrameAt;
    public float frameDelta { get; set; } = 1f / 60f;

    public HeadlessHost(HostOptions? options = null) : base(options ?? new HostOptions()) { }

    protected override float NextFrameDelta()
    {
        // A fast run idles in wall time while it waits on the network: a real answer takes real time.
        bool paced = options.realtime || WallClockWaits.active;
        if (paced)
        {
            if (!options.realtime) _nextFrameAt = Math.Max(_nextFrameAt, _wall.Elapsed.TotalSeconds);
            _nextFrameAt += frameDelta;
            double wait = _nextFrameAt - _wall.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return frameDelta;
    }
}

/// <summary>Per-frame timings for the run report.</summary>
public sealed class FrameStats
{
    private readonly List<float> _update = new(1 << 16);
    private readonly List<float> _render = new(1 << 16);
    private long _allocSum;
    private long _allocFrames;
    private long _drawCallSum, _triangleSum;
    private string _scene = "";
    private int _framesInScene;

    public int frames { get; private set; }
    /// <summary>
    /// Frames counted in the allocation mean are those after the first 300 of each scene. The frames that build a scene
    /// (its objects made one root a frame behind the loading screen) are its start-up too: while a load runs the count
    /// starts again.
    /// </summary>
    public const int WarmupFramesPerScene = 300;

    public void Record(double updateMs, double renderMs, long allocated, string scene, int drawCalls = 0, long triangles = 0, bool sceneLoading = false)
    {
        frames++;
        if (_update.Count < 2_000_000) { _update.Add((float)updateMs); _render.Add((float)renderMs); }
        if (scene != _scene || sceneLoading) { _scene = scene; _framesInScene = 0; }
        _framesInScene++;
        if (_framesInScene > WarmupFramesPerScene)
        {
            _allocSum += allocated;
            _allocFrames++;
            _drawCallSum += drawCalls;
            _triangleSum += triangles;
            if (allocated == 0) framesWithoutAllocation++;
        }
    }

    /// <summary>Draw calls and triangles a frame, means over the same frames as the allocation mean (0 without a window).</summary>
    public double drawCallsPerFrame => _allocFrames == 0 ? 0 : (double)_drawCallSum / _allocFrames;
    public double trianglesPerFrame => _allocFrames == 0 ? 0 : (double)_triangleSum / _allocFrames;

    public double allocatedBytesPerFrame => _allocFrames == 0 ? 0 : (double)_allocSum / _allocFrames;
    /// <summary>Of the frames counted in the allocation mean, those that allocated nothing at all.</summary>
    public long framesWithoutAllocation { get; private set; }
    public long allocationFramesCounted => _allocFrames;

    /// <summary>Forgets every frame so far, so a run can measure one stretch (say, one battle) on its own.</summary>
    public void Reset(bool countAllocationsAtOnce = false)
    {
        frames = 0;
        _update.Clear();
        _render.Clear();
        _allocSum = 0;
        _allocFrames = 0;
        _drawCallSum = 0;
        _triangleSum = 0;
        framesWithoutAllocation = 0;
        if (countAllocationsAtOnce) _framesInScene = WarmupFramesPerScene;
    }
    public (double p50, double p95, double p99) UpdatePercentiles() => Percentiles(_update);
    public (double p50, double p95, double p99) RenderPercentiles() => Percentiles(_render);

    private static (double, double, double) Percentiles(List<float> values)
    {
        if (values.Count == 0) return (0, 0, 0);
        var a = values.ToArray();
        Array.Sort(a);
        double P(double q) => a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
        return (P(0.50), P(0.95), P(0.99));
    }
}
