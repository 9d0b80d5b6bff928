using System.Diagnostics;
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Replays;
using RaylibApi = Raylib_cs.Raylib;

namespace Quorvel.App;

/// <summary>
/// Watching a replay from the game's own screens: this very program is started again with <c>--replay FILE</c>
/// (the executable and each argument passed as they are, never through a shell) in a folder of its own that holds
/// a copy of the player's settings, so it speaks the same language at the same interface size and touches nothing
/// of the profile. This window stays as it is until the viewer shows, is hidden while it plays, and comes back
/// where the player left it when the viewer closes.
/// </summary>
internal static class ReplayViewerProcess
{
    /// <summary>Set for the viewer: it says <see cref="ShownLine"/> on its standard output once its first picture is up.</summary>
    public const string ShownVariable = "QUORVEL_VIEWER_SHOWN";
    public const string ShownLine = "quorvel: the replay viewer is shown";

    /// <summary>The viewer asks to be started afresh at a moment (a jump back): this line, then the battle second.</summary>
    public const string JumpLine = "quorvel: the replay viewer starts again at";

    public static void Install(WindowHost host, CommandLine cl, string dataDir)
        => ReplayWatch.viewer = path => Run(host, ChildArgs(host, cl), dataDir, path);

    /// <summary>Whether this run is a viewer the game (or the command line) started.</summary>
    public static bool isChild => Environment.GetEnvironmentVariable(ShownVariable) == "1";

    /// <summary>
    /// <c>--replay FILE</c> in the window from the command line: this run only starts the viewer (so a jump back can
    /// start it afresh) and ends with it. Its code is the viewer's.
    /// </summary>
    public static int RunStandalone(CommandLine cl, string[] args)
    {
        string? dataDir = cl.dataDir;
        var failure = Run(null, Passed(args), dataDir, cl.replay!, cl.replayFrom, out int code);
        if (failure is not null) Console.Error.WriteLine("Quorvel: " + failure);
        return code;
    }

    /// <summary>In the viewer: a jump back says where and ends this copy, for the next to begin there.</summary>
    public static void InstallInViewer(EngineHost host, CommandLine cl)
    {
        if (!isChild) return;
        ReplayViewer.startAt = cl.replayFrom;
        ReplayViewer.jumpBack = seconds =>
        {
            Console.Out.WriteLine(JumpLine + " " + seconds.ToString("R", CultureInfo.InvariantCulture));
            Console.Out.Flush();
            host.RequestQuit();
        };
    }

    /// <summary>The viewer's first picture is up: says so to the game that started it.</summary>
    public static void SayShown()
    {
        if (!isChild) return;
        Console.Out.WriteLine(ShownLine);
        Console.Out.Flush();
    }

    private static string? Run(WindowHost? host, List<string> args, string? dataDir, string replay)
        => Run(host, args, dataDir, replay, null, out _);

    private static string? Run(WindowHost? host, List<string> args, string? dataDir, string replay, float? from, out int code)
    {
        code = 2;
        if (!File.Exists(replay)) return "the file is gone";
        if (host is not null) Prefs.Save();
        var music = host is null ? null : Services.SoundManager.musicSource;
        music?.Pause();
        bool hidden = false;
        try
        {
            while (true)
            {
                var (exit, jumpTo, lastError, shown) = RunOnce(host, args, dataDir, replay, from, ref hidden);
                code = exit;
                if (exit == 0 && jumpTo is float t) { from = t; continue; }
                if (host is not null) Log.Info($"the replay viewer closed with code {exit}");
                return exit == 0 ? null : lastError ?? (shown ? $"the viewer ended with code {exit}" : $"the viewer did not start (code {exit})");
            }
        }
        finally
        {
            if (hidden)
            {
                RaylibApi.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                RaylibApi.SetWindowFocused();
            }
            music?.UnPause();
        }
    }

    private static (int exit, float? jumpTo, string? lastError, bool shown) RunOnce(WindowHost? host, List<string> args, string? dataDir, string replay, float? from, ref bool hidden)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvel-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var prefs = dataDir is null ? null : Path.Combine(dataDir, Prefs.FileName);
            if (prefs is not null && File.Exists(prefs)) File.Copy(prefs, Path.Combine(folder, Prefs.FileName));
            using var p = Process.Start(StartInfo(args, folder, replay, from)) ?? throw new InvalidOperationException("the viewer did not start");
            string? lastError = null;
            bool shown = false;
            float? jumpTo = null;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data == ShownLine) { Volatile.Write(ref shown, true); return; }
                if (e.Data.StartsWith(JumpLine, StringComparison.Ordinal)
                    && float.TryParse(e.Data.AsSpan(JumpLine.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t))
                {
                    jumpTo = t;
                    return;
                }
                Console.Out.WriteLine(e.Data);
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                Console.Error.WriteLine(e.Data);
                if (e.Data.StartsWith("Quorvel: ", StringComparison.Ordinal)) lastError = e.Data["Quorvel: ".Length..];
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (host is not null && !hidden)
            {
                // This window stands (drawn, nothing running) until the viewer's window is up, then makes way for it.
                while (!p.HasExited && !Volatile.Read(ref shown) && !host.quitRequested) { host.RunStillFrame(); Thread.Sleep(15); }
                if (!p.HasExited && Volatile.Read(ref shown))
                {
                    RaylibApi.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                    hidden = true;
                }
            }
            p.WaitForExit();
            return (p.ExitCode, jumpTo, lastError, Volatile.Read(ref shown));
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot remove {folder}: {e.Message}"); }
        }
    }

    /// <summary>The command line's own options for the viewer, less those the viewer is given anew.</summary>
    private static List<string> Passed(string[] args)
    {
        var list = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            int eq = a.IndexOf('=');
            var name = a.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? a[..eq] : a;
            if (name is "--replay" or "--data-dir" or "--replay-from")
            {
                if (eq < 0) i++;
                continue;
            }
            list.Add(a);
        }
        return list;
    }

    private static List<string> ChildArgs(WindowHost host, CommandLine cl)
    {
        var inv = CultureInfo.InvariantCulture;
        var list = new List<string>();
        if (host.fullScreen) list.Add("--fullscreen");
        else
        {
            list.Add("--window");
            list.Add($"{host.screenWidth.ToString(inv)}x{host.screenHeight.ToString(inv)}");
        }
        if (cl.log) list.Add("--log");
        if (cl.fps is int fps) { list.Add("--fps"); list.Add(fps.ToString(inv)); }
        if (cl.lang is not null) { list.Add("--lang"); list.Add(cl.lang); }
        return list;
    }

    private static ProcessStartInfo StartInfo(List<string> args, string folder, string replay, float? from)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game's own program is not known");
        psi.FileName = exe;
        // Run as "dotnet Quorvel.dll" (development): the same again.
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--replay", Path.GetFullPath(replay), "--data-dir", folder }) psi.ArgumentList.Add(a);
        if (from is float t) { psi.ArgumentList.Add("--replay-from"); psi.ArgumentList.Add(t.ToString("R", CultureInfo.InvariantCulture)); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ShownVariable] = "1";
        return psi;
    }
}
