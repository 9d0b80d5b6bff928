/*
 * Adds chained settings to tweens and builds ready-made tweens for engine objects. Each setting
 * writes one field and returns the same instance under its own type, so a chain keeps access to
 * the members of Tweener or Sequence. A shortcut wraps a property in a getter and a setter,
 * registers the tween with the tween system and makes the animated object its target, which is how
 * kill and complete by object find it. The start value is read when the tween begins after its
 * delay, not when the shortcut is called.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tweening;

/// <summary>Settings, chained: <c>t.ScaleTo(1, 0.5f).WithEase(Ease.OutBack).OnComplete(...)</c>.</summary>
public static class TweenSettings
{
    /// <summary>
    /// On a sequence, any ease but linear bends the whole timeline: at eased 0.25, a 2-second
    /// sequence runs its entries up to 0.5 s.
    /// </summary>
    public static T WithEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }
    /// <summary>
    /// Negative delays become 0. Once the tween has started, the countdown is left alone and the
    /// new delay counts only from Restart. Set it before adding the tween to a sequence, which
    /// works out its length at that moment: delay 0.5 plus duration 1 takes up 1.5 s.
    /// </summary>
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0f, seconds); if (!t.started) t.delayLeft = t.delay; return t; }
    /// <summary>-1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween { t.loops = loops == 0 ? 1 : loops; t.loopType = type; return t; }
    /// <summary>Runs on real time (menus while the game is paused).</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }
    /// <summary>
    /// Replaces the target a shortcut has set, so kills by the old object no longer find this tween
    /// and its destruction no longer ends it.
    /// </summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    /// <summary>Ties the tween to an object: it dies with it.</summary>
    public static T OwnedBy<T>(this T t, EngineObject owner) where T : Tween { t.target = owner; return t; }
    /// <summary>
    /// When off, a finished tween stays active but complete, so Restart can play it again; Restart
    /// ignores a killed tween.
    /// </summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }
    /// <summary>
    /// Holds one callback: a second call replaces the first and null clears it. It runs after the
    /// last onUpdate and before onKill.
    /// </summary>
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.onComplete = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.onUpdate = a; return t; }
    /// <summary>
    /// Runs after the start value has been read. Restart does not run it again, because the tween
    /// still counts as started.
    /// </summary>
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.onStart = a; return t; }
    /// <summary>
    /// Not run when the tween ends because its target was destroyed.
    /// </summary>
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.onKill = a; return t; }
    /// <summary>
    /// Runs as one loop gives way to the next, so 3 loops run it twice; the end of the last one is
    /// reported by onComplete.
    /// </summary>
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.onStepComplete = a; return t; }
}

/// <summary>Ready-made tweens of transforms, graphics, alpha groups, materials and sliders.</summary>
public static class TweenShortcuts
{
    private static T Own<T>(T t, object target) where T : Tween { t.target = target; return t; }

    // ---------------------------------------------------------------- transforms

    public static Tweener<Vector3> MoveTo(this Transform tr, Vector3 to, float duration) =>
        Own(Tween.To(() => tr.position, v => tr.position = v, to, duration), tr);

    /// <summary>
    /// The setter reads the position afresh on each write and changes X alone, so a tween of
    /// another axis can run alongside.
    /// </summary>
    public static Tweener<float> MoveXTo(this Transform tr, float x, float duration) =>
        Own(Tween.To(() => tr.position.X, v => { var p = tr.position; tr.position = new Vector3(v, p.Y, p.Z); }, x, duration), tr);

    public static Tweener<float> MoveYTo(this Transform tr, float y, float duration) =>
        Own(Tween.To(() => tr.position.Y, v => { var p = tr.position; tr.position = new Vector3(p.X, v, p.Z); }, y, duration), tr);

    public static Tweener<Vector3> LocalMoveTo(this Transform tr, Vector3 to, float duration) =>
        Own(Tween.To(() => tr.localPosition, v => tr.localPosition = v, to, duration), tr);

    public static Tweener<float> LocalMoveXTo(this Transform tr, float x, float duration) =>
        Own(Tween.To(() => tr.localPosition.X, v => { var p = tr.localPosition; tr.localPosition = new Vector3(v, p.Y, p.Z); }, x, duration), tr);

    public static Tweener<float> LocalMoveYTo(this Transform tr, float y, float duration) =>
        Own(Tween.To(() => tr.localPosition.Y, v => { var p = tr.localPosition; tr.localPosition = new Vector3(p.X, v, p.Z); }, y, duration), tr);

    public static Tweener<Vector3> ScaleTo(this Transform tr, Vector3 to, float duration) =>
        Own(Tween.To(() => tr.localScale, v => tr.localScale = v, to, duration), tr);

    /// <summary>
    /// Axes that start out unequal each move from their own scale to the shared one.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Transform tr, float uniform, float duration) => tr.ScaleTo(new Vector3(uniform), duration);

    /// <summary>Turns to Euler angles (degrees) the short way.</summary>
    public static Tweener<float> RotateTo(this Transform tr, Vector3 euler, float duration)
    {
        var to = MathX.Euler(euler);
        // Only a placeholder: the getter overwrites it before the first write.
        var from = Quaternion.Identity;
        // The tweened number is the blend weight from 0 to 1, not an angle. The getter returns 0
        // and, as a side effect, captures the rotation at the moment the tween begins, so turns
        // made during the delay are respected.
        return Own(Tween.To(() => { from = tr.rotation; return 0f; }, v => tr.rotation = PortableMath.Slerp(from, to, v), 1f, duration), tr);
    }

    public static Tweener<float> LocalRotateTo(this Transform tr, Vector3 euler, float duration)
    {
        var to = MathX.Euler(euler);
        var from = Quaternion.Identity;
        return Own(Tween.To(() => { from = tr.localRotation; return 0f; }, v => tr.localRotation = PortableMath.Slerp(from, to, v), 1f, duration), tr);
    }

    /// <summary>Bounces the scale out by <paramref name="punch"/> and back to where it was.</summary>
    public static PunchTweener PunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Own(Tween.Register(new PunchTweener(() => tr.localScale, v => tr.localScale = v, punch, duration, vibrato, elasticity)), tr);

    /// <summary>
    /// Offsets are added to the local position read at the beginning, so other writes to it are
    /// overwritten meanwhile. The default vibrato of 10 gives 11 half-waves; elasticity 0 flattens
    /// the backward ones.
    /// </summary>
    public static PunchTweener PunchPosition(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Own(Tween.Register(new PunchTweener(() => tr.localPosition, v => tr.localPosition = v, punch, duration, vibrato, elasticity)), tr);

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rt, Vector2 to, float duration) =>
        Own(Tween.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration), rt);

    // ---------------------------------------------------------------- colours and alpha

    public static Tweener<Color> ColorTo(this Graphic g, Color to, float duration) =>
        Own(Tween.To(() => g.color, v => g.color = v, to, duration), g);

    /// <summary>
    /// Keeps the current red, green and blue on each write, whereas ColorTo also writes alpha and
    /// would compete with this.
    /// </summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Own(Tween.To(() => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration), g);

    /// <summary>
    /// The group clamps alpha to 0..1, so an ease that overshoots to 1.1 shows as 1.
    /// </summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Own(Tween.To(() => group.alpha, v => group.alpha = v, alpha, duration), group);

    public static Tweener<Color> ColorTo(this Material m, Color to, float duration) =>
        Own(Tween.To(() => m.color, v => m.color = v, to, duration), m);

    public static Tweener<float> FadeTo(this Material m, float alpha, float duration) =>
        Own(Tween.To(() => m.color.a, v => m.color = m.color.WithAlpha(v), alpha, duration), m);

    public static Tweener<float> ValueTo(this Slider s, float to, float duration) =>
        Own(Tween.To(() => s.value, v => s.value = v, to, duration), s);

    // ---------------------------------------------------------------- by target

    /// <summary>Kills the tweens that belong to this object (optionally jumping them to their end).</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tween.KillAll(target, complete);

    public static int CompleteTweens(this EngineObject target) => Tween.CompleteAll(target);
}
