/*
 * Checks state the engine keeps current as objects change: which objects a tag search finds, which
 * renderers RenderRegistry lists, and when a transform's version number moves. Each test opens its
 * own TestHost, changes objects through their public members and reads the result back at once. No
 * frame is stepped in between, so the lists and the version must be right as soon as a setter
 * returns.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests;

/// <summary>The world's quick lists: tags, live renderers, unchanged poses.</summary>
[Collection("engine")]
public class RegistryTests
{
    [Fact]
    public void TagSearchesSeeOnlyLiveActiveObjectsAndFollowTagChanges()
    {
        using var t = new TestHost();
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        var parent = new GameObject("parent");
        var c = new GameObject("c") { tag = "Player" };
        c.transform.SetParent(parent.transform, false);

        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal(3, GameObject.FindGameObjectsWithTag("Player").Length);
        a.SetActive(false);
        // Only the parent is switched off, so c drops out through its inactive ancestor and b is
        // the one match left.
        parent.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        b.tag = "Untagged";
        Assert.Null(GameObject.FindWithTag("Player"));
        // Reactivated before it is destroyed, so the null below comes from the destruction and not
        // from being inactive.
        a.SetActive(true);
        EngineObject.DestroyImmediate(a);
        Assert.Null(GameObject.FindWithTag("Player"));
        parent.SetActive(true);
        Assert.Same(c, GameObject.FindWithTag("Player"));
    }

    [Fact]
    public void RenderersLeaveTheLiveListOneByOneWhateverTheOrder()
    {
        using var t = new TestHost();
        var objects = Enumerable.Range(0, 6).Select(i => new GameObject("r" + i, typeof(MeshRenderer))).ToArray();
        // Takes out the first, the last and a middle entry. The names are sorted before comparing
        // because the list's own order is not promised.
        foreach (var i in new[] { 0, 5, 2 }) objects[i].SetActive(false);
        var live = RenderRegistry.allRenderers.Select(r => r.gameObject.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "r1", "r3", "r4" }, live);
        objects[5].SetActive(true);
        // Activating an active object again must not list it twice: r5 is expected once.
        objects[5].SetActive(true);
        EngineObject.DestroyImmediate(objects[1]);
        live = RenderRegistry.allRenderers.Select(r => r.gameObject.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "r3", "r4", "r5" }, live);
    }

    [Fact]
    public void SettingTheSamePoseLeavesTheTransformUnchanged()
    {
        using var t = new TestHost();
        var go = new GameObject("pose");
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        // Taken after both writes; the equal position, rotation and scale set next must not move
        // it.
        int v = go.transform.version;
        go.transform.localPosition = new Vector3(1, 2, 3);
        go.transform.localRotation = go.transform.localRotation;
        go.transform.localScale = Vector3.One;
        Assert.Equal(v, go.transform.version);
        go.transform.localPosition = new Vector3(1, 2, 4);
        Assert.NotEqual(v, go.transform.version);
    }
}
