using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI.Battle;

/// <summary>
/// A ten-second counter (the revive offer's). <see cref="Pause"/> stops it at once, so a second
/// already begun cannot run out while the player is busy; <see cref="Resume"/> carries on from there.
/// It counts game time and only while its object is active.
/// </summary>
public sealed class CountDown : Behaviour
{
    public const int DefaultCountTime = 10;

    public int timeLeft = DefaultCountTime;
    public Text? countdown;
    [NonSerialized] public bool startCount;
    [NonSerialized] public bool pause;
    [NonSerialized] public Action? countFinishCallback;
    [NonSerialized] private float _intoSecond;

    protected override void Awake() => countdown ??= GetComponent<Text>();

    public void Reset(Action? finish)
    {
        timeLeft = DefaultCountTime;
        _intoSecond = 0f;
        Show();
        countFinishCallback = finish;
        pause = false;
        startCount = true;
    }

    public void Pause() => pause = true;

    public void Resume()
    {
        if (startCount) pause = false;
    }

    protected override void FixedUpdate() => Show();

    protected override void Update()
    {
        if (!startCount || pause) return;
        _intoSecond += Time.deltaTime;
        while (_intoSecond >= 1f && startCount)
        {
            _intoSecond -= 1f;
            timeLeft = Math.Max(0, timeLeft - 1);
            Show();
            if (timeLeft == 0)
            {
                startCount = false;
                var finish = countFinishCallback;
                finish?.Invoke();
            }
        }
    }

    private void Show()
    {
        if (countdown is not null) countdown.text = timeLeft.ToString(CultureInfo.InvariantCulture);
    }
}
