/*
 * Starts the game from the command line and turns the outcome into an exit code. Main first deals
 * with the requests that need no game (help, version, serving replays, handing a windowed replay
 * to a viewer process), then settles the data folder, takes its lock, opens the log and calls
 * RunGame. RunGame checks the content, boots a headless or windowed host and drives it through
 * Run, one frame per pass, then disposes the host and writes the report. The lock must come before
 * the log, and the content check before the host. BuildReport also serves ReplayServe, and reads
 * static state that an engine reset may clear.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Flow;
using Quorvel.Replays;

namespace Quorvel.App;

/// <summary>
/// Exit codes given here: 0 for a completed run, 1 for a busy data folder, a failed run or an
/// unwritable report, 2 for a request refused before the game starts. The replay server and the
/// standalone viewer return codes of their own.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl is null)
        {
            Console.Error.WriteLine("Quorvel: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.help) { Console.Out.WriteLine(CommandLine.Usage); return 0; }
        if (cl.version) { Console.Out.WriteLine(CommandLine.VersionText()); return 0; }
        if (cl.replayServe) return ReplayServe.Run(cl);
        // Checked before a replay is loaded or a folder touched; a headless run skips it because
        // it opens no window.
        if (!cl.headless && !WindowHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine("Quorvel: " + why);
            return 2;
        }
        Replay? replay = null;
        if (cl.replay is not null)
        {
            // A replay is read and compared with this game before any folder or lock is taken, so
            // a refused file leaves nothing to undo.
            try { replay = ReplayStore.Load(cl.replay); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"Quorvel: {cl.replay}: {e.Message}");
                return 2;
            }
            if (ReplayInfo.Mismatch(replay) is { } mismatch)
            {
                Console.Error.WriteLine($"Quorvel: {cl.replay}: {mismatch}");
                return 2;
            }
        }
        // A replay watched in the window from the command line runs as a viewer of its own, started afresh for a jump back.
        if (replay is not null && !cl.headless && !ReplayViewerProcess.isChild) return ReplayViewerProcess.RunStandalone(cl, args);
        // Started ahead of the lock, content checks and boot, so wallSeconds in the report
        // includes start-up as well as play.
        var wall = Stopwatch.StartNew();
        // A replay watched from the command line plays in a folder of its own: it touches no profile.
        string? scratch = replay is not null && cl.dataDir is null ? Path.Combine(Path.GetTempPath(), "quorvel-replay-" + Guid.NewGuid().ToString("N")) : null;
        // Written back into cl because RunGame hands cl.dataDir to the host, while the lock, log
        // and crash report use the local dataDir; both must name the same folder.
        if (scratch is not null) cl.dataDir = scratch;
        string? dataNote = null;
        // The resolver runs only when no folder was given, so dataNote stays null for an explicit
        // or scratch folder.
        var dataDir = cl.dataDir ?? Application.ResolveDataPath(out dataNote);
        if (dataNote is not null) Console.Error.WriteLine("Quorvel: " + dataNote);
        // Before the log is opened: a second copy must not even rotate the first one's log.
        var lockOutcome = InstanceLock.TryTake(dataDir, out var instanceLock, out var lockWhy);
        if (lockOutcome == InstanceLock.Outcome.Busy)
        {
            var busy = $"Quorvel Battle is already running with the data folder {dataDir}; only one copy may use it at a time (close the other one first)";
            Console.Error.WriteLine("Quorvel: " + busy);
            if (!cl.headless) TellInWindow(busy);
            return 1;
        }
        // Held until Main returns, which is after RunGame has closed the log and the scratch
        // folder has been deleted.
        using var heldLock = instanceLock;
        Log.OpenFile(dataDir);
        Log.Info($"{CommandLine.VersionText()} on {CrashReport.PlatformText()}; data folder {dataDir}");
        // Already sent to stderr, but the log was not open then.
        if (dataNote is not null) Log.Warn(dataNote);
        if (lockOutcome == InstanceLock.Outcome.Unavailable) Log.Warn($"no lock file in the data folder ({lockWhy}); another copy could use it at the same time");
        // RunGame catches what its own thread throws; this handler covers exceptions from other
        // threads. Whichever comes first writes the report, as WriteAndTell lets only one through.
        AppDomain.CurrentDomain.UnhandledException += (_, a) => { if (a.ExceptionObject is Exception ex) CrashReport.WriteAndTell(ex, dataDir); };
        try { return RunGame(cl, replay, dataDir, wall); }
        finally
        {
            // Only a folder made by this run is removed, never one the user named. A failed delete
            // is ignored so it cannot replace the exit code.
            if (scratch is not null) try { Directory.Delete(scratch, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int RunGame(CommandLine cl, Replay? replay, string dataDir, Stopwatch wall)
    {
        // Non-null only while there is a host still to dispose: the catch blocks rely on this to
        // clean up after a failure at any step.
        EngineHost? host = null;
        try
        {
            // Done before a host exists, so missing content ends the run without opening a window.
            // A run of one named scene needs just that scene and skips the table check below.
            EssentialContent.Require(cl.scene is null ? Quorvel.Core.SceneLoadManager.PlayedScenes() : [cl.scene]);
            if (cl.scene is null && EssentialContent.TableProblem(Quorvel.Config.ConfigManager.EssentialTables) is { } tables)
                throw new FatalContentException(tables);
            var opts = new HostOptions
            {
                seed = cl.seed,
                dataDir = cl.dataDir,
                width = cl.width,
                height = cl.height,
                fullscreen = cl.fullscreen,
                windowSizeGiven = cl.windowGiven,
                log = cl.log,
                realtime = cl.realtime,
                debugDraw = cl.debugDraw,
                fps = cl.fps,
            };
            host = cl.headless ? new HeadlessHost(opts) : new WindowHost(opts);
            if (cl.today is DateOnly today) GameCalendar.SetToday(today);
            // Holds only what the command line gave; a key left out means no override is passed to
            // the boot.
            var settings = new Dictionary<string, string>();
            if (cl.server is not null) settings["serverBaseUrl"] = cl.server;
            if (cl.lang is not null) settings["language"] = cl.lang;
            if (cl.autoplay)
            {
                Battle.Autoplay.enabled = true;
                Battle.Autoplay.acceptOffers = cl.acceptOffers;
                // A chosen battle with no frame or time limit would have nothing else here to end
                // it, so one battle is set. With a limit of 600 frames, battlesToPlay is left
                // alone and the limit ends the run.
                if (cl.battleMode is not null && cl.frames is null && cl.seconds is null) Battle.Autoplay.battlesToPlay = 1;
            }
            // A replay opens on its battle's loading screen, without the splash.
            GameBoot.Boot(host, new BootOptions { scene = cl.scene, splash = cl.battleMode is null && replay is null, log = cl.log, settings = settings });
            // Only a windowed game that is not itself playing a replay gets the hook that opens
            // viewers.
            if (host is WindowHost window && replay is null) ReplayViewerProcess.Install(window, cl, dataDir);
            if (cl.page == "replays") UI.ReplaysMenuButton.openOnMenu = true;
            if (cl.battleMode is int mode) Battle.BattleLauncher.StartBattle(mode, cl.map, cl.bots);
            if (replay is not null)
            {
                ReplayViewerProcess.InstallInViewer(host, cl);
                var h = host;
                // Nobody can close a headless run, so the end of playback requests the quit that
                // stops the loop in Run.
                if (cl.headless) ReplayPlayback.finishedHook = h.RequestQuit;
                ReplayPlayback.Begin(host, replay, cl.replay!);
            }
            Run(host, cl);
            // A battle still on when the game closes is kept too.
            if (ReplayRecorder.recording) ReplayRecorder.Save(ReplayEnd.Quit);
            // The exit save comes first, so the report's error count includes it.
            var stats = host;
            // The report and the last log line still read the counters through stats. Clearing
            // host keeps the catch blocks from disposing it a second time if a later step throws.
            host.Dispose();
            host = null;
            bool reported = cl.report is null || WriteReport(cl.report, BuildReport(stats, wall.Elapsed.TotalSeconds, cl.replay));
            // A re-run that differs is told on stderr and in the report's "matches" field; it does
            // not change the exit code.
            if (replay is not null && !ReplayPlayback.matches)
                Console.Error.WriteLine(ReplayPlayback.finished
                    ? $"Quorvel: the re-run of {cl.replay} is not the battle recorded" + (ReplayPlayback.departedAt is float at ? $" (it departs by {at:0} s)" : "")
                    : $"Quorvel: {cl.replay} was not played to its end");
            Log.Info($"run ended after {stats.stats.frames} frames with {Log.errorCount} errors");
            Log.CloseFile();
            return reported ? 0 : 1;
        }
        catch (FatalContentException e)
        {
            // Bad content is an expected failure with a message of its own, so no crash report is
            // written.
            Log.Error(e.Message);
            if (!Log.enabled) Console.Error.WriteLine("Quorvel: " + e.Message);
            try { host?.Dispose(); } catch (Exception) { }
            Log.CloseFile();
            return 1;
        }
        catch (Exception e)
        {
            // Logged first because the crash report copies the log's recent lines. The host is
            // disposed only after the report, so a failing Dispose cannot lose it.
            Log.Exception(e, "the game crashed");
            CrashReport.WriteAndTell(e, dataDir);
            try { host?.Dispose(); } catch (Exception) { }
            Log.CloseFile();
            return 1;
        }
    }

    /// <summary>The counter QUORVEL_SAVE_EACH_FRAME raises before each save.</summary>
    public const string SaveTestKey = "SAVE_TEST_COUNT";

    /// <summary>
    /// Ends when the host asks to quit or after the frame that meets the frame or time limit; with
    /// neither limit, only the quit request or an exception ends it.
    /// </summary>
    private static void Run(EngineHost host, CommandLine cl)
    {
        // Counts finished frames, so the frame about to run has the number frame + 1.
        int frame = 0;
        bool shotTaken = false;
        // Development: end the run with an unhandled exception at this frame, to try the crash report.
        int crashAt = int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_CRASH_AT_FRAME"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : -1;
        // Development: save the store every frame, so a kill -9 test lands inside saves.
        bool saveEachFrame = Environment.GetEnvironmentVariable("QUORVEL_SAVE_EACH_FRAME") == "1";
        var testState = TestStateFile.FromEnvironment();
        while (!host.quitRequested)
        {
            if (saveEachFrame) { Prefs.SetInt(SaveTestKey, Prefs.GetInt(SaveTestKey) + 1); Prefs.Save(); }
            // Compared with finished frames: 0 throws before the first frame runs, and the default
            // of -1 never matches.
            if (frame == crashAt) throw new InvalidOperationException($"crash requested at frame {frame} (QUORVEL_CRASH_AT_FRAME)");
            int next = frame + 1;
            // Decided before the frame runs. With a limit of 3 frames, last turns true when next
            // is 3, so exactly three run. For a limit of 1 second it turns true once the time
            // reaches 59/60, as one more step of 1/60 makes 1; the 1e-9 absorbs rounding in that
            // sum.
            bool last = (cl.frames.HasValue && next >= cl.frames.Value)
                || (cl.seconds.HasValue && Time.unscaledTime + 1.0 / 60 >= cl.seconds.Value - 1e-9);
            // Requested ahead of the frame it is meant for, and once at most. With no frame number
            // given it waits for the last frame, so it then depends on a frame or time limit.
            if (cl.screenshot is not null && !shotTaken && (cl.screenshotAt == next || (cl.screenshotAt is null && last)))
            {
                host.SaveScreenshot(Path.GetFullPath(cl.screenshot));
                shotTaken = true;
            }
            if (cl.replay is not null && !cl.headless)
            {
                // The viewer's tick takes the place of RunFrame here; a headless replay uses
                // RunFrame like a normal game.
                ReplayViewer.Tick(host);
                // The game that opened this viewer hides its own window once this one has its first picture.
                if (frame == 1) ReplayViewerProcess.SayShown();
            }
            else host.RunFrame();
            frame = next;
            testState?.Write(frame);
            // Leaves before a pending replay is looked at, so a finished run does not open a
            // viewer.
            if (last) break;
            // A replay asked for from the game's screens is watched between two frames.
            if (ReplayWatch.pending) ReplayWatch.RunPending();
        }
    }

    /// <summary>
    /// Both callers pass a host they have already disposed. The other figures come from statics
    /// such as Time, Log and ReplayPlayback, so ReplayServe calls this before it resets the engine.
    /// </summary>
    internal static string BuildReport(EngineHost host, double wallSeconds, string? replayFile)
    {
        var (u50, u95, u99) = host.stats.UpdatePercentiles();
        var (r50, r95, r99) = host.stats.RenderPercentiles();
        // A run that never made the game (a development scene) reports zeros.
        var run = GameServices.existing?.run ?? new RunReport();
        using var ms = new MemoryStream();
        // The inner using ends before the stream is read, because disposing the writer flushes its
        // buffered text into it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", host.stats.frames);
            w.WriteNumber("gameSeconds", Math.Round(Time.timeAsDouble, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteString("finalState", (Flow.GameServices.existing?.StateName() ?? ""));
            w.WriteNumber("battlesStarted", run.battlesStarted);
            w.WriteNumber("battlesFinished", run.battlesFinished);
            w.WriteNumber("kills", run.kills);
            w.WriteNumber("deaths", run.deaths);
            w.WriteNumber("coinsEarned", run.coinsEarned);
            w.WriteNumber("errors", Log.errorCount);
            w.WriteStartObject("update");
            w.WriteNumber("p50", Math.Round(u50, 4)); w.WriteNumber("p95", Math.Round(u95, 4)); w.WriteNumber("p99", Math.Round(u99, 4));
            w.WriteEndObject();
            w.WriteStartObject("render");
            w.WriteNumber("p50", Math.Round(r50, 4)); w.WriteNumber("p95", Math.Round(r95, 4)); w.WriteNumber("p99", Math.Round(r99, 4));
            w.WriteNumber("drawCalls", Math.Round(host.stats.drawCallsPerFrame, 1));
            w.WriteNumber("triangles", Math.Round(host.stats.trianglesPerFrame, 0));
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(host.stats.allocatedBytesPerFrame, 1));
            // Bytes to units of 1024 × 1024: 209715200 gives 200.
            w.WriteNumber("peakWorkingSetMB", Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            if (replayFile is not null)
            {
                w.WriteStartObject("replay");
                w.WriteString("file", replayFile);
                w.WriteBoolean("matches", ReplayPlayback.matches);
                // Sent as sixteen hex digits, zero-padded (255 becomes 00000000000000ff), because
                // many JSON readers lose precision on large integers.
                w.WriteString("stateHash", ReplayPlayback.stateHash.ToString("x16", CultureInfo.InvariantCulture));
                w.WriteNumber("frames", ReplayPlayback.frame);
                if (ReplayPlayback.departedAt is float at) w.WriteNumber("departsBySeconds", at);
                else w.WriteNull("departsBySeconds");
                // The re-run battle's own figures, as its report would give them, for the server to compare.
                // Those of its payout when it got that far (its report was made then), else as it ended.
                var bic = Quorvel.Battle.BattleInfoController.Instance;
                // Null when the battle ended without a payout; each figure below then falls back
                // to the live battle controller, and "paid" tells the reader which source was
                // used.
                var paid = ReplayPlayback.payout;
                w.WriteStartObject("battle");
                w.WriteNumber("time", paid?.gameTime ?? bic.m_BattleTime);
                w.WriteNumber("kills", paid?.gameKills ?? bic.m_killNum);
                w.WriteNumber("level", paid?.level ?? bic.m_BattleLevel);
                w.WriteNumber("coins", paid?.rewardCoin ?? bic.GetRewardCoin());
                w.WriteBoolean("paid", paid is not null);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The dialog a player who started the game from the desktop's menu sees; stderr already has the line.</summary>
    private static void TellInWindow(string message)
    {
        if (!WindowHost.DisplayAvailable(out _)) return;
        // A missing native library or a window that will not open is ignored, and Main still
        // returns its busy code.
        try { NoticeWindow.Show("Quorvel Battle", message); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException) { }
    }

    /// <summary>
    /// Returns false instead of throwing, so an unwritable target makes RunGame return 1 without
    /// being treated as a crash.
    /// </summary>
    private static bool WriteReport(string target, string json)
    {
        if (target == "-")
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            return true;
        }
        try
        {
            // Made absolute first so that a bare name such as run.json resolves to the current
            // folder; a root path has no parent, hence the empty check.
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(target, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"Quorvel: cannot write the report to {target}: {e.Message}");
            return false;
        }
    }
}
