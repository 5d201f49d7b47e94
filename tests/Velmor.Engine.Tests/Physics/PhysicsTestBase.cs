/*
 * Supplies the scenes, the numbered fixed steps and the message journal that the physics tests
 * share. Simulate raises the step number, hands it to ContactLog and then runs the physics step,
 * so messages raised during that step carry its number. Test classes inherit the helpers and add
 * ContactLog to the objects they want to listen on.
 */
namespace Velmor.Engine.Tests.Physics;

using Physics = Velmor.Physics;

/// <summary>Scene building helpers and a journal of physics messages, per fixed step.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float FixedDt = 0.02f;
    /// <summary>
    /// Starts at 0, and xUnit makes a new instance for each test, so the first Simulate of a test
    /// is step 1.
    /// </summary>
    protected int StepIndex;

    /// <summary>
    /// The journal is static and outlives a test, so the lines of the previous one have to go
    /// first.
    /// </summary>
    protected PhysicsTestBase() => ContactLog.Journal.Clear();

    /// <summary>One fixed step outside the frame, numbered for the journal.</summary>
    protected void Simulate(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            StepIndex++;
            ContactLog.Step = StepIndex;
            Physics.Simulate(FixedDt);
        }
    }

    protected static SceneObject Box(string name, Vector3 center, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    protected static SceneObject Ball(string name, Vector3 center, float radius, bool rigidbody = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<SphereCollider>().Radius = radius;
        if (rigidbody) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>
    /// Places the box, 1 thick, so that its upper face lies at top. Tests look it up and compare
    /// hits by the name "Floor".
    /// </summary>
    protected static SceneObject Floor(float top = 0) => Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
}

/// <summary>Writes every physics message as "step:object:Message:other".</summary>
public sealed class ContactLog : Behaviour
{
    public static readonly List<string> Journal = new();
    public static int Step;
    public readonly List<Collision> Collisions = new();
    public readonly List<ControllerColliderHit> Hits = new();

    protected override void OnTriggerEnter(Collider other) => Journal.Add($"{Step}:{Name}:TriggerEnter:{other.Name}");
    protected override void OnTriggerStay(Collider other) => Journal.Add($"{Step}:{Name}:TriggerStay:{other.Name}");
    protected override void OnTriggerExit(Collider other) => Journal.Add($"{Step}:{Name}:TriggerExit:{other.Name}");

    protected override void OnCollisionEnter(Collision c) => Note("CollisionEnter", c);
    protected override void OnCollisionStay(Collision c) => Note("CollisionStay", c);
    protected override void OnCollisionExit(Collision c) => Note("CollisionExit", c);

    /// <summary>
    /// Controller hits are kept here and leave no line in the journal.
    /// </summary>
    protected override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);

    /// <summary>
    /// Enter, Stay and Exit all land in Collisions in order of arrival, so index 0 is the first
    /// contact and the last entry may be of any phase.
    /// </summary>
    void Note(string what, Collision c)
    {
        Journal.Add($"{Step}:{Name}:{what}:{c.Collider.Name}");
        Collisions.Add(c);
    }
}
