namespace Quorvel.Engine.Physics;

/// <summary>The game's named layers. Numbers are fixed so content and masks agree.</summary>
public static class LayerMask
{
    private static readonly string[] s_names = new string[32];
    internal const int Ground = 10, Feet = 16;

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "Players";
        s_names[9] = "Blocks";
        s_names[10] = "Ground";
        s_names[11] = "Diamond";
        s_names[12] = "Exp";
        s_names[13] = "Show3D";
        s_names[14] = "Weapon";
        s_names[15] = "Effects";
        s_names[Feet] = "Feet";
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
