namespace Velmor.Lua.Binding;

/// <summary>
/// The C# objects that scripts hold, by handle id. A userdata carries only the id; the Lua side keeps a weak-valued
/// cache from id to userdata so that one object is always one Lua value. When the userdata is collected its slot is
/// freed and the C# object becomes collectable again.
/// </summary>
internal sealed class ObjectTable
{
    object?[] _slots = new object?[256];
    readonly Stack<int> _free = new(256); // as many as the first slots: a collection that frees handles mid-call allocates nothing
    int _next = 1; // id 0 is never used
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;

    public object? Get(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    /// <summary>A new slot for <paramref name="o"/>; with identity the object maps to it from now on.</summary>
    public int Add(object o, bool identity)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        _slots[id] = o;
        if (identity) _ids[o] = id;
        return id;
    }

    /// <summary>Frees the slot of a collected userdata. The object may meanwhile have a newer userdata under another id.</summary>
    public void Release(int id)
    {
        if ((uint)id >= (uint)_slots.Length || _slots[id] is not { } o) return;
        _slots[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(o, out var current) && current == id) _ids.Remove(o);
    }

    public void Clear()
    {
        Array.Clear(_slots);
        _free.Clear();
        _ids.Clear();
        _next = 1;
    }
}
