/*
 * Builds the scene tree: an object owns one transform and an array of components, and parent and
 * child links run through the transforms. activeInHierarchy caches whether an object and its
 * ancestors are active; SetActive recomputes it downwards and tells behaviours whose state flips.
 * Queries and messages walk the same tree and pass over destroyed components, and destruction
 * disables a subtree before destroying it. ComponentFactory checks and creates components, and
 * MessageDispatch finds the method behind a message name; both cache reflection results. Loops
 * that run callbacks work on copies or by index, because callbacks may change the tree.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>An object in a scene: a transform, a name, a tag, a layer, active flags and components.</summary>
public sealed class SceneObject : EngineObject
{
    // Held inline (an array and a count) rather than in a list object of its own: one allocation less per object.
    Component[] componentArray = new Component[4];
    int componentCount;
    internal ComponentList components => new(this);
    readonly Transform transform;
    internal Scene? scene;
    bool activeSelf = true;
    /// <summary>
    /// Cached so that reading it needs no walk up the parents. It has to be brought up to date
    /// through UpdateActiveInHierarchy whenever activeSelf or the parent changes.
    /// </summary>
    internal bool activeInHierarchy;
    string tag = "Untagged";
    int layer;

    public SceneObject(string name = "New Object") : this(name, Type.EmptyTypes) { }

    /// <summary>
    /// Creates the object with the given components. A <see cref="Transform"/> subclass in the list
    /// (such as RectTransform) becomes the object's transform.
    /// </summary>
    public SceneObject(string name, params Type[] components)
    {
        ArgumentNullException.ThrowIfNull(components);
        Name = name;
        Type transformType = typeof(Transform);
        foreach (var t in components)
        {
            ArgumentNullException.ThrowIfNull(t, nameof(components));
            // Only a type derived from the one chosen so far replaces it, so within one line of
            // descent the most derived wins whatever the order, and an unrelated Transform
            // subclass is passed over.
            if (typeof(Transform).IsAssignableFrom(t) && transformType.IsAssignableFrom(t)) transformType = t;
        }
        transform = (Transform)ComponentFactory.Create(transformType);
        Attach(transform);
        // A new object is a root and active. The flag is set before components are added, since
        // AddComponent activates a behaviour at once only when it is true.
        activeInHierarchy = true;
        Scenes.SceneForNewObjects().AddRoot(this);
        foreach (var t in components)
        {
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
        }
    }

    /// <summary>An inactive shell used while copying a tree; callbacks run once the copy is complete.</summary>
    internal SceneObject(string name, Type transformType, bool activeSelf)
    {
        Name = name;
        this.activeSelf = activeSelf;
        transform = (Transform)ComponentFactory.Create(transformType);
        Attach(transform);
    }

    public Transform Transform => transform;

    public string Tag
    {
        get => tag;
        set => tag = value ?? throw new ArgumentNullException(nameof(value), "A tag cannot be null");
    }

    public bool CompareTag(string tag) => this.tag == tag;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= LayerMask.LayerCount)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Layer of \"{Name}\" must be between 0 and 31");
            layer = value;
        }
    }

    public bool IsStatic { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>The scene this object's root lives in.</summary>
    public Scene Scene => scene ?? Scenes.ActiveScene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        var parent = transform.parent;
        // A root counts as having an active parent. Under an inactive parent only activeSelf
        // changes here, and it takes effect when the parent is activated.
        UpdateActiveInHierarchy(parent is null || parent.SceneObject.activeInHierarchy);
        // A child shown or hidden changes the layout of the group it sits in.
        if (transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Recomputes the active state below a change; behaviours whose state flips get OnEnable/OnDisable.</summary>
    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = activeSelf && parentActive && !destroyed;
        // From above, descendants depend on this result alone, so when it is unchanged the whole
        // branch can be left as it is.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Callbacks may add or remove components; walk by index and re-check bounds.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                if (now) b.OnHierarchyActivated();
                else b.OnHierarchyDeactivated();
                if (activeInHierarchy != now) return; // a callback flipped the state back; that call finished the work
            }
        }
        if (transform.children.Count == 0) return;
        // The children are copied because callbacks may move them; one that has gone elsewhere is
        // skipped, as its state now follows another parent.
        foreach (var child in transform.children.ToArray())
        {
            if (child.parent == transform) child.SceneObject.UpdateActiveInHierarchy(activeInHierarchy);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (destroyed) throw new InvalidOperationException($"Cannot add {componentType.Name} to \"{Name}\": the object has been destroyed");
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.FullName} is not a component type", nameof(componentType));
        if (typeof(Transform).IsAssignableFrom(componentType))
            throw new InvalidOperationException($"\"{Name}\" already has a transform; a scene object has exactly one");
        // GetComponent accepts derived types too, so an existing subclass instance also counts as
        // the single one. The caller gets that instance back rather than an error.
        if (ComponentFactory.DisallowsMultiple(componentType) && GetComponent(componentType) is { } existing)
        {
            EngineLog.LogWarning($"\"{Name}\" already has a {componentType.Name}; only one is allowed");
            return existing;
        }
        // Requirements go in before the component itself, so its activation can already find them,
        // and the recursive call brings in what they require in turn. Transform types are left out
        // because AddComponent refuses them.
        foreach (var required in ComponentFactory.Requirements(componentType))
        {
            if (GetComponent(required) is null && !typeof(Transform).IsAssignableFrom(required)) AddComponent(required);
        }
        var component = ComponentFactory.Create(componentType);
        Attach(component);
        // Activation comes after Attach, so the callback can reach its object and siblings. On an
        // inactive object it waits for UpdateActiveInHierarchy.
        if (component is Behaviour b && activeInHierarchy) b.OnHierarchyActivated();
        return component;
    }

    /// <summary>
    /// Links both ways and runs no callback, so activation is left to the caller. The array doubles
    /// when full, from 4 to 8 and so on.
    /// </summary>
    internal void Attach(Component component)
    {
        component.sceneObject = this;
        if (componentCount == componentArray.Length) Array.Resize(ref componentArray, componentCount * 2);
        componentArray[componentCount++] = component;
    }

    internal void Detach(Component component)
    {
        int at = Array.IndexOf(componentArray, component, 0, componentCount);
        if (at < 0) return;
        componentCount--;
        // Closes the gap and keeps the order: with 4 components and index 1, the entries at 2 and
        // 3 move to 1 and 2, and slot 3 is cleared so it no longer holds a reference.
        Array.Copy(componentArray, at + 1, componentArray, at, componentCount - at);
        componentArray[componentCount] = null!;
    }

    /// <summary>A live view of an object's components, in the order they were added.</summary>
    internal readonly struct ComponentList(SceneObject owner)
    {
        public int Count => owner.componentCount;

        public Component this[int index] =>
            (uint)index < (uint)owner.componentCount ? owner.componentArray[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public Component[] ToArray() => owner.componentArray.AsSpan(0, owner.componentCount).ToArray();

        public Enumerator GetEnumerator() => new(owner);

        public struct Enumerator(SceneObject owner)
        {
            int index = -1;
            public readonly Component Current => owner.componentArray[index];
            /// <summary>
            /// The count is read at each step and nothing detects changes: a component added during
            /// the loop is visited, while a removal shifts the rest and can skip one. Take ToArray
            /// when the loop body runs callbacks.
            /// </summary>
            public bool MoveNext() => ++index < owner.componentCount;
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) results.Add(t);
        }
    }

    public Component[] GetComponents(Type type) => components.ToArray().Where(c => !c.destroyed && type.IsInstanceOfType(c)).ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole branch, since nothing below it can be active.
        // Otherwise the search is depth first, own components before children.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponentsInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectComponentsInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed) result.Add(t);
        }
        foreach (var child in transform.children)
            child.SceneObject.CollectComponentsInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.SceneObject;
            // Unlike in the downward search, an inactive object is only passed over: its ancestors
            // can still be active, so the walk goes on.
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            foreach (var c in so.components)
            {
                if (c is T found && !c.destroyed) result.Add(found);
            }
        }
        return result.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        if (!ActiveInHierarchy) return;
        // The copy keeps the loop steady when a handler adds or removes components; newcomers miss
        // this message, and one destroyed by an earlier handler is skipped.
        foreach (var c in components.ToArray())
        {
            if (!c.destroyed) MessageDispatch.Send(c, methodName, arg);
        }
    }

    /// <summary>Calls the named method on every component of this object and of each of its parents that has one.</summary>
    public void SendMessageUpwards(string methodName, object? arg = null)
    {
        // Inactive objects are silent but don't stop the climb. The next parent is read after the
        // handlers ran, so a move made by them changes the path.
        for (var t = transform; t is not null; t = t.parent)
            t.SceneObject.SendMessage(methodName, arg);
    }

    /// <summary>Calls the named method on every component of this object and all of its descendants.</summary>
    public void BroadcastMessage(string methodName, object? arg = null)
    {
        SendMessage(methodName, arg);
        foreach (var child in transform.children.ToArray())
            child.SceneObject.BroadcastMessage(methodName, arg);
    }

    // ---- finding ----

    /// <summary>The first active object with this name in the loaded scenes; a path "a/b" walks from a root.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            // A leading slash limits the search to roots: "/a" matches only a root called a, while
            // "a" matches at any depth. For "a/b/c" the root is a and "b/c" goes to
            // Transform.Find.
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in Scenes.AllRootObjects())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var found = slash < 0 ? root.transform : root.transform.Find(path[(slash + 1)..]);
                if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
            }
            return null;
        }
        foreach (var root in Scenes.AllRootObjects())
        {
            var found = FindActive(root, o => o.Name == name);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var root in Scenes.AllRootObjects())
        {
            var found = FindActive(root, o => o.tag == tag);
            if (found is not null) return found;
        }
        return null;
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var result = new List<SceneObject>();
        foreach (var root in Scenes.AllRootObjects())
            CollectActive(root, o => o.tag == tag, result);
        return result.ToArray();
    }

    static SceneObject? FindActive(SceneObject o, Func<SceneObject, bool> match)
    {
        // Below an inactive object nothing is active, so the branch is cut here. Matching is depth
        // first, parent before children.
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var child in o.transform.children)
        {
            var found = FindActive(child.SceneObject, match);
            if (found is not null) return found;
        }
        return null;
    }

    static void CollectActive(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> result)
    {
        if (!o.ActiveInHierarchy) return;
        if (match(o)) result.Add(o);
        foreach (var child in o.transform.children)
            CollectActive(child.SceneObject, match, result);
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Disable the whole subtree first, then destroy it: OnDestroy may still look at its neighbours.
        DisableTree(this);
        DestroyTree(this);
        // The link to the parent is cut only after the callbacks, so they still see the object in
        // its place. Links inside the destroyed tree stay; only its top is unhooked.
        var parent = transform.parent;
        if (parent is not null)
        {
            parent.children.Remove(transform);
            transform.parent = null;
            parent.NotifyChildrenChanged();
        }
        else
        {
            scene?.RemoveRoot(this);
        }
        scene = null;
    }

    static void DisableTree(SceneObject o)
    {
        if (o.activeInHierarchy)
        {
            for (int i = 0; i < o.components.Count; i++)
            {
                if (o.components[i] is Behaviour b) b.OnHierarchyDeactivated();
            }
        }
        // The flag falls after the callbacks here, so they still read ActiveInHierarchy as true,
        // unlike in UpdateActiveInHierarchy, where it is set first.
        o.activeInHierarchy = false;
        foreach (var child in o.transform.children.ToArray())
            DisableTree(child.SceneObject);
    }

    static void DestroyTree(SceneObject o)
    {
        if (o.destroyed) return;
        // Marked before the components are destroyed, so a nested destroy of the same object
        // returns early and AddComponent on it throws.
        o.destroyed = true;
        foreach (var c in o.components.ToArray())
        {
            // The transform is left for last, so the other components can still use it while they
            // are being destroyed.
            if (c is not global::Velmor.Transform) c.DestroyFromOwner();
        }
        o.transform.DestroyFromOwner();
        foreach (var child in o.transform.children.ToArray())
            DestroyTree(child.SceneObject);
        // Reached once the descendants are done, so this step runs from the leaves upwards, while
        // components are destroyed from the top down.
        o.RunOnDestroyed();
    }

    /// <summary>
    /// Each object stores its scene, so reading Scene needs no walk to the root; in return a change
    /// of scene has to reach the whole branch.
    /// </summary>
    internal void SetSceneRecursive(Scene? newScene)
    {
        scene = newScene;
        foreach (var child in transform.children)
            child.SceneObject.SetSceneRecursive(newScene);
    }

    internal IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        // The walk is lazy and puts parents before children; each level is copied when the walk
        // reaches it, so the caller may move objects during the loop.
        foreach (var child in transform.children.ToArray())
        {
            foreach (var o in child.SceneObject.SelfAndDescendants()) yield return o;
        }
    }
}

/// <summary>Creates components and remembers, once per type, what a type requires.</summary>
static class ComponentFactory
{
    // Attributes and constructors are looked up once per type: elements made by the hundred (text runs, list
    // cells) would otherwise pay for reflection each time.
    static readonly ConcurrentDictionary<Type, Type[]> requirements = new();
    static readonly ConcurrentDictionary<Type, bool> single = new();
    /// <summary>
    /// Holds only types that passed the checks in Create or Prepare; a rejected type is not stored,
    /// so Create throws for it each time.
    /// </summary>
    static readonly ConcurrentDictionary<Type, bool> creatable = new();

    public static bool DisallowsMultiple(Type type) =>
        single.GetOrAdd(type, static t => t.IsDefined(typeof(DisallowMultipleComponentAttribute), true));

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    public static Component Create(Type type)
    {
        if (!creatable.TryGetValue(type, out _))
        {
            if (type.IsAbstract)
                throw new ArgumentException($"{type.FullName} is abstract and cannot be added as a component", nameof(type));
            if (!HasParameterlessConstructor(type))
                throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be added as a component", nameof(type));
            creatable[type] = true;
        }
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    /// <summary>Fills the caches of a type ahead of its first use (see <see cref="ComponentTypes.Prepare"/>).</summary>
    public static void Prepare(Type type)
    {
        if (type.IsAbstract || !HasParameterlessConstructor(type)) return;
        creatable[type] = true;
        DisallowsMultiple(type);
        Requirements(type);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static bool HasParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>
    /// Attributes on base classes count, but a requirement's own requirements are not listed;
    /// AddComponent follows that chain. The cached array is shared by callers, so don't write to
    /// it.
    /// </summary>
    public static Type[] Requirements(Type type) =>
        requirements.GetOrAdd(type, t => t.GetCustomAttributes<RequireComponentAttribute>(true).Select(a => a.Type).ToArray());
}

/// <summary>Finds, once per type and name, the method a message calls.</summary>
static class MessageDispatch
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> methods = new();

    /// <summary>
    /// At most one method runs per component: the first in Lookup's order that can take the
    /// argument.
    /// </summary>
    public static void Send(Component target, string methodName, object? arg)
    {
        foreach (var m in Lookup(target.GetType(), methodName))
        {
            var parameters = m.GetParameters();
            object?[]? args;
            // A method without parameters always fits and drops the argument. Otherwise null needs
            // a reference type and a value needs a matching type with no conversion: the int 5
            // does not reach M(float), and the next candidate is tried.
            if (parameters.Length == 0) args = null;
            else if (arg is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(arg)) args = [arg];
            else continue;
            try
            {
                m.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Invoke wraps what the handler throws; the inner exception is logged and goes no
                // further, so other components still get the message.
                EngineLog.LogException(e.InnerException, target);
            }
            return;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static MethodInfo[] Lookup(Type type, string name) =>
        methods.GetOrAdd((type, name), key =>
        {
            var found = new List<MethodInfo>();
            // Each class is read by itself from the most derived up, because GetMethods on a
            // derived type leaves out private methods of its bases.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An override shares its base definition with the method it overrides, so only
                    // the most derived is kept; a method hidden with new has its own definition
                    // and stays. The sort below is stable, so derived methods stay ahead of base
                    // ones with as many parameters.
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                        && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
                }
            }
            // One-parameter forms first, so an argument reaches a method that can take it.
            return found.OrderByDescending(m => m.GetParameters().Length).ToArray();
        });
}
