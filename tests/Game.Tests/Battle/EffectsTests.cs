/*
 * Covers what a battle shows around its fighters: footprints, health bars and the screenshot
 * helper. World builds a seeded battle with a camera rig, and the tests then drive it through a
 * virtual input axis, direct damage or a direct Place call, and let time pass with Run or Step.
 * Footprints are observed through their pool, where LivePrints separates those on the ground from
 * those already returned. Many checks sit just before and just after a time limit, so the
 * durations passed to Run belong together and should be changed together.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class EffectsTests
{
    /// <summary>
    /// Goes through the copies the footprint pool has made and keeps those active in the hierarchy.
    /// A print that has gone back to the pool is inactive and so drops out of the list.
    /// </summary>
    private static List<FootPrintController> LivePrints()
        => PoolManager.Instance.poolMap[PoolManager.KeyFootPrint].madeCopies
            .Select(po => po.GetComponent<FootPrintController>()!)
            .Where(f => f.gameObject.activeInHierarchy).ToList();

    /// <summary>
    /// The seed is fixed so that runs repeat, and the camera rig exists before ThreeAreas sets up
    /// the battle. The single step at the end lets the new objects run a first frame.
    /// </summary>
    private static BattleWorld World()
    {
        var w = new BattleWorld(seed: 8);
        new GameObject("BattleCamera").AddComponent<CameraLogic>();
        w.ThreeAreas();
        w.t.Step();
        return w;
    }

    [Fact]
    public void StandingStillLeavesNoFootprintsAndTheFirstStepLeavesOneAtOnce()
    {
        using var w = World();
        w.Run(3f);
        Assert.Empty(LivePrints());
        // A registered axis held at 1 acts like a stick pushed sideways until Update(0f) lets it
        // go. Two frames are enough for the first print, so it does not wait for a full stride.
        var h = new VirtualInput.VirtualAxis(VirtualInput.Horizontal);
        VirtualInput.RegisterAxis(h);
        h.Update(1f);
        w.t.Step(2);
        Assert.NotEmpty(LivePrints());
    }

    [Fact]
    public void WalkingLeavesAlternatingPrintsThatStayPutAndVanishThreeSecondsAfterTheyWerePlaced()
    {
        using var w = World();
        w.Run(0.6f);
        var h = new VirtualInput.VirtualAxis(VirtualInput.Horizontal);
        VirtualInput.RegisterAxis(h);
        h.Update(1f);
        w.t.Step(2);
        var first = LivePrints();
        Assert.NotEmpty(first);
        var print = first[0];
        var at = print.transform.position;
        Assert.Equal(0.01f, at.Y, 3);
        // Halfway through its life the print must not have moved with the foot, and its colour
        // must be partly faded, between 0.6 and 0.9.
        w.Run(1.5f);
        Assert.Equal(at, print.transform.position);
        Assert.True(print.gameObject.activeInHierarchy);
        var decal = print.transform.Find("footprint-sp")!.GetComponent<Decal>()!;
        Assert.InRange(decal.color.a, 0.6f, 0.9f);
        var all = LivePrints();
        // Left and right prints differ by flipX, so a walk of 1.5 seconds has to show both values.
        Assert.Contains(all, p => p.transform.Find("footprint-sp")!.GetComponent<Decal>()!.flipX);
        Assert.Contains(all, p => !p.transform.Find("footprint-sp")!.GetComponent<Decal>()!.flipX);
        // Stopping the walk matters for the last check: a new step could take the returned print
        // out of the pool and make it active again.
        h.Update(0f);
        // 1.5 + 1.45 = 2.95 seconds after the print was picked it is still there; 0.1 more makes
        // 3.05 and it must be back in the pool.
        w.Run(1.45f);
        Assert.True(print.gameObject.activeInHierarchy);
        w.Run(0.1f);
        Assert.False(print.gameObject.activeInHierarchy);
        Assert.True(print.GetComponent<PoolObject>()!.IsPooled);
    }

    // The shipped print is a see-through mark: put down opaque it drew as a black blot, plainest inside a splash.
    [Fact]
    public void AShippedFootprintIsAsSeeThroughAsItsTemplateAndFadesFromThere()
    {
        using var w = World();
        var template = ContentLoader.Load<GameObject>("Prefabs/Pool/FootPrint")!;
        // The expected alpha is read from the template instead of written here, so the asset can
        // be retuned between 0.1 and 0.6 without touching this test.
        float alpha = template.transform.Find("footprint-sp")!.GetComponent<MeshRenderer>()!.sharedMaterial.color.a;
        Assert.InRange(alpha, 0.1f, 0.6f);
        var print = EngineObject.Instantiate(template).GetComponent<FootPrintController>()!;
        var mr = print.transform.Find("footprint-sp")!.GetComponent<MeshRenderer>()!;
        print.Place(new Vector3(1, 0.01f, 1), Quaternion.Identity, leftFoot: true);
        Assert.Equal(alpha, mr.material.color.a, 3);
        // Waits for the fade to begin and then for half its length, so half the starting alpha
        // should remain: 0.4 would have become about 0.2. The comparison is to one decimal only,
        // because frames do not land exactly on the midpoint.
        w.Run(FootPrintGenerator.DisappearStartTime + FootPrintGenerator.DisappearTime / 2);
        Assert.Equal(alpha / 2, mr.material.color.a, 1);
        // Placing the same half-faded copy again must restore the template's alpha, otherwise a
        // reused print would start out too faint.
        print.Place(new Vector3(2, 0.01f, 1), Quaternion.Identity, leftFoot: false);
        Assert.Equal(alpha, mr.material.color.a, 3);
    }

    [Fact]
    public void AFootprintWithNoGroundBelowSitsAtElevenCentimetres()
    {
        using var w = World();
        var gen = w.Human.m_PlayerMove!.m_LeftFoot!;
        // The foot is detached with its world position kept and then moved far from the battle
        // area, where nothing lies below it. Without the detaching it would go on following the
        // body.
        gen.transform.SetParent(null, true);
        gen.transform.position = new Vector3(100, 0, 100);
        gen.PlaceFootPrint();
        // Single also relies on nobody walking: no axis is pushed, so the direct call makes the
        // only print. Its height is 0.11, against 0.01 for a print on the ground.
        var print = LivePrints().Single();
        Assert.Equal(new Vector3(100, 0.11f, 100), print.transform.position);
    }

    [Fact]
    public void TheHealthBarCarriesTheNameAndHealthAndShowsEachChange()
    {
        using var w = World();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 20, -12);
        var bot = w.Bots.First();
        var bar = bot.m_playerHealth!.m_HpObj!;
        var hp = bar.GetComponent<HpController>()!;
        var value = bar.transform.Find("HpValue")!.GetComponent<TextMesh>()!;
        var show = bar.transform.Find("DamageShow")!;
        Assert.Equal(bot.m_playerName, bar.transform.Find("UserName")!.GetComponent<TextMesh>()!.text);
        int full = bot.m_playerHealth.m_MaxHealth;
        Assert.Equal(full.ToString(), value.text);
        // The number, the fill and the pop-up must all change within this call, since no frame is
        // stepped before the checks. With a full health of 100 the text would read 88 and the fill
        // would be 0.88 wide, its height unchanged at 0.1.
        bot.m_playerHealth.TakeDamage("x", 12, 0);
        Assert.Equal((full - 12).ToString(), value.text);
        var fill = bar.transform.Find("HpBar/Fill")!;
        Assert.Equal((full - 12) / (float)full, fill.localScale.X, 4);
        Assert.Equal(0.1f, fill.localScale.Y);
        Assert.True(show.gameObject.activeSelf);
        Assert.Equal("-12", show.GetComponent<TextMesh>()!.text);
        Assert.Equal(hp.hurtColor, show.GetComponent<TextMesh>()!.color);
        w.Run(0.3f);
        var target = bot.m_Instance!.transform.position;
        Assert.Equal(target + new Vector3(0, hp.followHeight, 0), bar.transform.position);
        // 0.3 + 0.25 = 0.55 seconds after the hit the pop-up must have hidden itself. The healing
        // that follows has to show it again with the other sign and colour.
        w.Run(0.25f);
        Assert.False(show.gameObject.activeSelf);
        bot.m_playerHealth.AddHealth(5);
        Assert.Equal("+5", show.GetComponent<TextMesh>()!.text);
        Assert.Equal(hp.healColor, show.GetComponent<TextMesh>()!.color);
        // Someone else's health changes leave this bar alone.
        w.Bots.Last().m_playerHealth!.TakeDamage("x", 3, 0);
        // 12 lost and 5 healed leave full - 7. The 3 points taken from the other bot must not
        // appear here.
        Assert.Equal((full - 7).ToString(), value.text);

        // With the player's body gone the bars still follow their fighters and face the camera.
        w.Human.m_Instance!.SetActive(false);
        w.Run(0.6f);
        // The bot is moved by hand so that the bar has a new place to reach; a bar that had
        // stopped following would stay about three units behind.
        bot.m_Instance!.transform.position += new Vector3(3, 0, 1);
        w.Run(0.1f);
        Assert.True(Vector3.Distance(bot.m_Instance.transform.position + new Vector3(0, hp.followHeight, 0), bar.transform.position) < 1e-4f, $"{bot.m_Instance.transform.position} {bar.transform.position}");
        // A dot product above 0.99 means the bar's forward is within about 8 degrees of pointing
        // straight against the camera's.
        Assert.True(Vector3.Dot(bar.transform.forward, -camGo.transform.forward) > 0.99f);
    }

    [Fact]
    public void ScreenshotNamesCarryTheSizeAndTheTimeToTheMillisecond()
    {
        var when = new DateTime(2024, 5, 6, 7, 8, 9, 123);
        Assert.Equal("/data/screenshots/screen_2550x3300_2024-05-06_07-08-09-123.png", CameraShot.ScreenShotName("/data", 2550, 3300, when));
        // Two shots one millisecond apart need different names, or the second would overwrite the
        // first.
        Assert.NotEqual(CameraShot.ScreenShotName("/d", 1, 1, when), CameraShot.ScreenShotName("/d", 1, 1, when.AddMilliseconds(1)));
    }

    [Fact]
    public void TheScreenshotKeyDoesNothingWithoutTheDevelopmentLog()
    {
        using var w = World();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.gameObject.AddComponent<CameraShot>();
        // With the development flag off, holding K for two frames must leave no render target on
        // the camera and no screenshots folder on disk.
        Application.isDevelopmentBuild = false;
        Input.current.SetKey(KeyCode.K, true);
        w.t.Step(2);
        Assert.Null(cam.targetTexture);
        Assert.False(Directory.Exists(Path.Combine(Application.persistentDataPath, "screenshots")));
    }
}
