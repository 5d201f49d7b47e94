namespace Velmor;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    static int lastHandle;
    readonly List<SceneObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref lastHandle);
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => roots.Count;

    public SceneObject[] GetRootObjects() => roots.Where(r => !r.destroyed).ToArray();

    internal IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        o.SetSceneRecursive(this);
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        int current = roots.IndexOf(o);
        if (current < 0) return;
        roots.RemoveAt(current);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>Destroys every object of the scene at once.</summary>
    internal void DestroyAll()
    {
        // OnDestroy may create objects, which land in this scene too; a few rounds take those as well.
        for (int round = 0; round < 8 && roots.Count > 0; round++)
        {
            foreach (var root in roots.ToArray()) EngineObject.DestroyImmediate(root);
        }
        roots.Clear();
    }

    public override string ToString() => Name;
}
