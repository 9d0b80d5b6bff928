using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using static Quorvel.Game.Tests.Weapons.WeaponWorld;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>Cooldown, volleys, copies per volley, speed, reach and size from the weapon, the hero and the skills.</summary>
[Collection("game")]
public class ThrowNumbersTests
{
    // weapon, hero, reload bonus, expected cooldown (weapon cooldown × (1 − hero cut − reload))
    [Theory]
    [InlineData(Banana, Boy, 0f, 0.8f)]             // 0.8 × 1
    [InlineData(Banana, Monkey, 0f, 0.64f)]         // 0.8 × (1 − 0.2)
    [InlineData(Banana, Monkey, 0.24f, 0.448f)]     // two quick reloads: 0.8 × 0.56
    [InlineData(Watermelon, Girl, 0.12f, 1.014f)]   // 1.3 × (1 − 0.1 − 0.12)
    [InlineData(Fish, Monkey, 0.36f, 0.418f)]       // Monkey and three reloads, the most the tables allow: 0.95 × 0.44
    public void TheHumanPlayersCooldownTakesTheHeroCutAndTheReloadBonus(int weapon, int hero, float reload, float expected)
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, weapon, hero);
        me.m_reloadBySkill = reload;
        Assert.Equal(expected, me.m_playerShoot!.GetFireCD(), 4);
        Assert.Empty(ww.errors);
    }

    [Fact]
    public void ACutAndReloadAboveTheWholeCooldownIsLoggedAndTheFullCooldownUsed()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana, Monkey);
        me.m_playerShoot!.characterInfoUse = new CharacterInfoConfigure { m_CharacterId = 1, m_AttackCDStrenth = 0.3f, m_Health = 100 };
        me.m_reloadBySkill = 0.8f;
        Assert.Equal(0.8f, me.m_playerShoot.GetFireCD(), 4);
        Assert.Contains(ww.errors, e => e.Contains("firecd error, m_AttackCDStrenth = 0.3, m_reloadBySkill = 0.8", StringComparison.Ordinal));
    }

    [Fact]
    public void AFighterWithoutAWeaponOrAHeroWaitsThreeSeconds()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var shoot = me.m_playerShoot!;
        shoot.m_WeaponInfo = null;
        Assert.Equal(3f, shoot.GetFireCD());
        shoot.m_WeaponInfo = Weapon(Banana);
        shoot.characterInfoUse = null;
        shoot.characterInfoConfig = null;
        Assert.Equal(3f, shoot.GetFireCD());
    }

    // hero, volley bonus, weapon, copy bonus → volleys per throw, copies per volley
    [Theory]
    [InlineData(Boy, 0, Banana, 0, 1, 1)]
    [InlineData(Dragon, 0, Banana, 0, 2, 1)]      // one extra volley from the hero
    [InlineData(Dragon, 1, Banana, 0, 3, 1)]
    [InlineData(Boy, 0, Fish, 0, 1, 3)]           // a fan of three
    [InlineData(Boy, 0, Fish, 2, 1, 5)]           // and two more from the skill
    [InlineData(Boy, 0, Burger, 1, 1, 3)]         // a row of two and one more
    [InlineData(Boy, 0, Banana, 1, 1, 2)]         // a single throw counts one, whatever its count field says
    public void VolleysAndCopiesAddTheHeroAndTheSkills(int hero, int volleyBonus, int weapon, int copyBonus, int volleys, int copies)
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, weapon, hero);
        me.m_throwTimesBySkill = volleyBonus;
        me.m_weaponNumBySkill = copyBonus;
        Assert.Equal(volleys, me.m_playerShoot!.GetAttackTimes());
        Assert.Equal(copies, me.m_playerShoot.GetWeaponAttackNum());
    }

    [Fact]
    public void ADragonsThrowIsTwoVolleysThreeTenthsOfASecondApart()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana, Dragon);
        ww.Step();
        me.m_playerShoot!.StartShoot();
        Assert.Single(ww.Flying());
        ww.Run(0.25f);
        Assert.Single(ww.Flying());
        ww.Run(0.1f);
        Assert.Equal(2, ww.Flying().Count);
        ww.Run(1f);
        Assert.Empty(ww.Flying());
        Assert.Single(ww.cooldowns);
    }

    [Fact]
    public void AFreezeLetsAStartedThrowFinishWhileTheBodyGoingAwayEndsIt()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana, Dragon);
        var bot = ww.Fighter(new Vector3(10, 0, 0), 0, human: false, Banana, Dragon);
        ww.Step();
        // a bot's tree hosts the same throw as a sequence of its own
        bot.m_PlayerMove!.StartCoroutine(bot.m_playerShoot!.ShootSequence());
        me.m_playerShoot!.StartShoot();
        Assert.Equal(2, ww.Flying().Count);
        me.DisableControl();
        bot.m_Instance!.SetActive(false);
        ww.Run(0.35f);
        // the frozen fighter's second volley still comes; the removed body's does not
        Assert.Equal(2, ww.Flying().Count(c => c.m_OwnerId == me.m_Id));
        Assert.DoesNotContain(ww.Flying(), c => c.m_OwnerId == bot.m_Id && c.m_StateManager!.currentTime < 0.1f);
        bot.m_Instance.SetActive(true);
        ww.Run(1.5f);
        Assert.True(bot.m_playerShoot.StartShoot());
    }

    [Fact]
    public void SpeedReachAndSizeOfAThrownCopyFollowHeroAndSkills()
    {
        using var ww = new WeaponWorld();
        // Girl: +20 % speed, +10 % time; skills +20 % speed, +40 % time, +50 % size.
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana, Girl);
        me.m_flySpeedBySkill = 0.2f;
        me.m_flyTimesBySkill = 0.4f;
        me.m_enlargeBySkill = 0.5f;
        ww.Step();
        me.m_playerShoot!.StartShoot();
        var copy = Assert.Single(ww.Flying());
        Assert.Equal(14f * 1.4f, copy.GetFlySpeed(), 4);
        Assert.Equal(0.55f * 1.5f, copy.GetFlyTime(), 4);
        Assert.Equal(1.5f * Weapon(Banana).m_ModelScale, copy.transform.lossyScale.X, 4);
    }

    [Fact]
    public void ABotsSkillsCountOnlyOnceTheHumanPlayerHasReachedLevelFive()
    {
        using var ww = new WeaponWorld();
        var bot = ww.Fighter(Vector3.Zero, 0, human: false, Fish, Boy);
        bot.m_reloadBySkill = 0.24f;
        bot.m_throwTimesBySkill = 1;
        bot.m_weaponNumBySkill = 2;
        bot.m_flySpeedBySkill = 0.2f;
        var shoot = bot.m_playerShoot!;
        BattleInfoController.Instance.m_BattleLevel = 4;
        Assert.Equal(0.95f, shoot.GetFireCD(), 4);
        Assert.Equal(1, shoot.GetAttackTimes());
        Assert.Equal(3, shoot.GetWeaponAttackNum());
        // Its stored extra copies still lay out the row: the third copy sits at −0.3 × M, not on the hand.
        Assert.Equal(-0.3f * Weapon(Fish).m_ModelScale, shoot.GetShootPosition(2, 2).X, 4);
        BattleInfoController.Instance.m_BattleLevel = 5;
        Assert.Equal(0.95f * 0.76f, shoot.GetFireCD(), 4);
        Assert.Equal(2, shoot.GetAttackTimes());
        Assert.Equal(5, shoot.GetWeaponAttackNum());
    }

    [Fact]
    public void ABotsPacingIsItsBandsWaitOrTheBareCooldown()
    {
        using var ww = new WeaponWorld();
        var bot = ww.Fighter(Vector3.Zero, 0, human: false, Banana, Monkey);
        var shoot = bot.m_playerShoot!;
        var profile = Quorvel.Profile.UserDataManager.Instance.m_userInfo;
        profile.level = 1;
        var band = ww.config.GetAIAttackAbility(1)!;
        Assert.Equal(band.shootCD, shoot.GetAIFireCD());
        shoot.nextShootTime = 10f;
        Assert.Equal(10f + band.shootCD, shoot.GetAINextShootTime(), 4);
        profile.level = 100000;
        Assert.Null(ww.config.GetAIAttackAbility(100000));
        Assert.Equal(0.8f * 0.8f, shoot.GetAIFireCD(), 4);
    }
}
