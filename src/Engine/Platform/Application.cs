using System.Diagnostics;

namespace Quorvel.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The application as the game sees it: version, data folder, quitting, the browser.</summary>
public static class Application
{
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "io.games.quorvel.battle";
    /// <summary>Where prefs, settings, logs and screenshots live.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataPath();
    public static bool isFocused { get; internal set; } = true;
    public static bool isQuitting { get; internal set; }
    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isMobilePlatform => false;
    /// <summary>Set by the web client from its last transfer; optimistic until a request fails.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public static bool isDevelopmentBuild { get; set; }

    public static event Action? quitting;

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(string.IsNullOrEmpty(home) ? "." : home, ".local", "share");
        return Path.Combine(baseDir, "quorvel-battle");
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

    /// <summary>Opens an http(s) address in the system browser; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"refused to open a non-web address");
            return false;
        }
        if (urlOpener is not null) return urlOpener(uri.AbsoluteUri);
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not start the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Tests replace the browser launch.</summary>
    public static Func<string, bool>? urlOpener { get; set; }
}

public static class Screen
{
    public static int width => Engine.host?.screenWidth ?? 1280;
    public static int height => Engine.host?.screenHeight ?? 720;
    public static bool fullScreen { get => Engine.host?.fullScreen ?? false; set { if (Engine.host is not null) Engine.host.fullScreen = value; } }
    /// <summary>-1 never sleep, -2 follow the system (only meaningful on devices).</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static float dpi => 96f;
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Facts about the device. The device id is a random id made once and kept in prefs, never a hardware id.</summary>
public static class SystemInfo
{
    private const string DeviceIdKey = "DEVICE_ID";

    public static string deviceUniqueIdentifier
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
