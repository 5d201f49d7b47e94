/*
 * Checks what Instantiate copies and what it shares. Holder has fields of different kinds, and the
 * first test links them across a small tree, copies the root and compares both sides by identity:
 * references into the tree must lead to the copies, references out of it must stay as they were,
 * and plain data must be duplicated. The others cover copying through a component, object
 * settings, placement and a destroyed source.
 */
using Velmor;

namespace Velmor.Engine.Tests.Core;

public class InstantiateTests : EngineTestBase
{
    /// <summary>
    /// Plain data rather than an engine object, so a copy must get its own instance, including its
    /// own Tags list.
    /// </summary>
    [Serializable]
    public class Stats
    {
        public int Health;
        public List<string> Tags = new();
    }

    public class Holder : Behaviour
    {
        public SceneObject? Target;
        public Transform? ChildTransform;
        public Holder? Peer;
        public SceneObject? Outside;
        public Holder[] Peers = [];
        public List<SceneObject> Objects = new();
        public Stats Stats = new();
        public int Number;
        /// <summary>
        /// These two private fields differ only in the attribute: the marked one is copied, the
        /// other is not. The properties below merely let the test reach them.
        /// </summary>
        [SerializeField] string secret = "";
        string notCopied = "";
        /// <summary>
        /// Stays at -1 until Awake has run, which tells "not called" apart from "called while
        /// Number was still 0".
        /// </summary>
        public int AwakeSawNumber = -1;

        public string Secret { get => secret; set => secret = value; }
        public string NotCopied { get => notCopied; set => notCopied = value; }

        protected override void Awake() => AwakeSawNumber = Number;
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_copies_and_outside_ones_stay()
    {
        // Lies outside the tree being copied, so the copy must keep pointing at this very object.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var rootHolder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        rootHolder.Target = child;
        rootHolder.ChildTransform = child.Transform;
        rootHolder.Peer = childHolder;
        rootHolder.Outside = outside;
        rootHolder.Peers = [childHolder, rootHolder];
        rootHolder.Objects = [child, outside];
        rootHolder.Stats = new Stats { Health = 7, Tags = ["x"] };
        rootHolder.Number = 42;
        rootHolder.Secret = "s";
        rootHolder.NotCopied = "n";
        // Closes a circle between the two holders. The copy must resolve it to the copied pair,
        // with neither side leading back into the original tree.
        childHolder.Peer = rootHolder;

        var copy = EngineObject.Instantiate(root);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        var copyChildHolder = copyChild.GetComponent<Holder>()!;

        Assert.Equal("root(Clone)", copy.Name);
        Assert.Equal("child", copyChild.Name);
        Assert.Same(copyChild, copyHolder.Target);
        Assert.Same(copyChild.Transform, copyHolder.ChildTransform);
        Assert.Same(copyChildHolder, copyHolder.Peer);
        Assert.Same(copyHolder, copyChildHolder.Peer);
        Assert.Same(outside, copyHolder.Outside);
        Assert.Equal([copyChildHolder, copyHolder], copyHolder.Peers);
        Assert.NotSame(rootHolder.Peers, copyHolder.Peers);
        // The two kinds of reference are decided element by element: the child is swapped for its
        // copy while the outside object stays, in the same order.
        Assert.Equal([copyChild, outside], copyHolder.Objects);
        Assert.NotSame(rootHolder.Stats, copyHolder.Stats);
        Assert.Equal(7, copyHolder.Stats.Health);
        Assert.NotSame(rootHolder.Stats.Tags, copyHolder.Stats.Tags);
        Assert.Equal(["x"], copyHolder.Stats.Tags);
        Assert.Equal(42, copyHolder.Number);
        Assert.Equal("s", copyHolder.Secret);
        // Keeps what the field's initializer gives a new Holder, not the "n" of the source.
        Assert.Equal("", copyHolder.NotCopied);
        Assert.Equal(42, copyHolder.AwakeSawNumber); // Awake runs after the fields are copied

        // The original is untouched.
        Assert.Same(child, rootHolder.Target);
        Assert.Same(childHolder, rootHolder.Peer);
    }

    [Fact]
    public void Instantiating_a_component_copies_its_object_and_returns_the_copied_component()
    {
        var root = new SceneObject("root");
        var holder = root.AddComponent<Holder>();
        holder.Number = 3;
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder, copy);
        Assert.Equal(3, copy.Number);
        // The name shows that the whole object was copied, though only its component was passed
        // in.
        Assert.Equal("root(Clone)", copy.SceneObject.Name);
    }

    [Fact]
    public void Copy_keeps_tag_layer_active_flags_and_enabled_state()
    {
        var root = new SceneObject("root") { Tag = "Player", Layer = 5 };
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // Switched off on the child alone, so its copy must be inactive by itself while the copied
        // root stays active.
        child.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.Enabled = false;

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(5, copy.Layer);
        Assert.False(copy.GetComponent<Holder>()!.Enabled);
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.False(copiedChild.ActiveSelf);
        Assert.True(copy.ActiveInHierarchy);
    }

    [Fact]
    public void Placement_with_and_without_a_parent()
    {
        var prefab = new SceneObject("prefab");
        prefab.Transform.LocalPosition = new Vector3(1, 2, 3);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var loose = EngineObject.Instantiate(prefab);
        Assert.Equal(new Vector3(1, 2, 3), loose.Transform.Position);
        Assert.Null(loose.Transform.Parent);

        var under = EngineObject.Instantiate(prefab, parent.Transform);
        // With just a parent given, the prefab's local position is kept, so the parent's 10 is
        // added to x and the world position becomes (11, 2, 3).
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), under.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), under.Transform.Position);

        // An explicit position is meant in world space even with a parent: the result is (5, 5, 5)
        // and not (15, 5, 5).
        var placed = EngineObject.Instantiate(prefab, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(5, 5, 5), placed.Transform.Position);
    }

    [Fact]
    public void Instantiating_a_destroyed_object_is_an_error()
    {
        var o = new SceneObject("o");
        // Destroyed at once, because after a plain Destroy the object would remain usable until
        // the frame ends.
        EngineObject.DestroyImmediate(o);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(o));
    }
}
