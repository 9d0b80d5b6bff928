using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>The system the game runs on (the login reports Android and iOS apart; everything else as 0).</summary>
public enum DevicePlatform { Linux, Windows, MacOS, Android, IOS }

/// <summary>The application as the game sees it: version, data folder, quitting, the browser.</summary>
public static class Application
{
    /// <summary>The version this build carries (Directory.Build.props), without the source revision.</summary>
    public static readonly string buildVersion = ReadBuildVersion();
    public static string version { get; set; } = buildVersion;
    public static string identifier { get; set; } = "io.games.quorvel.battle";
    /// <summary>Where prefs, settings, logs and screenshots live.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();
    public static bool isFocused { get; internal set; } = true;
    public static bool isQuitting { get; internal set; }
    public static DevicePlatform platform => OperatingSystem.IsWindows() ? DevicePlatform.Windows : OperatingSystem.IsMacOS() ? DevicePlatform.MacOS : DevicePlatform.Linux;
    public static bool isMobilePlatform => false;
    /// <summary>Set by the web client from its last transfer: false after a request found no network, true again with the next that did.</summary>
    public static bool NetworkReachable { get; set; } = true;
    public static bool isDevelopmentBuild { get; set; }
    /// <summary>True without a window: fixed frame steps, nothing drawn.</summary>
    public static bool isBatchMode { get; internal set; }

    public static event Action? quitting;

    public const string DataFolderName = "quorvel-battle";

    private static string ReadBuildVersion()
    {
        var asm = typeof(Application).Assembly;
        var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(asm, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
        var v = info?.InformationalVersion ?? asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    public static string DefaultDataPath() => ResolveDataPath(out _);

    /// <summary>
    /// The data folder: $XDG_DATA_HOME/quorvel-battle, else ~/.local/share/quorvel-battle (on Windows the local
    /// application data folder). A relative XDG_DATA_HOME is ignored, as the base directory rules say. Without a
    /// home folder the temp folder is used. <paramref name="note"/> says where it is when it is not the usual place.
    /// </summary>
    public static string ResolveDataPath(out string? note)
        => ResolveDataPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null,
            Path.GetTempPath(), Environment.UserName, out note);

    /// <summary>The rules of <see cref="ResolveDataPath(out string?)"/> over given values (<paramref name="localAppData"/>: Windows only).</summary>
    public static string ResolveDataPath(string? xdg, string? home, string? localAppData, string temp, string user, out string? note)
    {
        note = null;
        string? ignored = null;
        if (!string.IsNullOrEmpty(xdg))
        {
            if (Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, DataFolderName);
            ignored = $"XDG_DATA_HOME={xdg} is not an absolute path and is ignored";
        }
        if (!string.IsNullOrEmpty(localAppData) && Path.IsPathFullyQualified(localAppData))
        {
            var dir = Path.Combine(localAppData, DataFolderName);
            if (ignored is not null) note = $"{ignored}; the data folder is {dir}";
            return dir;
        }
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
        {
            var dir = Path.Combine(temp, DataFolderName + "-" + user);
            note = (ignored is null ? "" : ignored + "; ") + $"there is no home folder (HOME is unset), so the data folder is {dir}, which may not outlive a restart; --data-dir chooses another";
            return dir;
        }
        var usual = Path.Combine(home, ".local", "share", DataFolderName);
        if (ignored is not null) note = $"{ignored}; the data folder is {usual}";
        return usual;
    }

    /// <summary>Asks the host to end the run after this frame (prefs are saved on the way out).</summary>
    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        quitting?.Invoke();
        Engine.host?.RequestQuit();
    }

    internal static void ResetQuit() { isQuitting = false; }

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address (the only kind opened).</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The desktop's own opener: a fixed program, given the address as its one argument (never a shell).</summary>
    public static string BrowserOpener => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Opens an http(s) address in the system browser; false when it is refused or the opener cannot start.</summary>
    public static bool OpenURL(string url)
    {
        var t = OpenURLAsync(url);
        return !t.IsCompleted || t.Result.opened;
    }

