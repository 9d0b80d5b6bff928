using Quorvel.Engine.Audio;
using Quorvel.Engine.Effects;

namespace Quorvel.Engine.Animation;

/// <summary>
/// Drives an animator through a timed list of steps (fire a trigger, set a float, rebind), for show models,
/// menus and test scenes. Optionally writes the current state into a text mesh and plays a sound or a particle
/// burst on the steps that ask for it.
/// </summary>
public sealed class AnimatorSequence : Behaviour
{
    [Serializable]
    public sealed class Step
    {
        public string trigger = "";
        /// <summary>Float parameter to set (with <see cref="value"/>), or "".</summary>
        public string setFloat = "";
        public float value;
        /// <summary>Back to the default state first (a dead fighter stands up).</summary>
        public bool rebind;
        /// <summary>How long to stay on this step.</summary>
        public float seconds = 1f;
        public bool sound;
        public int emit;
    }

    public Animator? animator;
    public Step[] steps = Array.Empty<Step>();
    public bool loop = true;
    public TextMesh? label;
    public string labelPrefix = "";
    public AudioSource? audioSource;
    public ParticleSystem? particles;

    [NonSerialized] private int _index = -1;
    [NonSerialized] private float _left;
    [NonSerialized] private string _shown = "\0";

    protected internal override void Start()
    {
        animator ??= GetComponentInChildren<Animator>();
        Next();
    }

    protected internal override void Update()
    {
        if (steps.Length > 0 && _index >= 0)
        {
            _left -= Time.deltaTime;
            if (_left <= 0f) Next();
        }
        if (label is not null && animator is not null)
        {
            var s = animator.currentStateName;
            if (!ReferenceEquals(s, _shown)) { _shown = s; label.text = labelPrefix + s; }
        }
    }

    private void Next()
    {
        if (steps.Length == 0 || animator is null) return;
        _index++;
        if (_index >= steps.Length)
        {
            if (!loop) { _index = -1; return; }
            _index = 0;
        }
        var st = steps[_index];
        _left = MathF.Max(0.01f, st.seconds);
        if (st.rebind) animator.Rebind();
        if (st.setFloat.Length > 0) animator.SetFloat(st.setFloat, st.value);
        if (st.trigger.Length > 0) animator.SetTrigger(st.trigger);
        if (st.sound) audioSource?.Play();
        if (st.emit > 0) particles?.Emit(st.emit);
    }
}
