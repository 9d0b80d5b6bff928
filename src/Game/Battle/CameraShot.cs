using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// A high-resolution shot of this camera, on request or with the K key. A development tool: the key
/// works only with the development log on, and shots go to the data folder's "screenshots" with the
/// time down to the millisecond, so quick shots never overwrite each other.
/// </summary>
public sealed class CameraShot : Behaviour
{
    public int resWidth = 2550;
    public int resHeight = 3300;
    [NonSerialized] public bool takeHiResShot;

    [NonSerialized] private RenderTexture? _target;
    [NonSerialized] private RenderTexture? _previous;
    [NonSerialized] private string? _pending;

    public static string ScreenShotName(int width, int height)
        => ScreenShotName(Application.persistentDataPath, width, height, DateTime.Now);

    public static string ScreenShotName(string dataFolder, int width, int height, DateTime when)
        => string.Format(CultureInfo.InvariantCulture, "{0}/screenshots/screen_{1}x{2}_{3}.png",
            dataFolder, width, height, when.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture));

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (_pending is not null && _target is not null)
        {
            // The render after the request wrote the file: give the camera its own target back.
            if (_target.pendingPngPath is not null) return;
            if (cam is not null) cam.targetTexture = _previous;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Took screenshot to: {0}", _pending));
            _pending = null;
        }
        bool key = Application.isDevelopmentBuild && Input.GetKeyDown(KeyCode.K);
        if (!takeHiResShot && !key) return;
        takeHiResShot = false;
        if (cam is null)
        {
            DebugHelper.LogWarning("screenshot requested on an object without a camera");
            return;
        }
        if (Engine.Engine.host?.renderer is null)
        {
            DebugHelper.LogWarning("screenshot needs the window; nothing drawn here");
            return;
        }
        var file = ScreenShotName(resWidth, resHeight);
        try { Directory.CreateDirectory(Path.GetDirectoryName(file)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugHelper.LogError($"screenshot folder cannot be made: {e.Message}");
            return;
        }
        if (_target is null || _target.width != resWidth || _target.height != resHeight) _target = new RenderTexture(resWidth, resHeight);
        _previous = cam.targetTexture;
        cam.targetTexture = _target;
        _target.SaveToPng(file);
        _pending = file;
    }
}