    /// <summary>
    /// Opens an http(s) address in the system browser and tells, once known, whether that worked and if not why:
    /// the address is refused, the opener cannot start, or it ends with a failure code (no browser). An opener
    /// still running after a few seconds has handed the address over.
    /// </summary>
    public static Task<(bool opened, string why)> OpenURLAsync(string url)
    {
        if (!IsWebAddress(url)) return Task.FromResult((false, "not a web address"));
        var address = new Uri(url).AbsoluteUri;
        if (urlOpener is not null) return Task.FromResult(urlOpener(address) ? (true, "") : (false, "the opener refused it"));
        return StartOpener(address);
    }

    /// <summary>
    /// Shows a folder in the desktop's file manager (the same opener, given the folder's full path as its one
    /// argument); tells, once known, whether that worked and if not why.
    /// </summary>
    public static Task<(bool opened, string why)> OpenFolderAsync(string folder)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Task.FromResult((false, "not a folder path")); }
        if (!Directory.Exists(full)) return Task.FromResult((false, "the folder does not exist"));
        if (urlOpener is not null) return Task.FromResult(urlOpener(full) ? (true, "") : (false, "the opener refused it"));
        return StartOpener(full);
    }

    private static Task<(bool opened, string why)> StartOpener(string target)
    {
        Process? p;
        try
        {
            var psi = new ProcessStartInfo { FileName = BrowserOpener, UseShellExecute = false };
            psi.ArgumentList.Add(target);
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            bool missing = e is System.ComponentModel.Win32Exception { NativeErrorCode: 2 };
            return Task.FromResult((false, missing ? $"{BrowserOpener} is not installed" : $"{BrowserOpener} could not be started: {e.Message}"));
        }
        if (p is null) return Task.FromResult((false, $"{BrowserOpener} could not be started"));
        return WaitForOpener(p);
    }

    private static async Task<(bool, string)> WaitForOpener(Process p)
    {
        using (p)
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return (true, ""); }
            // explorer ends with 1 even when it opened the page.
            if (p.ExitCode == 0 || OperatingSystem.IsWindows()) return (true, "");
            return (false, $"{BrowserOpener} ended with code {p.ExitCode}");
        }
    }

    /// <summary>The desktop's clipboard (a plain field without a window).</summary>
    public static string clipboard
    {
        get => Engine.host?.clipboardText ?? s_clipboard;
        set { s_clipboard = value ?? ""; if (Engine.host is not null) Engine.host.clipboardText = s_clipboard; }
    }

    private static string s_clipboard = "";

    /// <summary>Tests replace the opener (web addresses and folders).</summary>
    public static Func<string, bool>? urlOpener { get; set; }
}

public static class Screen
{
    public static int width => Engine.host?.screenWidth ?? 1280;
    public static int height => Engine.host?.screenHeight ?? 720;
    public static bool fullScreen { get => Engine.host?.fullScreen ?? false; set { if (Engine.host is not null) Engine.host.fullScreen = value; } }
    /// <summary>Whether the display should stay on without input (asked for during a battle; the desktop window leaves it to the system).</summary>
    public static bool KeepAwake { get; set; }
    public static float dpi => 96f;
}

/// <summary>Facts about the device. The device id is a random id made once and kept in prefs, never a hardware id.</summary>
public static class SystemInfo
{
    /// <summary>The window's OpenGL renderer as it names itself ("" headless or when it cannot be asked).</summary>
    public static string graphicsDeviceName { get; set; } = "";

    private const string DeviceIdKey = "DEVICE_ID";

    public static string DeviceId
    {
        get
        {
            var id = Prefs.GetString(DeviceIdKey);
            if (id.Length == 32) return id;
            id = Guid.NewGuid().ToString("N");
            Prefs.SetString(DeviceIdKey, id);
            Prefs.Save();
            return id;
        }
    }

    public static string graphicsDeviceVersion { get; set; } = "headless";
    public static string deviceModel => Environment.OSVersion.VersionString;
    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
}
