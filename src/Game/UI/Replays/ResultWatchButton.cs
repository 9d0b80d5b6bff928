using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Replays;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// "Watch replay" on the result screen: the battle just finished, in the replay viewer. The battle is still being
/// recorded while its result shows (its file is written when the player leaves the screen), so what was recorded so
/// far is written aside for the viewer and removed after; the result screen waits as it is and is there on return.
/// </summary>
public sealed class ResultWatchButton : Behaviour
{
    public const string FileName = "watching.qvr.tmp";
    [NonSerialized] private GameObject? _button;

    protected override void OnEnable()
    {
        if (_button is null)
        {
            _button = transform.Find("Btn")?.gameObject;
            MenuUi.Bind(_button?.GetComponent<Button>(), Watch);
        }
        // Nothing to watch without a recording (the tutorial is not recorded) or without a window to watch it in.
        _button?.SetActive(ReplayRecorder.recording && ReplayWatch.viewer is not null);
    }

    private static void Watch()
    {
        var replay = ReplayRecorder.Snapshot(ReplayEnd.Finished);
        if (replay is null || replay.frameCount == 0) return;
        var path = Path.Combine(Application.persistentDataPath, FileName);
        try { ReplayStore.WriteAtomically(path, ReplayCodec.Write(replay)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugHelper.LogWarning($"replay: cannot write {path} to watch it: {e.Message}");
            UIManager.PopupMsg(LanguageManager._instance.FormatByKey("keyReplaysCannotWatch", e.Message));
            return;
        }
        DebugHelper.Log("result screen: watch the battle's replay");
        ReplayWatch.Watch(path, failure =>
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugHelper.LogWarning($"replay: cannot remove {path}: {e.Message}"); }
            if (failure is not null) UIManager.PopupMsg(LanguageManager._instance.FormatByKey("keyReplaysCannotWatch", failure));
        });
    }
}
