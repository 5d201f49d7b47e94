/*
 * Gives each unmanaged type that crosses by value an integer tag and keeps the delegates that box
 * or push it. Register builds the entry under the lock and sets ValueTag's Id last, once both
 * tables hold it. Get indexes the array without the lock; TryGet takes it, since a dictionary must
 * not be read during a change.
 */
namespace Velmor.Lua.Binding;

/// <summary>Value types that cross as copies stored inside their userdata; tags are process-wide.</summary>
public static unsafe class ValueTypes
{
    public sealed class Info
    {
        public required Type Type { get; init; }
        public required int Tag { get; init; }
        public required Func<IntPtr, object> BoxFromPointer { get; init; }
        public required Action<IntPtr, object> PushBoxed { get; init; }
        public object Box(byte* p) => BoxFromPointer((IntPtr)p);
    }

    static readonly Lock s_lock = new();
    /// <summary>
    /// Slot 0 is a filler: the first type gets tag 1, and an Id of 0 means unregistered.
    /// </summary>
    static Info[] s_byTag = [null!];
    static readonly Dictionary<Type, Info> s_byType = [];

    /// <summary>The tag of T, assigned on first use.</summary>
    public static int Register<T>() where T : unmanaged
    {
        lock (s_lock)
        {
            if (ValueTag<T>.Id != 0) return ValueTag<T>.Id;
            int tag = s_byTag.Length;
            var info = new Info
            {
                Type = typeof(T),
                Tag = tag,
                BoxFromPointer = p => *(T*)p,
                PushBoxed = (L, o) => LuaRuntime.PushValue(L, (T)o),
            };
            // Filled before it replaces the old array, which Get may be indexing meanwhile.
            var grown = new Info[tag + 1];
            s_byTag.CopyTo(grown, 0);
            grown[tag] = info;
            s_byTag = grown;
            s_byType[typeof(T)] = info;
            ValueTag<T>.Id = tag;
            return tag;
        }
    }

    internal static Info Get(int tag) => s_byTag[tag];

    internal static bool TryGet(Type t, out Info info)
    {
        lock (s_lock) return s_byType.TryGetValue(t, out info!);
    }
}
