/*
 * Pins down how engine objects behave around destruction: when they start to compare equal to
 * null, and what they leave behind. Destroy takes effect at the end of a frame, so those tests
 * call Step before they look, while DestroyImmediate is checked straight away.
 */
using Velmor;

namespace Velmor.Engine.Tests.Core;

public class DestroyAndNullTests : EngineTestBase
{
    class Plain : Behaviour { }

    public static TheoryData<string> Targets => new() { "object", "component" };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_destroyed_object_equals_null_only_after_the_frame_ends(string target)
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<Plain>();
        // Typed as the base class so that one body serves both cases and the comparisons below use
        // the engine's own null check.
        EngineObject victim = target == "object" ? o : c;

        EngineObject.Destroy(victim);
        Assert.True(victim != null);
        Assert.True((bool)victim);

        Step();
        Assert.True(victim == null);
        Assert.False((bool)victim);
        Assert.True(victim.Equals(null));
        // The C# reference is still there; only the engine's equality treats the object as null.
        Assert.False(ReferenceEquals(victim, null));
        Assert.Null(o.GetComponent<Plain>());
    }

    [Fact]
    public void DestroyImmediate_takes_effect_at_once_and_removes_the_component()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<Plain>();
        EngineObject.DestroyImmediate(c);
        Assert.True(c == null);
        Assert.Null(o.GetComponent<Plain>());
        Assert.Single(o.GetComponents<Component>()); // the transform
    }

    [Fact]
    public void Destroy_with_delay_waits_for_game_time()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o, 0.35f);
        // Three frames reach 0.3 and the object must still live; the fourth reaches 0.4 and passes
        // the 0.35 delay.
        Step(3);
        Assert.True(o);
        Step();
        Assert.False(o);
    }

    [Fact]
    public void Destroying_a_transform_is_refused_with_an_error()
    {
        var o = new SceneObject("o");
        EngineObject.Destroy(o.Transform);
        EngineObject.DestroyImmediate(o.Transform);
        Step();
        Assert.True(o.Transform);
        // One error from each of the two calls.
        Assert.Equal(2, Logs.Count(l => l.Type == LogType.Error && l.Condition.Contains("transform")));
    }

    [Fact]
    public void Two_live_objects_are_different_and_two_destroyed_ones_are_both_null()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Assert.True(a != b);
        Assert.True(a == a);
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        // Both count as null and are therefore equal, yet their instance IDs still differ.
        Assert.True(a == b);
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        EngineObject.Destroy(child);
        Step();
        Assert.Equal(0, parent.Transform.ChildCount);
    }
}
