using Quorvel.Engine;

namespace IOGame;

/// <summary>Hierarchy helpers that look at inactive objects too.</summary>
public static class Utils
{
    /// <summary>Depth-first, pre-order: the parent itself, then each child in order.</summary>
    public static GameObject? FindHideChild(GameObject? parent, string childName)
    {
        if (parent is null) return null;
        if (parent.name == childName) return parent;
        var t = parent.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindHideChild(t.GetChild(i).gameObject, childName);
            if (r is not null) return r;
        }
        return null;
    }

    public static void SetLayerRecursively(GameObject? go, int layerNumber)
    {
        if (go is null) return;
        go.layer = layerNumber;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerRecursively(t.GetChild(i).gameObject, layerNumber);
    }
}
