using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Game.Tests.Battle;
using Quorvel.Services.Ads;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>Drains the main-thread queue every frame, as the launcher does in the game.</summary>
public sealed class MainThreadPump : Behaviour
{
    protected override void Update() => GameManager.Instance.DrainMainThreadQueue();
}

/// <summary>
/// A headless battle arena with the battle screens loaded from their templates (as the UI root loads them),
/// the UI row pools, a game machine standing in the battle state, and the house ad network reporting in
/// order on the calling thread. Ad settings are restored when it is disposed.
/// </summary>
public sealed class ScreensWorld : IDisposable
{
    public readonly BattleWorld w;
    public readonly GameObject canvas;
    /// <summary>The video and task-progress events raised while the world ran, in order.</summary>
    public readonly List<object> events = new();

    public static readonly string[] Panels =
    {
        UIManager.strUIBattlePanel, UIManager.strUIBattleOver, UIManager.strSettlementPanel, UIManager.strUIFreeSkill, UIManager.strUIReborn,
    };

    public ScreensWorld(int seed = 1, StateType state = StateType.GAME_STATE_BATTLE, bool ads = false, int slots = 2)
    {
        w = new BattleWorld(seed);
        // The world's reset restored the defaults; the dispose's reset restores them again.
        GameSettings.adVideoSeconds = 5f;
        GameSettings.adLoadFailRate = 0f;
        GameSettings.adLoadSeconds = 1f;
        GameSettings.adRewardDelaySeconds = 0f;
        GameSettings.rewardedUnitIds = Enumerable.Range(1, slots).Select(i => "unit-" + i).ToArray();
        HouseAdNetwork.inlineCallbacks = true;
        var pm = PoolManager.Instance;
        foreach (var key in new[] { PoolManager.KeyUIKillItem, PoolManager.KeyUIRankItem })
            pm.poolMap[key] = new Pool("", key, ContentLoader.Load<GameObject>(UIManager.PrefabFolder + key), 6, false, pm.transform);
        canvas = new GameObject("2DCanvas");
        canvas.AddComponent<Canvas>();
        foreach (var name in Panels) Assert.NotNull(UIManager.LoadUI(canvas, name, false));
        new GameObject("Pump").AddComponent<MainThreadPump>();
        BattleWorld.InState(state);
        // The screens hear the battle's end as they do once a battle state is entered.
        Quorvel.UI.Battle.BattleScreens.Listen();
        GameSettings.adsEnabled = ads;
        if (ads) _ = AdsListener.Instance;
        var bus = EventBus.Instance;
        bus.Subscribe((VideoRewardedEvent e) => events.Add(e));
        bus.Subscribe((VideoClosedEvent e) => events.Add(e));
        bus.Subscribe((VideoLoadedEvent e) => events.Add(e));
        bus.Subscribe((TaskProgressEvent e) => events.Add(e));
    }

    public MapItemGenerator gen => w.gen;
    public UIBattlePanel hud => UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
    public UIBattleOver over => UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
    public UISettlementPanel settlement => UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)!;
    public UIReborn reborn => UIManager.GetPanel<UIReborn>(UIManager.strUIReborn)!;
    public UIFreeSkill freeSkill => UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)!;
    public AdsListener ads => AdsListener.Instance;
    public StateManager machine => GameManager.Instance.gameStateManager!;

    public void Run(float seconds) => w.Run(seconds);
    public void Step(int frames = 1) => w.t.Step(frames);

    /// <summary>Runs until every ad slot has a video (ads on).</summary>
    public void LoadVideos()
    {
        Assert.True(w.t.RunUntil(() => ads.rewardAdDic.Count > 0 && ads.rewardAdDic.Values.All(s => s.IsLoaded()), 5f), "the videos never loaded");
    }

    /// <summary>The ad on screen now (fails when none is).</summary>
    public AdOverlay overlay
    {
        get
        {
            var o = HouseAdNetwork.current.overlay;
            Assert.NotNull(o);
            return o!;
        }
    }

    public int Count<T>() => events.Count(e => e is T);

    public static void Press(Button? b)
    {
        Assert.NotNull(b);
        b!.Press();
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        w.Dispose();
    }
}
