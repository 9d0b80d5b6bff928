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

    public static void Install(WindowHost host, CommandLine cl, string dataDir)
        => ReplayWatch.viewer = path => Run(host, cl, dataDir, path);

    /// <summary>The viewer's first picture is up: says so to the game that started it.</summary>
    public static void SayShown()
    {
        if (Environment.GetEnvironmentVariable(ShownVariable) != "1") return;
        Console.Out.WriteLine(ShownLine);
        Console.Out.Flush();
    }

    private static string? Run(WindowHost host, CommandLine cl, string dataDir, string replay)
    {
        if (!File.Exists(replay)) return "the file is gone";
        Prefs.Save();
        var folder = Path.Combine(Path.GetTempPath(), "quorvel-watch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var prefs = Path.Combine(dataDir, Prefs.FileName);
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(folder, Prefs.FileName));
            using var p = Process.Start(StartInfo(host, cl, folder, replay)) ?? throw new InvalidOperationException("the viewer did not start");
            string? lastError = null;
            bool shown = false;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data == ShownLine) { Volatile.Write(ref shown, true); return; }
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
            var music = Services.SoundManager.musicSource;
            music?.Pause();
            // This window stands (drawn, nothing running) until the viewer's window is up, then makes way for it.
            while (!p.HasExited && !Volatile.Read(ref shown) && !host.quitRequested) { host.RunStillFrame(); Thread.Sleep(15); }
            bool hidden = !p.HasExited && Volatile.Read(ref shown);
            if (hidden) RaylibApi.SetWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            while (!p.HasExited) p.WaitForExit(100);
            p.WaitForExit();
            if (hidden)
            {
                RaylibApi.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
                RaylibApi.SetWindowFocused();
            }
            music?.UnPause();
            Log.Info($"the replay viewer closed with code {p.ExitCode}");
            return p.ExitCode == 0 ? null : lastError ?? $"the viewer ended with code {p.ExitCode}";
        }
        finally
        {
            try { Directory.Delete(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"cannot remove {folder}: {e.Message}"); }
        }
    }

    private static ProcessStartInfo StartInfo(WindowHost host, CommandLine cl, string folder, string replay)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game's own program is not known");
        psi.FileName = exe;
        // Run as "dotnet Quorvel.dll" (development): the same again.
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        var inv = CultureInfo.InvariantCulture;
        foreach (var a in new[] { "--replay", Path.GetFullPath(replay), "--data-dir", folder })
            psi.ArgumentList.Add(a);
        if (host.fullScreen) psi.ArgumentList.Add("--fullscreen");
        else
        {
            psi.ArgumentList.Add("--window");
            psi.ArgumentList.Add($"{host.screenWidth.ToString(inv)}x{host.screenHeight.ToString(inv)}");
        }
        if (cl.log) psi.ArgumentList.Add("--log");
        if (cl.fps is int fps) { psi.ArgumentList.Add("--fps"); psi.ArgumentList.Add(fps.ToString(inv)); }
        if (cl.lang is not null) { psi.ArgumentList.Add("--lang"); psi.ArgumentList.Add(cl.lang); }
        psi.Environment[ShownVariable] = "1";
        return psi;
    }
}
