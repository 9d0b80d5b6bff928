namespace Quorvel.Engine;

internal static class ListExtensions
{
    // Engine lists hold references and lose their newest entries most often: search from the end by
    // reference (no Equals calls).
    private static int LastIndexOfRef<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--) if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Removes <paramref name="item"/> keeping the order of the rest.</summary>
    public static bool RemoveRef<T>(this List<T> list, T item) where T : class
    {
        int i = LastIndexOfRef(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
