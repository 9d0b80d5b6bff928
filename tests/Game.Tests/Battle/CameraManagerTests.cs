/*
 * Checks how CameraManager builds, reuses and hides the hero models of its 3D view, and how
 * BattleLauncher turns unusable start arguments into a battle that can load. Each test opens a
 * BattleWorld first and then works on process-wide singletons such as CameraManager.instance and
 * GameManager.Instance. The shared "game" collection keeps xUnit from running these tests in
 * parallel with others that touch the same singletons. UIRoot supplies the object tree with the
 * cameras, so it has to run before the manager is used.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class CameraManagerTests
{
    /// <summary>
    /// Only Show3DCamera is made orthographic, because the tests read its orthographicSize. The
    /// root's tag and the child names are part of the fixture: the hero model is later expected
    /// under "Show3DParent".
    /// </summary>
    private static GameObject UIRoot()
    {
        var root = new GameObject("UIController") { tag = "UIRoot" };
        foreach (var name in new[] { "BgCamera", "Show3DCamera", "UICamera" })
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<Camera>().orthographic = name == "Show3DCamera";
        }
        new GameObject("Show3DParent").transform.SetParent(root.transform, false);
        return root;
    }

    [Fact]
    public void TheHeroModelIsMadeOnceOnTheShow3DLayerUnderItsParentAndReusedAfterwards()
    {
        using var w = new BattleWorld();
        var root = UIRoot();
        var mgr = CameraManager.instance;
        mgr.Init();
        Assert.NotNull(mgr.bgCamera);
        Assert.NotNull(mgr.uiCamera);
        mgr.InitialShow3D(9025);
        var hero = mgr.idShow3DDic[9025];
        Assert.Equal("Hero", hero.name);
        Assert.Same(root.transform.Find("Show3DParent"), hero.transform.parent);
        Assert.Equal(new Vector3(0, -0.4f, 0), hero.transform.localPosition);
        int show3D = LayerMask.NameToLayer("Show3D");
        // Passing true includes inactive children, so one hidden part left on another layer fails
        // the test too.
        Assert.All(hero.GetComponentsInChildren<Transform>(true), t => Assert.Equal(show3D, t.gameObject.layer));
        Assert.False(hero.GetComponent<Rigidbody>()!.useGravity);
        Assert.Equal(1.2f, mgr.show3DCamera!.orthographicSize);
        var shadow = hero.GetComponentsInChildren<PoolObject>(true).Single(p => p.PoolName == PoolManager.KeyShadow);
        Assert.Equal(new Vector3(0, -0.02f, 0), shadow.transform.localPosition);

        mgr.InitialShow3D(9026);
        Assert.Equal(2, mgr.idShow3DDic.Count);
        // Going back to 9025 must find the stored model: the dictionary still holds two entries,
        // the same object is shown again and 9026 is hidden.
        mgr.InitialShow3D(9025);
        Assert.Same(hero, mgr.idShow3DDic[9025]);
        Assert.True(hero.activeSelf);
        Assert.False(mgr.idShow3DDic[9026].activeSelf);
        Assert.Same(hero, mgr.curShowHero);

        mgr.SwitchOffBackGroundCamera(false);
        Assert.False(mgr.bgCamera!.gameObject.activeSelf);
        mgr.SwitchOff3DCamera(false);
        Assert.False(mgr.show3DCamera.gameObject.activeSelf);
        mgr.HideAll3D();
        Assert.False(hero.activeSelf);
    }

    [Fact]
    public void AHeroWithoutATemplateGetsNoModelButTheCameraSizeIsSet()
    {
        using var w = new BattleWorld();
        UIRoot();
        var mgr = CameraManager.instance;
        // No template exists for this id, so the dictionary stays empty, yet the camera size must
        // still be set. The test makes no Init call of its own.
        mgr.InitialShow3D(123456);
        Assert.Empty(mgr.idShow3DDic);
        Assert.Equal(1.2f, mgr.show3DCamera!.orthographicSize);
    }

    [Fact]
    public void ADevelopmentStartGoesThroughTheLoadingStateWithSaneArguments()
    {
        using var w = new BattleWorld();
        var configs = new StateBaseConfigure[]
        {
            new GameStateConfigure { stateType = StateType.GAME_STATE_BATTLE_OVER },
            new GameStateConfigure { stateType = StateType.GAME_STATE_LOADING },
        };
        var sm = new StateManager(configs);
        GameManager.Instance.gameStateManager = sm;
        // Starting from another state makes the later GAME_STATE_LOADING a real change.
        sm.ForceChangeState(StateType.GAME_STATE_BATTLE_OVER);
        // All three arguments are out of range: mode 7 and the unknown map are each logged once,
        // the mode falls back to 0, and 99 bots are cut to MaxBots.
        BattleLauncher.StartBattle(7, "NoSuchMap", 99);
        Assert.Equal(1, w.Errors("battle mode 7"));
        Assert.Equal(1, w.Errors("there is no map 'NoSuchMap'"));
        Assert.Equal(0, BattleInfoController.Instance.m_BattleMode);
        Assert.Equal(BattleLauncher.MaxBots, BattleInfoController.Instance.botCount);
        // The new state is read only after two frames, which gives the state machine time to
        // switch.
        w.t.Step(2);
        Assert.Equal(StateType.GAME_STATE_LOADING, sm.currentStateType);
        var loading = (GameStateLoading)sm.currentState!;
        Assert.Equal(LoadKind.Battle, loading.loadKind);
        Assert.Contains(loading.sceneName, SceneLoadManager.strBattles);
    }
}
