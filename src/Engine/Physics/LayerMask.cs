namespace Quorvel.Engine.Physics;

/// <summary>
/// The named layers: the built-in ones below 8, and the project's own from <see cref="ProjectSettings"/>.
/// Numbers are fixed so content and masks agree.
/// </summary>
public static class LayerMask
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        foreach (var (layer, name) in ProjectSettings.current.layers) s_names[layer] = name;
        ContentBuilder.layerLookup = NameToLayer;
    }

    /// <summary>Forces the table to be installed (the content loader reads layer names through it).</summary>
    public static void EnsureInstalled() => _ = s_names.Length;

    /// <summary>Layer number of a name, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_names.Length; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    public const int AllLayers = ~0;
}
