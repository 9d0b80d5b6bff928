/*
 * Checks effect components both as read from JSON content and as set up from code. Build parses
 * the text and hands its root to ContentBuilder.BuildRoot, and the tests then read the components
 * of the returned object or instantiate copies of it. Some tests also look in EffectsRegistry to
 * see that active components are listed there. xUnit creates the class anew for each test, so each
 * gets its own host.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Tests.Effects;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the tests work on
/// static engine state.
/// </summary>
[Collection("engine")]
public sealed class EffectComponentsTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    private static GameObject Build(string json) => ContentBuilder.BuildRoot(JsonDocument.Parse(json).RootElement, "test");

    [Fact]
    public void Effects_read_from_content_with_ranges_gradients_and_bursts()
    {
        // Taken before the build, so only errors logged by reading this content count.
        int errors = Log.errorCount;
        var template = Build("""
        {"name": "Dust", "components": [{"type": "ParticleSystem", "startSize": [0.2, 0.6], "startColor": ["#ffffff", "#ffcc00"],
          "colorOverLifetime": ["#ffffffff", "#ffffff00"], "sizeOverLifetime": [[0, 0.5], [0.3, 1], [1, 0]],
          "bursts": [{"time": 0.1, "count": [3, 5]}], "shape": "Circle", "simulationSpace": "World", "blend": "Additive"}]}
        """);
        Assert.Equal(errors, Log.errorCount);
        var ps = template.GetComponent<ParticleSystem>()!;
        Assert.Equal(0.2f, ps.startSize.min);
        Assert.Equal(0.6f, ps.startSize.max);
        // The last gradient colour is #ffffff00, whose final pair is the alpha, so at the end of
        // life alpha is 0.
        Assert.Equal(0f, ps.colorOverLifetime!.Evaluate(1f).a);
        Assert.Equal(1f, ps.sizeOverLifetime!.Evaluate(0.3f));
        Assert.Equal(5f, ps.bursts[0].count.max);
        Assert.Equal(ParticleShape.Circle, ps.shape);
        Assert.Equal(BlendMode.Additive, ps.blend);
    }

    [Fact]
    public void Copies_of_a_decal_fade_on_their_own()
    {
        var template = Build("""{"name": "Blood", "components": [{"type": "Decal", "color": "#aa0000cc", "size": [0.8, 0.8]}]}""");
        var a = EngineObject.Instantiate(template).GetComponent<Decal>()!;
        var b = EngineObject.Instantiate(template).GetComponent<Decal>()!;
        // The template's alpha cc is 204/255 = 0.8. Fading a to 0.1 must leave b at 0.8.
        a.color = a.color.WithAlpha(0.1f);
        Assert.Equal(0.8f, b.color.a, 2);
        Assert.Equal(new Vector2(0.8f, 0.8f), b.size);
        Assert.Contains(a, EffectsRegistry.allDecals);
        a.gameObject.SetActive(false);
        Assert.DoesNotContain(a, EffectsRegistry.allDecals);
    }

    [Fact]
    public void A_local_line_ring_is_placed_by_its_object()
    {
        var go = new GameObject("CircleEdge");
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        // One point per degree from 0 to 360 inclusive, so the last point falls back on the first
        // and closes the ring.
        line.positionCount = 361;
        for (int i = 0; i <= 360; i++)
        {
            float r = i * MathX.Deg2Rad;
            line.SetPosition(i, new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 5f);
        }
        go.transform.position = new Vector3(2, 0, 3);
        go.transform.localScale = new Vector3(2, 1, 2);
        // Point 0 is (0, 0, 5) locally: scaled by 2 it is (0, 0, 10), and moved by (2, 0, 3) it is
        // (2, 0, 13).
        Assert.Equal(new Vector3(2, 0, 13), line.WorldPoint(0));
        line.startWidth = 1f; line.endWidth = 0.2f;
        // Halfway between 1 and 0.2 is 0.6.
        Assert.Equal(0.6f, line.WidthAt(0.5f), 4);

        int warnings = Log.warningCount;
        // Index 400 is past the 361 points: it costs one warning and no exception.
        line.SetPosition(400, Vector3.One);
        Assert.Equal(warnings + 1, Log.warningCount);
    }

    [Fact]
    public void A_camera_and_a_picture_naming_one_render_texture_share_it()
    {
        var template = Build("""
        {"name": "Show3D", "children": [
          {"name": "Show3DCamera", "components": [{"type": "Camera", "targetTexture": {"name": "HeroPreview", "width": 320, "height": 400}}]},
          {"name": "Other", "components": [{"type": "Camera", "targetTexture": "HeroPreview"}]}]}
        """);
        var cams = template.GetComponentsInChildren<Camera>(true);
        Assert.NotNull(cams[0].targetTexture);
        // Only the first camera gives a size; the second gives just the name, and both must end up
        // with the same instance.
        Assert.Same(cams[0].targetTexture, cams[1].targetTexture);
        Assert.Equal(320, cams[0].targetTexture!.width);
        Assert.Same(cams[0].targetTexture, EffectsContent.FindRenderTexture("HeroPreview"));
    }

    [Fact]
    public void Text_height_follows_character_size_and_font_size()
    {
        var go = new GameObject("UserName");
        var t = go.AddComponent<TextMesh>();
        t.characterSize = 0.1f;
        Assert.Equal(0.13f, t.lineHeight, 4);
        t.fontSize = 40;
        // 0.1 × 40 × 0.1 = 0.4. The 0.13 above, with the font size left alone, is what 13 would
        // give by the same sum.
        Assert.Equal(0.4f, t.lineHeight, 4);
        Assert.Contains(t, EffectsRegistry.allTexts);
    }
}
