namespace Velmor.Engine.Tests.Core;

/// <summary>Which per-frame calls a behaviour type gets: only the methods that override the engine's own.</summary>
public class BehaviourPhaseTests
{
    class Plain : Behaviour { }
    class Updates : Behaviour { protected override void Update() { } }
    class LateAndGui : Behaviour { protected override void LateUpdate() { } protected override void OnGUI() { } }
    class LeavesTriggers : Behaviour { protected override void OnTriggerExit(Collider other) { } }
    class Collides : Behaviour
    {
        protected override void OnCollisionStay(Collision collision) { }
        protected override void OnControllerColliderHit(ControllerColliderHit hit) { }
        protected override void FixedUpdate() { }
    }
    // A public method of the same name for scripts hides the override, which still runs.
    class HidesForScripts : Updates { public new void Update() { } }
    // Same names with other parameters, or a new virtual slot, are not the engine's methods.
    class Overloads : Behaviour
    {
        protected virtual void OnTriggerEnter(int other) { }
        public void FixedUpdate(float step) { }
    }
    class NewSlot : Behaviour { protected new virtual void LateUpdate() { } }
    class DerivedFromNewSlot : NewSlot { protected override void LateUpdate() { } }

    public static TheoryData<Type, string> Cases => new()
    {
        { typeof(Plain), "None" },
        { typeof(Updates), "Update" },
        { typeof(LateAndGui), "LateUpdate, OnGUI" },
        { typeof(LeavesTriggers), "Trigger" },
        { typeof(Collides), "FixedUpdate, Collision, ControllerHit" },
        { typeof(HidesForScripts), "Update" },
        { typeof(Overloads), "None" },
        { typeof(NewSlot), "None" },
        { typeof(DerivedFromNewSlot), "None" },
    };

    abstract class Abstract : Behaviour { protected override void Update() { } }
    class Generic<T> : Behaviour { protected override void Update() { } }
    class NeedsArgument(int n) : Behaviour { public int N = n; }
    [DisallowMultipleComponent] class Single : Behaviour { }

    [Fact]
    public void Types_prepared_on_workers_while_objects_are_made_get_the_same_answers()
    {
        TestWorld.Fresh();
        // This assembly holds abstract, open generic and nested behaviours beside the cases.
        var workers = Enumerable.Range(0, 3).Select(_ => Task.Run(() => ComponentTypes.Prepare(typeof(BehaviourPhaseTests).Assembly))).ToArray();
        foreach (var row in Cases)
            Assert.Equal((string)row[1], BehaviourPhaseCache.For((Type)row[0]).ToString());
        Task.WaitAll(workers);
        foreach (var row in Cases)
            Assert.Equal((string)row[1], BehaviourPhaseCache.For((Type)row[0]).ToString());
        Assert.Equal("Update", BehaviourPhaseCache.For(typeof(Generic<int>)).ToString());

        // What adding a component checks still holds once its type was looked at ahead.
        var go = new SceneObject("prepared");
        var e = Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(NeedsArgument)));
        Assert.Contains("needs a parameterless constructor", e.Message);
        Assert.NotNull(go.AddComponent<Single>());
        Assert.Single(go.GetComponents<Single>());
        go.AddComponent<Single>();
        Assert.Single(go.GetComponents<Single>());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_overrides_of_the_engine_methods_count(Type type, string expected) =>
        // Flag names in declaration order, as the enum prints them.
        Assert.Equal(expected, BehaviourPhaseCache.For(type).ToString());
}
