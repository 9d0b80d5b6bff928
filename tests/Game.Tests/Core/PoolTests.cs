/*
 * Exercises Pool and PoolManager through their life: filling from PoolInfo, handing out, growing
 * or refusing, taking back and clearing. A test creates an Env, which supplies a headless host, an
 * inactive template and a record of log lines. Most then configure the shared PoolManager through
 * Env.Manager and call Init before asking for copies, while the growth test works on a Pool
 * directly. Many assertions compare exact log text, so several tests clear Env.lines just before
 * the step they examine. Disposing the Env resets the engine for the next test.
 */
using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Core;

[Collection("game")]
public class PoolTests
{
    private sealed class Env : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly List<(LogLevel level, string text)> lines = new();
        public readonly GameObject template;
        public Env()
        {
            host = new HeadlessHost(new HostOptions { seed = 1, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N")) });
            // Hooked after the host is built, so lines logged during its construction are not in
            // the record.
            Log.lineLogged += OnLine;
            template = new GameObject("Coin");
            template.SetActive(false);
        }
        private void OnLine(LogLevel l, string m) { if (l != LogLevel.Debug) lines.Add((l, m)); }
        /// <summary>
        /// Sets the configuration on the shared instance and no more; the caller must call Init
        /// itself, which lets a test look at the manager before its pools exist.
        /// </summary>
        public PoolManager Manager(params PoolInfo[] infos)
        {
            var pm = PoolManager.Instance;
            pm.m_poolInfo = infos;
            pm.m_weaponPathInfo = new RunTimePoolInfo();
            pm.m_heroPathInfo = new RunTimePoolInfo();
            return pm;
        }
        /// <summary>
        /// The log event is static, so the handler must be removed, or it would go on recording and
        /// keep this Env alive into later tests.
        /// </summary>
        public void Dispose()
        {
            Log.lineLogged -= OnLine;
            host.Dispose();
            Engine.Engine.Reset();
        }
    }

    [Fact]
    public void AGrowingPoolGrowsByOnePerEmptyRequestAndKeepsTheCopies()
    {
        using var e = new Env();
        var pool = new Pool("", "Gold", e.template, 2, false);
        // ToList runs the requests once; a lazy sequence would take new copies from the pool each
        // time it was enumerated.
        var got = Enumerable.Range(0, 3).Select(_ => pool.NextAvailableObject(Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.All(got, Assert.NotNull);
        Assert.Equal(3, got.Distinct().Count());
        Assert.Single(e.lines, l => l.text == "Growing pool Gold. New size: 3");
        foreach (var po in got) pool.ReturnObjectToPool(po!);
        Assert.Equal(3, pool.availableObjStack.Count);
        Assert.Equal(3, pool.poolSize);
        // Growing on by one at a time, the log hears of it at the doublings only.
        var more = Enumerable.Range(0, 22).Select(_ => pool.NextAvailableObject(Vector3.Zero, Quaternion.Identity)).ToList();
        // Three requests are served by the returned copies and the other 19 each add one: 3 + 19 =
        // 22. The log speaks at 3, 6 and 12; the next doubling, 24, is not reached.
        Assert.Equal(22, pool.poolSize);
        Assert.Equal(new[] { "Growing pool Gold. New size: 3", "Growing pool Gold. New size: 6", "Growing pool Gold. New size: 12" },
            e.lines.Where(l => l.text.StartsWith("Growing pool", StringComparison.Ordinal)).Select(l => l.text));
        foreach (var po in more) pool.ReturnObjectToPool(po!);
        Assert.All(got, po => Assert.False(po!.gameObject.activeSelf));
    }

    [Fact]
    public void AFixedPoolRefusesWhenEmptyAndLogsBothWarningsPoolFirst()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "Blood", prefab = e.template, poolSize = 1, fixedSize = true });
        pm.Init();
        Assert.NotNull(pm.GetObjectFromPool("Blood", Vector3.One, Quaternion.Identity));
        e.lines.Clear();
        Assert.Null(pm.GetObjectFromPool("Blood", Vector3.One, Quaternion.Identity));
        Assert.Equal(new[] { "No object available & cannot grow pool: Blood", "No object available in pool. Consider setting fixedSize to false.: Blood" },
            e.lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text));
    }

    [Fact]
    public void AfterParkingIsReservedEveryCopyComesBackWithoutAllocating()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "Gold", prefab = e.template, poolSize = 2 }, new PoolInfo { poolName = "Exp", prefab = e.template, poolSize = 2 });
        pm.Init();
        // Handed out before the battle's prewarm, as fighters' bodies and held weapons are: they never sat in the folder.
        var early = Enumerable.Range(0, 40).Select(_ => pm.GetObjectFromPool("Gold", Vector3.Zero, Quaternion.Identity)!).ToList();
        pm.Prewarm("Exp", 90);
        // Called once 40 Gold copies are out and Exp is prewarmed for 90 requests. The reserved
        // room has to cover all 130 returns, including the 40 that are not parked at this moment.
        pm.ReserveParking();
        var all = early.Concat(Enumerable.Range(0, 90).Select(_ => pm.GetObjectFromPool("Exp", Vector3.Zero, Quaternion.Identity)!)).ToArray();
        pm.ReturnObjectToPool(all[^1]); // the return path once, before it is measured
        // Taken out again so that all 130 entries are handed-out copies when the measured loop
        // returns them.
        all[^1] = pm.GetObjectFromPool("Exp", Vector3.Zero, Quaternion.Identity)!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // An index loop over a ready array keeps the test's own code from allocating between the
        // two readings.
        for (int i = 0; i < all.Length; i++) pm.ReturnObjectToPool(all[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(all, po => Assert.True(po.IsPooled));
    }

    [Fact]
    public void CopiesComeBackLastInFirstOutAndASecondReturnIsRefused()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "Shadow", prefab = e.template, poolSize = 3 });
        pm.Init();
        var a = pm.GetObjectFromPool("Shadow", Vector3.Zero, Quaternion.Identity)!;
        var b = pm.GetObjectFromPool("Shadow", Vector3.Zero, Quaternion.Identity)!;
        pm.ReturnObjectToPool(a);
        pm.ReturnObjectToPool(b);
        e.lines.Clear();
        pm.ReturnObjectToPool(b);
        Assert.Single(e.lines, l => l.level == LogLevel.Warning && l.text.EndsWith(" is already in pool. Why are you trying to return it again? Check usage."));
        // b went back last, so it comes out first. Had the refused return pushed b a second time,
        // the next request would give b again instead of a.
        Assert.Same(b, pm.GetObjectFromPool("Shadow", Vector3.Zero, Quaternion.Identity));
        Assert.Same(a, pm.GetObjectFromPool("Shadow", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void HandOutPlacesOrParentsTheCopyAndActivatesIt()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "Hp", prefab = e.template, poolSize = 1 }, new PoolInfo { poolName = "Gold", prefab = e.template, poolSize = 1 });
        pm.Init();
        var grid = new GameObject("Grid");
        var row = pm.GetObjectFromPool("Hp", grid.transform)!;
        Assert.Same(grid.transform, row.transform.parent);
        Assert.True(row.gameObject.activeInHierarchy);
        Assert.False(row.IsPooled);
        var coin = pm.GetObjectFromPool("Gold", new Vector3(3, 0, 4), Quaternion.Identity)!;
        Assert.Equal(new Vector3(3, 0, 4), coin.transform.position);
    }

    [Fact]
    public void UnknownNamesAndUseBeforeInitFollowTheirRules()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "Gold", prefab = e.template, poolSize = 1 });
        Assert.Null(pm.GetObjectFromPool("Gold", (Transform?)null));
        Assert.Empty(e.lines); // parent variant before Init: none, quietly
        // Unlike the parent variant, the position variant logs the unknown name before Init,
        // though it returns null as well.
        Assert.Null(pm.GetObjectFromPool("Gold", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(e.lines, l => l.text == "Invalid pool name specified: Gold");
        pm.Init();
        var stray = new GameObject("Stray").AddComponent<PoolObject>();
        stray.PoolName = "Nope";
        e.lines.Clear();
        pm.ReturnObjectToPool(stray);
        Assert.Equal(new[] { "No pool available with name: Nope" }, e.lines.Select(l => l.text));
        // A refused return leaves the object as it was; an accepted one would have switched it
        // off.
        Assert.True(stray.gameObject.activeSelf);
        var coin = pm.poolMap["Gold"].NextAvailableObject(Vector3.Zero, Quaternion.Identity)!;
        coin.PoolName = "Other";
        e.lines.Clear();
        // Called on the pool itself, because the manager goes by PoolName and would look for a
        // pool named Other instead of reaching this check.
        pm.poolMap["Gold"].ReturnObjectToPool(coin);
        Assert.Contains(e.lines, l => l.level == LogLevel.Error && l.text.StartsWith("Trying to add object to incorrect pool"));
    }

    [Fact]
    public void ConfigurationChecksLogBadNamesAndTheLaterOfTwoEqualNamesWins()
    {
        using var e = new Env();
        var other = new GameObject("Other");
        other.SetActive(false);
        var pm = e.Manager(new PoolInfo { poolName = "", prefab = e.template, poolSize = 0 },
            new PoolInfo { poolName = "Exp", prefab = e.template, poolSize = 1 },
            new PoolInfo { poolName = "Exp", prefab = other, poolSize = 1 });
        pm.Init();
        // The numbers are positions in the PoolInfo array counted from zero: the nameless entry is
        // 0, the two named Exp are 1 and 2. Neither problem stops Init from building the Exp pool.
        Assert.Contains(e.lines, l => l.text == "Pool 0 does not have a name!");
        Assert.Contains(e.lines, l => l.text == "Pool 1 & 2 have the same name. Assign different names.");
        Assert.Same(other, pm.poolMap["Exp"].poolObjectPrefab);
    }

    [Fact]
    public void InitTwiceBuildsOnceAndClearLeavesNoCopyBehind()
    {
        using var e = new Env();
        var pm = e.Manager(new PoolInfo { poolName = "UIKillItem", prefab = e.template, poolSize = 2 });
        pm.Init();
        var first = pm.poolMap["UIKillItem"];
        pm.Init();
        // The same Pool object shows that the second Init did not rebuild, which would have lost
        // track of copies already handed out.
        Assert.Same(first, pm.poolMap["UIKillItem"]);
        var list = new GameObject("List");
        var out1 = pm.GetObjectFromPool("UIKillItem", list.transform)!; // handed out under another parent
        pm.Clear();
        e.host.Step(1);
        // The variable still holds a reference; the == of engine objects reports a destroyed one
        // as null, which Assert.Null would not.
        Assert.True(out1 == null, "a handed-out copy is destroyed too");
        Assert.Equal(0, list.transform.childCount);
        Assert.Equal(0, pm.transform.childCount);
        pm.ReturnObjectToPool(out1); // a late return of a cleared copy does nothing
        pm.Init();
        Assert.NotSame(first, pm.poolMap["UIKillItem"]);
        // After Clear, Init builds again: a new Pool with its configured two copies parked and
        // none carried over.
        Assert.Equal(2, pm.poolMap["UIKillItem"].availableObjStack.Count);
    }
}
