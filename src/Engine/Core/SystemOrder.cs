namespace Quorvel.Engine;

/// <summary>The running order of a world's systems, from what each declares to run after or before.</summary>
public static class SystemOrder
{
    /// <summary>
    /// Fills <paramref name="into"/> with <paramref name="installed"/> so every declared "after" and "before" holds;
    /// among systems free to go either way the earlier installed runs first. Throws, naming the systems, when the
    /// declarations go round in a circle.
    /// </summary>
    public static void Arrange(IReadOnlyList<EngineSystem> installed, List<EngineSystem> into)
    {
        int n = installed.Count;
        var mustPrecede = new List<int>[n];
        var waitingFor = new int[n];
        for (int i = 0; i < n; i++) mustPrecede[i] = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var s = installed[i];
            foreach (var t in s.runsAfter) Link(installed, t, i, before: false, mustPrecede, waitingFor);
            foreach (var t in s.runsBefore) Link(installed, t, i, before: true, mustPrecede, waitingFor);
        }

        into.Clear();
        var placed = new bool[n];
        for (int round = 0; round < n; round++)
        {
            int next = -1;
            for (int i = 0; i < n; i++)
                if (!placed[i] && waitingFor[i] == 0) { next = i; break; }
            if (next < 0)
            {
                var stuck = Enumerable.Range(0, n).Where(i => !placed[i]).Select(i => installed[i].GetType().Name);
                throw new InvalidOperationException($"the systems' declared order goes round in a circle: {string.Join(", ", stuck)}");
            }
            placed[next] = true;
            into.Add(installed[next]);
            foreach (var j in mustPrecede[next]) waitingFor[j]--;
        }
    }

    private static void Link(IReadOnlyList<EngineSystem> installed, Type other, int self, bool before, List<int>[] mustPrecede, int[] waitingFor)
    {
        for (int k = 0; k < installed.Count; k++)
        {
            if (!other.IsInstanceOfType(installed[k])) continue;
            if (k == self) throw new InvalidOperationException($"{installed[self].GetType().Name} declares its order relative to itself");
            int first = before ? self : k, second = before ? k : self;
            mustPrecede[first].Add(second);
            waitingFor[second]++;
        }
    }
}
