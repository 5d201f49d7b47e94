namespace Velmor;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so game code can keep
/// references and test them with <c>if (obj)</c> or <c>obj == null</c>.
/// </summary>
public class EngineObject
{
    static long lastInstanceId;

    // Assets and scene objects keep their name here. A component is named after its scene object and keeps
    // that object here instead: a component (of which a scene has the most) is one reference smaller, which
    // puts the fields of a behaviour nearer its type pointer, so the frame loop reads fewer cache lines.
    private protected object nameOrOwner = "";
    // Counts up with every object made, and never wraps: behaviours are updated in this order.
    internal long instanceId = Interlocked.Increment(ref lastInstanceId);
    internal bool destroyed;

    protected EngineObject() { }

    public virtual string Name
    {
        get => nameOrOwner as string ?? "";
        set => nameOrOwner = value ?? "";
    }

    /// <summary>True once the object has been destroyed; the reference is then "null" to the engine.</summary>
    public bool IsDestroyed => destroyed;

    public int GetInstanceID() => (int)instanceId;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform t && !t.destroyed)
        {
            EngineLog.LogError($"Destroying the transform of \"{t.Name}\" is not allowed; destroy its scene object instead");
            return;
        }
        EngineLoop.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object at once; its callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform t)
        {
            EngineLog.LogError($"Destroying the transform of \"{t.Name}\" is not allowed; destroy its scene object instead");
            return;
        }
        obj.DestroyNow();
    }

    /// <summary>Runs the destruction of this object; subclasses with children or callbacks extend it.</summary>
    internal virtual void DestroyNow()
    {
        if (destroyed) return;
        destroyed = true;
        RunOnDestroyed();
    }

    internal void RunOnDestroyed()
    {
        try
        {
            OnDestroyed();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e, this);
        }
    }

    /// <summary>Called once when the object is destroyed; assets release what they hold here.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Copies an object. A scene object or component is copied with its whole tree, and references that point
    /// inside the tree are pointed at the copies; other objects are copied by <see cref="CloneObject"/>.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"The object \"{original.Name}\" you want to instantiate has been destroyed", nameof(original));
        if (original is SceneObject or Component)
            return (T)Cloner.InstantiateTree(original, parent, null, null);
        if (parent is not null)
            throw new ArgumentException($"\"{original.Name}\" is not a scene object or component and cannot be given a parent", nameof(parent));
        var copy = original.CloneObject();
        copy.Name = original.Name + "(Clone)";
        return (T)copy;
    }

    /// <summary>Copies a scene object or component tree and places it at a world position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"The object \"{original.Name}\" you want to instantiate has been destroyed", nameof(original));
        if (original is not (SceneObject or Component))
            throw new ArgumentException($"\"{original.Name}\" is not a scene object or component and has no position", nameof(original));
        return (T)Cloner.InstantiateTree(original, parent, position, rotation);
    }

    /// <summary>
    /// Copy of an object that is not part of a scene (materials, assets). The default copies every field,
    /// giving the copy its own arrays, lists and dictionaries; objects it refers to are shared.
    /// </summary>
    protected virtual EngineObject CloneObject()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.instanceId = Interlocked.Increment(ref lastInstanceId);
        copy.destroyed = false;
        Cloner.CopyFieldsForAsset(this, copy);
        return copy;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var root in Scenes.AllRootObjects())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var result = new List<T>();
        foreach (var root in Scenes.AllRootObjects())
            root.CollectComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    static bool IsNull(EngineObject? o) => o is null || o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = IsNull(a), bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => !IsNull(o);

    // Identity, so collections never mistake one destroyed object for another; only null matches a destroyed one.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && destroyed);

    public override int GetHashCode() => (int)instanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Marks a private field that <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> copies like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Components listed here are added first when the marked component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>At most one component of the marked type may sit on a scene object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }
