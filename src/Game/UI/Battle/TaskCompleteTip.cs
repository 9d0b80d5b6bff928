/*
 * Sets the banner's text, slides it sideways to a target and puts it away after a fixed stay.
 * InitData starts the Fly coroutine on the shared CoroutineManager and keeps its handle in _task,
 * so a later call can replace it. Fly ends by deactivating the object, and InitData does not
 * activate it, so the caller has to.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>The banner that flies in when a daily task is completed during a battle.</summary>
public sealed class TaskCompleteTip : Behaviour
{
    public const float FlyTime = 0.2f;
    public const float StayTime = 4f;

    public Text? txtTaskType;
    private Coroutine? _task;

    protected override void Awake() => txtTaskType ??= transform.Find("TaskType")?.GetComponent<Text>();

    public void InitData(string? taskName, Transform? targetPos)
    {
        txtTaskType ??= transform.Find("TaskType")?.GetComponent<Text>();
        if (txtTaskType is not null)
            txtTaskType.text = (taskName ?? "") + " " + (LanguageManager._instance.GetTextByKey("taskCompleteTip") ?? "");
        // Without this the previous banner's timer would run on and hide the new text too early.
        if (_task is not null) CoroutineManager.Instance.DoStopCoroutine(_task);
        _task = CoroutineManager.Instance.DoStartCoroutine(Fly(targetPos));
    }

    private IEnumerator Fly(Transform? targetPos)
    {
        if (targetPos is not null)
        {
            var t = transform;
            float x = targetPos.position.X;
            // The tween is not waited for, so the 0.2 s flight is part of the 4 s stay. Only X is
            // driven; Y and Z are read again at each step.
            Tween.To(() => t.position.X, v => { if (t) t.position = new Vector3(v, t.position.Y, t.position.Z); }, x, FlyTime).OwnedBy(this);
        }
        yield return new WaitForSeconds(StayTime);
        _task = null;
        // The wait runs on another object, so this one may have been destroyed meanwhile.
        if (!this) yield break;
        transform.localPosition = Vector3.Zero;
        gameObject.SetActive(false);
    }
}
