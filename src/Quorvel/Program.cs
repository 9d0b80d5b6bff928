using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Flow;

namespace Quorvel.App;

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
        if (!cl.headless && !WindowHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine("Quorvel: " + why);
            return 2;
        }
        var wall = Stopwatch.StartNew();
        EngineHost? host = null;
        try
        {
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
            var settings = new Dictionary<string, string>();
            if (cl.server is not null) settings["serverBaseUrl"] = cl.server;
            if (cl.lang is not null) settings["language"] = cl.lang;
            if (cl.autoplay)
            {
                Battle.Autoplay.enabled = true;
                Battle.Autoplay.acceptOffers = cl.acceptOffers;
                if (cl.battleMode is not null && cl.frames is null && cl.seconds is null) Battle.Autoplay.battlesToPlay = 1;
            }
            GameBoot.Boot(host, new BootOptions { scene = cl.scene, log = cl.log, settings = settings });
            if (cl.battleMode is int mode) Battle.BattleLauncher.StartBattle(mode, cl.map, cl.bots);
            Run(host, cl);
            string? reportJson = cl.report is null ? null : BuildReport(host, wall.Elapsed.TotalSeconds);
            host.Dispose();
            host = null;
            if (reportJson is not null) WriteReport(cl.report!, reportJson);
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "the game crashed");
            if (!Log.enabled) Console.Error.WriteLine("Quorvel crashed: " + e);
            try { host?.Dispose(); } catch (Exception) { }
            return 1;
        }
    }

    private static void Run(EngineHost host, CommandLine cl)
    {
        int frame = 0;
        bool shotTaken = false;
        while (!host.quitRequested)
        {
            int next = frame + 1;
            bool last = (cl.frames.HasValue && next >= cl.frames.Value)
                || (cl.seconds.HasValue && Time.unscaledTime + 1.0 / 60 >= cl.seconds.Value - 1e-9);
            if (cl.screenshot is not null && !shotTaken && (cl.screenshotAt == next || (cl.screenshotAt is null && last)))
            {
                if (host.renderer is null) Log.Warn("--screenshot needs the window; ignored with --headless");
                else host.SaveScreenshot(Path.GetFullPath(cl.screenshot));
                shotTaken = true;
            }
            host.RunFrame();
            frame = next;
            if (last) break;
        }
    }

    private static string BuildReport(EngineHost host, double wallSeconds)
    {
        var (u50, u95, u99) = host.stats.UpdatePercentiles();
        var (r50, r95, r99) = host.stats.RenderPercentiles();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", host.stats.frames);
            w.WriteNumber("gameSeconds", Math.Round(Time.timeAsDouble, 3));
            w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
            w.WriteString("finalState", RunReport.FinalStateName());
            w.WriteNumber("battlesStarted", RunReport.battlesStarted);
            w.WriteNumber("battlesFinished", RunReport.battlesFinished);
            w.WriteNumber("kills", RunReport.kills);
            w.WriteNumber("deaths", RunReport.deaths);
            w.WriteNumber("coinsEarned", RunReport.coinsEarned);
            w.WriteNumber("errors", Log.errorCount);
            w.WriteStartObject("update");
            w.WriteNumber("p50", Math.Round(u50, 4)); w.WriteNumber("p95", Math.Round(u95, 4)); w.WriteNumber("p99", Math.Round(u99, 4));
            w.WriteEndObject();
            w.WriteStartObject("render");
            w.WriteNumber("p50", Math.Round(r50, 4)); w.WriteNumber("p95", Math.Round(r95, 4)); w.WriteNumber("p99", Math.Round(r99, 4));
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(host.stats.allocatedBytesPerFrame, 1));
            w.WriteNumber("peakWorkingSetMB", Math.Round(Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0), 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteReport(string target, string json)
    {
        if (target == "-")
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(target, json + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quorvel: cannot write the report to {target}: {e.Message}");
        }
    }
}
