namespace Quorvel.Engine.Effects;

/// <summary>The live lines, decals and text meshes; the window's effects pass draws these lists.</summary>
public static class EffectsRegistry
{
    internal static readonly List<LineRenderer> lines = new(32);
    internal static readonly List<Decal> decals = new(128);
    internal static readonly List<TextMesh> texts = new(64);

    static EffectsRegistry()
    {
        Engine.resetHooks += () => { lines.Clear(); decals.Clear(); texts.Clear(); };
    }

    public static IReadOnlyList<LineRenderer> allLines => lines;
    public static IReadOnlyList<Decal> allDecals => decals;
    public static IReadOnlyList<TextMesh> allTexts => texts;
}
