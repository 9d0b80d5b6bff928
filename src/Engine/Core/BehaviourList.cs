/*
 * Holds behaviours in one growing array, each knowing its own index through a slot field, so
 * adding and removing need no search. Remove only blanks the entry; Compact later closes the gaps,
 * keeps the order and rewrites the slots.
 */
namespace Quorvel.Engine;

/// <summary>A compactable list of behaviours; removal leaves a hole so iteration by index stays valid.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[256];
    /// <summary>
    /// Picks the slot field Compact writes: 0 updateSlot, 1 fixedSlot, otherwise lateSlot. It must
    /// match the field passed to Add and Remove.
    /// </summary>
    private readonly int _kind;
    private int _count;
    private bool _holes;

    public BehaviourList(int kind) { _kind = kind; }

    /// <summary>
    /// Includes holes until Compact runs, so the indexer can return null.
    /// </summary>
    public int count => _count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            if (_kind == 0) b.updateSlot = w; else if (_kind == 1) b.fixedSlot = w; else b.lateSlot = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
    }
}
