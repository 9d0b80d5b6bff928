/*
 * Covers the way from fire input to a throw: held keys, the on-screen button, the cooldown, the
 * held weapon's visibility, the tutorial event and the daily task counts. Each test builds a
 * WeaponWorld, places a fighter in it, gives input or calls the shooting component directly, and
 * steps the world. The results are read from the recorded cooldowns, the weapons in flight or
 * events caught on the EventBus. Input set through Input.current is shared state, so the tests
 * release the keys in a finally block.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Game.Tests.Battle;
using Quorvel.Profile;
using static Quorvel.Game.Tests.Weapons.WeaponWorld;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>The human player's fire input, the cooldown it runs into, and the daily tasks a throw counts for.</summary>
[Collection("game")]
public class FireInputTests
{
    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.J)]
    public void HoldingFireThrowsOncePerCooldownAndAnnouncesEachThrowsCooldown(KeyCode key)
    {
        using var ww = new WeaponWorld();
        ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        ww.Step(2);
        Input.current.SetKey(key, true);
        try
        {
            // Banana: 0.8 s; held for 2 s → throws at 0, 0.8 and 1.6 s.
            ww.Run(2f);
        }
        finally { Input.current.SetKey(key, false); }
        Assert.Equal(3, ww.cooldowns.Count);
        // The last argument is the number of decimals compared, which absorbs float rounding.
        Assert.All(ww.cooldowns, c => Assert.Equal(0.8f, c.seconds, 4));
        Assert.Empty(ww.errors);
    }

    [Fact]
    public void TheOnScreenFireButtonThrowsTooAndAPressDuringTheCooldownDoesNothing()
    {
        using var ww = new WeaponWorld();
        ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        ww.Step(2);
        // The button stays down across one step so that the fighter's update can see it, and is
        // released straight after.
        VirtualInput.SetButtonDown(VirtualInput.Shoot);
        ww.Step();
        VirtualInput.SetButtonUp(VirtualInput.Shoot);
        Assert.Single(ww.cooldowns);
        Assert.Single(ww.Flying());
        // Only 0.3 s of Banana's 0.8 s cooldown has passed, so the second press must leave the
        // count at one.
        ww.Run(0.3f);
        VirtualInput.SetButtonDown(VirtualInput.Shoot);
        ww.Step();
        VirtualInput.SetButtonUp(VirtualInput.Shoot);
        Assert.Single(ww.cooldowns);
    }

    [Fact]
    public void ABotIgnoresTheFireInputAndADeadFighterThrowsNothing()
    {
        using var ww = new WeaponWorld();
        var bot = ww.Fighter(Vector3.Zero, 0, human: false, Banana);
        ww.Step(2);
        Input.current.SetKey(KeyCode.Space, true);
        try { ww.Step(3); }
        finally { Input.current.SetKey(KeyCode.Space, false); }
        Assert.Empty(ww.Flying());
        // Marked dead by hand and told to shoot directly, past the input, so this checks the
        // shooting component's own refusal.
        bot.m_playerShoot!.m_isDead = true;
        bot.m_playerShoot.StartShoot();
        ww.Step();
        Assert.Empty(ww.Flying());
        // a bot's throw raises no cooldown for the HUD
        Assert.Empty(ww.cooldowns);
    }

    [Fact]
    public void TheHeldWeaponHidesForTheCooldownAndComesBack()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        ww.Step(2);
        var held = me.m_playerShoot!.m_WeaponHold!;
        Assert.True(held.gameObject.activeSelf);
        Assert.Equal(StateType.WEAPON_STATE_HOLD, held.GetComponent<WeaponController>()!.m_StateManager!.currentStateType);
        me.m_playerShoot.StartShoot();
        // Checked without a step in between: the weapon has to vanish within StartShoot itself.
        Assert.False(held.gameObject.activeSelf);
        // 0.7 s is still inside the 0.8 s cooldown; the further 0.2 s makes 0.9 s and passes its
        // end.
        ww.Run(0.7f);
        Assert.False(held.gameObject.activeSelf);
        ww.Run(0.2f);
        Assert.True(held.gameObject.activeSelf);
        // The same object is shown again; the hand does not get a new one.
        Assert.Same(held, me.m_playerShoot.m_WeaponHold);
    }

    [Fact]
    public void InTheTutorialEachFireFrameTellsTheHud()
    {
        using var ww = new WeaponWorld();
        ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        BattleWorld.InState(StateType.GAME_STATE_TUTORIAL);
        int told = 0;
        Action<TutorialAttackEvent> l = _ => told++;
        EventBus.Instance.Subscribe<TutorialAttackEvent>(l);
        Input.current.SetKey(KeyCode.Space, true);
        try { ww.Step(4); }
        finally { Input.current.SetKey(KeyCode.Space, false); }
        ww.Step();
        // Four held frames give four events but only one throw, since they are far shorter than
        // the cooldown. The step after the release adds none.
        Assert.Equal(4, told);
        Assert.Single(ww.cooldowns);
    }

    [Theory]
    [InlineData("", 1001, true)]
    [InlineData("1012", 1, true)]          // 1 is not found inside 1012
    [InlineData("10011012", 1001, true)]   // an old list without separators is one unknown id
    [InlineData("1001,1012", 1012, false)]
    [InlineData("1001, 1012", 1001, false)]
    [InlineData("1,12", 12, false)]
    public void TheWeaponsTaskComparesWholeIds(string stored, int id, bool counts)
    {
        // A weapon counts when its id is not yet in the stored list, so the expectation is the
        // reverse of Contains. With "1012" stored, id 1 is new although the digit occurs in the
        // text.
        Assert.Equal(!counts, UsedWeapons.Contains(stored, id));
        // What Add returns must be readable by Contains, also when it started from an empty list
        // or from the one without separators.
        if (counts) Assert.True(UsedWeapons.Contains(UsedWeapons.Add(stored, id), id));
    }

    [Fact]
    public void AThrowCountsForTheThrowingTaskAndTheFirstThrowOfAWeaponForTheWeaponsTask()
    {
        using var ww = new WeaponWorld();
        // Both kinds of task a throw can count for are present, with targets of 3 and 100 that two
        // throws do not reach.
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase
        {
            taskList = new List<TaskInfo>
            {
                new() { taskId = 1, taskType = (int)TaskType.USER_DIFF_WEAPON, targetNum = 3 },
                new() { taskId = 2, taskType = (int)TaskType.SHOOT_WEAPON, targetNum = 100 },
            },
        });
        // "10012" begins with the digits of 1001, so a plain text search would take the weapon for
        // used and the second kind of count would be missing.
        StoredPrefs.SetString(StoredPrefs.ORIGIN_WEAPON_USE, "10012");
        var counted = new List<int>();
        Action<TaskProgressEvent> l = e => counted.Add(e.taskType);
        EventBus.Instance.Subscribe<TaskProgressEvent>(l);
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var shoot = me.m_playerShoot!;
        shoot.currentWaponId = 1001;
        shoot.PostShootTask();
        shoot.PostShootTask();
        // The first call raises 4 and then 3; the second raises only 4, because 1001 is in the
        // stored list by then.
        Assert.Equal(new[] { 4, 3, 4 }, counted);
        Assert.Equal("10012,1001", StoredPrefs.GetString(StoredPrefs.ORIGIN_WEAPON_USE));
    }
}
