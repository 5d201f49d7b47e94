/*
 * Owns the Jitter2 world behind the static Physics class and turns its raw contacts and casts into
 * engine messages and hits. Colliders and rigidbodies register here and share one PhysicsBody per
 * scene object; Sync applies pending rebuilds and transform moves, and both Step and the queries
 * run it first. During a step the narrow phase filter records touching pairs in a dictionary,
 * which is compared with the previous step's to send enter, stay and exit messages. Queries share
 * filter fields and result lists, so one query must be finished with before the next starts.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmor;

/// <summary>
/// The physics state of one engine world: a Jitter2 world holding a body per scene object with colliders, the
/// settings of <see cref="Physics"/>, and the pairs of colliders that touched in the last fixed step.
/// </summary>
sealed class PhysicsScene : INarrowPhaseFilter, IBroadPhaseFilter, IDisposable
{
    static readonly WorldLocal<PhysicsScene> local = new(() => new PhysicsScene());
    // The scene whose Jitter2 world is alive; Jitter2 keeps its bodies in native memory, so an old one is disposed.
    static PhysicsScene? live;

    public static PhysicsScene Current => local.Value;

    readonly EngineWorld engineWorld = EngineWorld.Current;
    World? world;
    /// <summary>
    /// The filter Jitter2 installed by itself; ours replaces it in the world and calls it first.
    /// </summary>
    INarrowPhaseFilter? edgeFilter;
    bool disposed;

    readonly Dictionary<SceneObject, PhysicsBody> byObject = new(ReferenceEqualityComparer.Instance);
    readonly List<PhysicsBody> bodies = new();
    /// <summary>
    /// Bodies waiting for Rebuild; the Dirty flag keeps a body from being listed twice.
    /// </summary>
    readonly List<PhysicsBody> dirty = new();
    readonly List<PhysicsBody> dynamics = new();
    readonly List<PhysicsBody> kinematics = new();
    /// <summary>
    /// Value of Transform.ChangeStamp when the poses were last compared. While it is unchanged,
    /// Sync can skip the walk over the bodies.
    /// </summary>
    int seenStamp = int.MinValue;

    // Layer i ignores layer j when bit j of ignoredLayers[i] is set.
    readonly int[] ignoredLayers = new int[LayerMask.LayerCount];

    public Vector3 Gravity = new(0, -9.81f, 0);
    public bool QueriesHitTriggers = true;

    /// <summary>
    /// The filter delegates are made once and kept, so a query does not allocate new ones.
    /// </summary>
    PhysicsScene()
    {
        rayPre = AcceptProxy;
        sweepPre = AcceptProxy;
        rayFirst = FirstRayHit;
        rayAll = GatherRayHit;
        sweepFirst = FirstSweepHit;
        sweepAll = GatherSweepHit;
    }

    public bool IsDisposed => disposed;

    /// <summary>
    /// Created on first use, normally by the first Rebuild. Queries test the field instead, so a
    /// query on an empty scene makes no world.
    /// </summary>
    public World World
    {
        get
        {
            if (world is not null) return world;
            ObjectDisposedException.ThrowIf(disposed, this);
            // Only one Jitter2 world is kept alive: a scene that needs one first disposes the
            // scene that held the last.
            if (live is not null && !ReferenceEquals(live, this)) live.Dispose();
            live = this;
            world = new World { ThreadModel = World.ThreadModelType.Regular };
            edgeFilter = world.NarrowPhaseFilter;
            world.NarrowPhaseFilter = this;
            world.BroadPhaseFilter = this;
            world.Gravity = Gravity.J();
            return world;
        }
    }

    // The engine world disposes its scene when it is replaced.
    public void Dispose()
    {
        // Once set, Sync, Step and the Add methods return at once and the World getter throws, so
        // nothing brings the world back.
        disposed = true;
        world?.Dispose();
        world = null;
        if (ReferenceEquals(live, this)) live = null;
    }

    // ---- bodies ----

    PhysicsBody BodyOf(SceneObject owner)
    {
        if (byObject.TryGetValue(owner, out var body)) return body;
        body = new PhysicsBody(this, owner) { Index = bodies.Count };
        byObject.Add(owner, body);
        bodies.Add(body);
        return body;
    }

    public void AddCollider(Collider c)
    {
        // A collider that already has a body is left alone, so adding twice does not duplicate it.
        if (disposed || c.body is not null) return;
        var body = BodyOf(c.SceneObject);
        body.Colliders.Add(c);
        c.body = body;
        // Picks up an enabled rigidbody that has not registered itself yet, so the order in which
        // components are enabled does not decide whether the first build is static.
        if (body.Rigidbody is null && c.SceneObject.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true } rb) body.Rigidbody = rb;
        MarkDirty(body);
    }

    public static void RemoveCollider(Collider c)
    {
        if (c.body is not { } body) return;
        body.Colliders.Remove(c);
        c.body = null;
        // Must happen here: the collider has just left the body's list, so the later Drop no
        // longer reaches its shapes.
        c.ForgetShapes();
        body.MarkDirty();
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (disposed) return;
        var body = BodyOf(rb.SceneObject);
        body.Rigidbody = rb;
        rb.body = body;
        MarkDirty(body);
    }

    public static void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.body is not { } body) return;
        // Drop has to run while Rigidbody is still set, since that is where it stores the
        // velocities. The body is then marked dirty and comes back as static or kinematic, or is
        // unregistered if no collider is left.
        body.Drop();
        body.Rigidbody = null;
        rb.body = null;
        body.MarkDirty();
    }

    public void MarkDirty(PhysicsBody body)
    {
        if (disposed || body.Dirty) return;
        body.Dirty = true;
        dirty.Add(body);
    }

    public void BodyPlaced(PhysicsBody body)
    {
        if (body.Motion == MotionType.Dynamic) dynamics.Add(body);
        else if (body.Motion == MotionType.Kinematic) kinematics.Add(body);
    }

    /// <summary>
    /// Relies on Motion still being what it was in BodyPlaced; otherwise the body would stay behind
    /// in the wrong list. Static bodies are in neither list.
    /// </summary>
    public void BodyDropped(PhysicsBody body)
    {
        if (body.Motion == MotionType.Dynamic) dynamics.Remove(body);
        else if (body.Motion == MotionType.Kinematic) kinematics.Remove(body);
    }

    /// <summary>Builds what changed and moves bodies whose transforms moved; queries and steps start here.</summary>
    public void Sync()
    {
        if (disposed) return;
        if (dirty.Count > 0)
        {
            // Indexed instead of foreach, so a body marked dirty during a rebuild is appended and
            // handled in this same pass.
            for (int i = 0; i < dirty.Count; i++)
            {
                var body = dirty[i];
                if (!body.Dirty) continue;
                body.Rebuild();
                if (body.IsEmpty) Unregister(body);
            }
            dirty.Clear();
        }
        // Rebuilds come first, so a body that was just built has a fresh synced pose and drops out
        // of PullTransform at its first comparison.
        if (Transform.ChangeStamp != seenStamp)
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].PullTransform();
            seenStamp = Transform.ChangeStamp;
        }
    }

    /// <summary>
    /// Removes without shifting: with five bodies, taking out index 1 moves the one at index 4 into
    /// its place. Index is set to -1 only at the end, because when the body is itself the last one
    /// the lines before write its old index back.
    /// </summary>
    void Unregister(PhysicsBody body)
    {
        if (body.Index < 0) return;
        int last = bodies.Count - 1;
        bodies[body.Index] = bodies[last];
        bodies[body.Index].Index = body.Index;
        bodies.RemoveAt(last);
        body.Index = -1;
        byObject.Remove(body.Owner);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        // Both directions are written, so the matrix stays symmetric and LayersCollide can read
        // just one of them. Ignoring layers 3 and 5 sets bit 5 in entry 3 and bit 3 in entry 5.
        if (ignore)
        {
            ignoredLayers[layer1] |= 1 << layer2;
            ignoredLayers[layer2] |= 1 << layer1;
        }
        else
        {
            ignoredLayers[layer1] &= ~(1 << layer2);
            ignoredLayers[layer2] &= ~(1 << layer1);
        }
        // Pairs already in contact are dropped at the next step.
        if (world is not null) foreach (var b in bodies) b.Jitter?.ClearContactCache();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return (ignoredLayers[layer1] & (1 << layer2)) != 0;
    }

    /// <summary>
    /// The shift would not catch a bad layer: C# uses only the low five bits of the count, so 1
    /// &lt;&lt; 32 equals 1 and a lookup for layer 32 would answer for layer 0.
    /// </summary>
    static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layer must be between 0 and 31");
    }

    bool LayersCollide(Collider a, Collider b) => (ignoredLayers[a.SceneObject.Layer] & (1 << b.SceneObject.Layer)) == 0;

    /// <summary>
    /// Rejects ignored layers before any exact test is made. Proxies that do not belong to a
    /// collider pass through.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is not IColliderShape a || proxyB is not IColliderShape b || LayersCollide(a.Owner, b.Owner);

    // ---- the fixed step ----

    [InlineArray(4)]
    struct ContactSamples
    {
        /// <summary>
        /// The one declared field is repeated four times inline, so the samples live in PairData
        /// itself and need no array per pair.
        /// </summary>
        ContactSample first;
    }

    record struct ContactSample(Vector3 Point, Vector3 Normal, float Separation);

    /// <summary>What two colliders did in one step. Normals point from A towards B; the velocity is B's relative to A.</summary>
    struct PairData
    {
        public bool Trigger;
        public int Count;
        public Vector3 RelativeVelocity;
        public ContactSamples Contacts;
    }

    /// <summary>
    /// Compares by reference, so a collider's own notion of equality plays no part. Keys must be
    /// made by Key, which fixes the order of the two.
    /// </summary>
    readonly record struct PairKey(Collider A, Collider B)
    {
        public bool Equals(PairKey other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(A), RuntimeHelpers.GetHashCode(B));
    }

    record struct PendingEvent(PairKey Key, ContactPhase Phase, PairData Data);

    /// <summary>
    /// Pairs of this step and of the last one. The two dictionaries are swapped after each step and
    /// reused.
    /// </summary>
    Dictionary<PairKey, PairData> current = new(), previous = new();
    readonly List<PendingEvent> events = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    public void Step(float dt)
    {
        // The negated test also turns away NaN. With no bodies left, a step still runs while old
        // pairs remain, so that they are cleared out.
        if (disposed || (bodies.Count == 0 && previous.Count == 0) || !(dt > 0)) return;
        Sync();
        var w = World;
        // The Gravity setter only stores its value; this copy makes a change take effect in the
        // next step.
        w.Gravity = Gravity.J();
        current.Clear();
        // Runs on the calling thread only. The narrow phase filter writes to a plain dictionary
        // during this call, which would break if several threads did so.
        w.Step(dt, false);
        // Runs after the step so that overlaps are tested at the new poses. CarryOverResting
        // follows both because it fills in only pairs that neither has recorded.
        KinematicTriggers();
        CarryOverResting();
        for (int i = 0; i < dynamics.Count; i++)
        {
            var body = dynamics[i];
            if (body.Jitter is { IsActive: true }) body.PushTransform();
        }
        // Takes the stamp after the poses were written, so the next Sync does not treat the
        // simulation's own writes as moves from outside.
        seenStamp = Transform.ChangeStamp;

        // Events are gathered before any are sent, so handlers may add, remove or destroy
        // colliders without disturbing the dictionaries. A pair touching in steps 1 and 2 but not
        // in 3 gets Enter, Stay and Exit; the exit carries the data of step 2.
        events.Clear();
        foreach (var (key, data) in current) events.Add(new PendingEvent(key, previous.ContainsKey(key) ? ContactPhase.Stay : ContactPhase.Enter, data));
        foreach (var (key, data) in previous)
        {
            // A collider that left the world takes its pairs with it, without an exit.
            if (!current.ContainsKey(key) && InWorld(key.A) && InWorld(key.B)) events.Add(new PendingEvent(key, ContactPhase.Exit, data));
        }
        (previous, current) = (current, previous);
        for (int i = 0; i < events.Count; i++) Dispatch(events[i]);
        events.Clear();
    }

    static bool InWorld(Collider c) => c.body?.Jitter is not null && !c.destroyed;

    /// <summary>
    /// Puts the lower instance id first, so both orders name the same pair: ids 7 and 4 give the
    /// key (4, 7) with swapped set.
    /// </summary>
    static PairKey Key(Collider a, Collider b, out bool swapped)
    {
        swapped = a.GetInstanceID() > b.GetInstanceID();
        return swapped ? new PairKey(b, a) : new PairKey(a, b);
    }

    /// <summary>
    /// Adds one contact to the pair's entry. When the key swaps the colliders, the normal and
    /// velocities are swapped too, so the data is stored from the key's A towards its B.
    /// </summary>
    void Record(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, float separation, Vector3 velocityA, Vector3 velocityB)
    {
        var key = Key(a, b, out bool swapped);
        if (swapped)
        {
            normal = -normal;
            (velocityA, velocityB) = (velocityB, velocityA);
        }
        // The reference points into the dictionary, so nothing may be added to current while it is
        // in use.
        ref var data = ref CollectionsMarshal.GetValueRefOrAddDefault(current, key, out bool exists);
        if (!exists)
        {
            // The first contact fixes the trigger flag and relative velocity for the whole pair;
            // later ones only add samples, and those past the fourth are dropped.
            data.Trigger = trigger;
            data.RelativeVelocity = velocityB - velocityA;
        }
        if (data.Count < 4) data.Contacts[data.Count++] = new ContactSample(point, normal, separation);
    }

    /// <summary>
    /// Called by Jitter2 for each contact found; returning false discards the contact. Triggers are
    /// therefore recorded but produce no push.
    /// </summary>
    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Goes first because it may reject the contact or change the points, normal and depth that
        // are recorded below.
        if (edgeFilter is not null && !edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is not IColliderShape a || shapeB is not IColliderShape b) return true;
        bool trigger = a.Owner.IsTrigger || b.Owner.IsTrigger;
        // Solid pairs count as touching up to 0.01 apart, triggers only when they overlap. A
        // penetration of -0.005 is recorded for a solid pair, with separation 0.005, but not for a
        // trigger.
        if (penetration > (trigger ? 0f : -0.01f))
        {
            Record(a.Owner, b.Owner, trigger, ((pointA + pointB) * 0.5f).V(), normal.V(), -penetration,
                shapeA.RigidBody.Velocity.V(), shapeB.RigidBody.Velocity.V());
        }
        return !trigger;
    }

    // Jitter2 tests only pairs with a dynamic body; triggers also count kinematic bodies and character controllers.
    void KinematicTriggers()
    {
        var tree = World.DynamicTree;
        for (int k = 0; k < kinematics.Count; k++)
        {
            if (kinematics[k].Jitter is not { } body) continue;
            foreach (var shape in body.Shapes)
            {
                if (shape is not IColliderShape mine) continue;
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                tree.Query(candidates, in box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || proxy is not IColliderShape theirs) continue;
                    var otherBody = other.RigidBody;
                    // Pairs with a dynamic body were already seen by the filter during the step.
                    // Two kinematic bodies meet here from both sides, but Key folds them into one
                    // entry.
                    if (ReferenceEquals(otherBody, body) || otherBody.MotionType == MotionType.Dynamic) continue;
                    if (!mine.Owner.IsTrigger && !theirs.Owner.IsTrigger) continue;
                    if (!LayersCollide(mine.Owner, theirs.Owner)) continue;
                    var s = shape;
                    JQuaternion oa = body.Orientation, ob = otherBody.Orientation;
                    JVector pa = body.Position, pb = otherBody.Position;
                    if (!NarrowPhase.Overlap(in s, in other, in oa, in ob, in pa, in pb)) continue;
                    // The zero normal and separation are placeholders in effect: Dispatch passes
                    // only the other collider to trigger listeners, not the contacts.
                    Record(mine.Owner, theirs.Owner, true, ((s.WorldBoundingBox.Center + other.WorldBoundingBox.Center) * 0.5f).V(), Vector3.Zero, 0,
                        body.Velocity.V(), otherBody.Velocity.V());
                }
            }
        }
    }

    // Sleeping bodies are not tested again; their pairs last until one of them wakes.
    void CarryOverResting()
    {
        foreach (var (key, data) in previous)
        {
            if (current.ContainsKey(key) || !Resting(key.A) || !Resting(key.B)) continue;
            // Because the pair is also in previous, it is sent as Stay. A box asleep on the floor
            // thus keeps its contact instead of getting an exit when it falls asleep and an enter
            // when it wakes.
            current[key] = data;
        }
    }

    /// <summary>
    /// Kinematic bodies do not count as resting, since KinematicTriggers tests them again in each
    /// step.
    /// </summary>
    static bool Resting(Collider c) =>
        !c.destroyed && c.body?.Jitter is { } j && (j.MotionType == MotionType.Static || (j.MotionType == MotionType.Dynamic && !j.IsActive));

    void Dispatch(in PendingEvent e)
    {
        var a = e.Key.A;
        var b = e.Key.B;
        if (e.Data.Trigger)
        {
            SendTrigger(a, e.Phase, b);
            SendTrigger(b, e.Phase, a);
            return;
        }
        SendCollision(a, b, e, fromA: true);
        SendCollision(b, a, e, fromA: false);
    }

    static void SendTrigger(Collider self, ContactPhase phase, Collider other)
    {
        // Checked for each message, because a handler called earlier in the same batch may have
        // destroyed either collider.
        if (self.destroyed || other.destroyed || self.sceneObject is not { } so) return;
        var list = so.components;
        // Count is read again on each turn, so the loop stays in range when a handler adds or
        // removes components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { running: true, destroyed: false } b && (b.phases & BehaviourPhases.Trigger) != 0) b.CallTrigger(phase, other);
        }
    }

    static void SendCollision(Collider self, Collider other, in PendingEvent e, bool fromA)
    {
        // Looking for a listener first saves building the contact array and Collision object when
        // nobody would receive them.
        if (self.destroyed || other.destroyed || self.sceneObject is not { } so || !HasListener(so, BehaviourPhases.Collision)) return;
        ContactPoint[] contacts;
        // The bodies no longer touch, so an exit has no contact points, though the stored data
        // still holds old ones.
        if (e.Phase == ContactPhase.Exit) contacts = [];
        else
        {
            contacts = new ContactPoint[e.Data.Count];
            for (int i = 0; i < contacts.Length; i++)
            {
                var c = e.Data.Contacts[i];
                // Stored normals point from A to B, so A gets them negated: each receiver sees
                // normals pointing from the other collider towards itself. The relative velocity
                // is turned likewise, as the other's velocity relative to the receiver.
                contacts[i] = new ContactPoint(c.Point, fromA ? -c.Normal : c.Normal, c.Separation, self, other);
            }
        }
        var collision = new Collision(other, contacts, fromA ? e.Data.RelativeVelocity : -e.Data.RelativeVelocity);
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { running: true, destroyed: false } b && (b.phases & BehaviourPhases.Collision) != 0) b.CallCollision(e.Phase, collision);
        }
    }

    internal static bool HasListener(SceneObject so, BehaviourPhases phase)
    {
        var list = so.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { running: true, destroyed: false } b && (b.phases & phase) != 0) return true;
        }
        return false;
    }

    // ---- queries ----

    int queryMask;
    /// <summary>
    /// Together with the mask, excluded collider and direction, this is how a query passes its
    /// settings to the cached filter delegates, which take no arguments of their own.
    /// </summary>
    bool queryTriggers;
    Collider? queryExclude;
    Vector3 queryDirection;
    readonly List<RaycastHit> gathered = new();
    readonly List<Collider> overlaps = new();
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.RayCastFilterPost rayFirst, rayAll;
    readonly DynamicTree.SweepCastFilterPost sweepFirst, sweepAll;

    /// <summary>Sets what the next query accepts; false when it can hit nothing.</summary>
    bool BeginQuery(int layerMask, QueryTriggerInteraction triggers, Collider? exclude = null)
    {
        // Runs before the world is tested, because building the first body is what creates it.
        Sync();
        queryMask = layerMask;
        queryTriggers = triggers switch { QueryTriggerInteraction.Collide => true, QueryTriggerInteraction.Ignore => false, _ => QueriesHitTriggers };
        queryExclude = exclude;
        return world is not null && bodies.Count > 0;
    }

    bool Accepts(Collider c) =>
        (queryMask & (1 << c.SceneObject.Layer)) != 0 && (queryTriggers || !c.IsTrigger) && !ReferenceEquals(c, queryExclude);

    bool AcceptProxy(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    // A ray that starts inside a collider does not hit it.
    static bool FirstRayHit(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0;

    bool GatherRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() > 0)
            gathered.Add(new RaycastHit { Distance = r.Lambda, Normal = r.Normal.V(), Collider = ((IColliderShape)r.Entity!).Owner });
        // Refusing each hit makes the tree carry on past it, so the cast visits all colliders
        // instead of ending with the nearest. Points are missing here because the callback does
        // not know the origin; RaycastAll fills them in.
        return false;
    }

    // A sphere that starts overlapping a collider does not hit it in a single cast.
    static bool FirstSweepHit(DynamicTree.SweepCastResult r) => r.Lambda > 0;

    /// <summary>
    /// Like GatherRayHit, returns false to keep the sweep going. A distance of 0 means the sphere
    /// overlapped at the start, where no contact point or surface normal is reported, so the normal
    /// simply faces back along the sweep.
    /// </summary>
    bool GatherSweepHit(DynamicTree.SweepCastResult r)
    {
        var owner = ((IColliderShape)r.Entity!).Owner;
        gathered.Add(r.Lambda > 0
            ? new RaycastHit { Distance = r.Lambda, Point = r.PointB.V(), Normal = SurfaceNormal(r.Normal.V(), queryDirection), Collider = owner }
            : new RaycastHit { Distance = 0, Point = Vector3.Zero, Normal = -queryDirection, Collider = owner });
        return false;
    }

    static Vector3 SurfaceNormal(Vector3 sweepNormal, Vector3 direction)
    {
        // Jitter2 gives the normal along the sweep; the surface faces back against it.
        var n = -sweepNormal;
        // Sweeping along (0, -1, 0) gives (0, 1, 0) whether the sweep normal was (0, -1, 0) or (0,
        // 1, 0).
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    /// <summary>
    /// Fails for a zero, infinite or NaN direction. The unit length matters to callers: it makes
    /// the lambda of a cast a distance in world units, so direction (0, 0, 5) and lambda 3 mean 3
    /// units.
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 1e-12f && float.IsFinite(length) ? direction / length : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers,
        Collider? exclude = null)
    {
        hit = default;
        // The cheap checks come first, since BeginQuery may rebuild bodies. A zero, negative or
        // NaN distance hits nothing.
        if (!Direction(direction, out var dir) || !(maxDistance > 0) || !BeginQuery(layerMask, triggers, exclude)) return false;
        var tree = world!.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.J(), dir.J(), rayPre, rayFirst, out proxy, out normal, out lambda)
            : tree.RayCast(origin.J(), dir.J(), maxDistance, rayPre, rayFirst, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.V(), Distance = lambda, Collider = s.Owner };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first, once each. The list is reused by the next query.</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        gathered.Clear();
        if (!Direction(direction, out var dir) || !(maxDistance > 0) || !BeginQuery(layerMask, triggers)) return gathered;
        var tree = world!.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.J(), dir.J(), rayPre, rayAll, out _, out _, out _);
        else tree.RayCast(origin.J(), dir.J(), maxDistance, rayPre, rayAll, out _, out _, out _);
        for (int i = 0; i < gathered.Count; i++)
        {
            var h = gathered[i];
            h.Point = origin + dir * h.Distance;
            // RaycastHit is a struct, so the changed copy has to be stored back.
            gathered[i] = h;
        }
        return SortedOncePerCollider();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (!(radius > 0) || !Direction(direction, out var dir) || !(maxDistance > 0) || !BeginQuery(layerMask, triggers)) return false;
        queryDirection = dir;
        var tree = world!.DynamicTree;
        var o = origin.J();
        var d = dir.J();
        IDynamicTreeProxy? proxy;
        JVector pointB, normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in o, in d, sweepPre, sweepFirst, out proxy, out _, out pointB, out normal, out lambda)
            : tree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepFirst, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = new RaycastHit { Point = pointB.V(), Normal = SurfaceNormal(normal.V(), dir), Distance = lambda, Collider = s.Owner };
        return true;
    }

    /// <summary>
    /// Every collider the sphere meets along the way, nearest first; those it overlaps at the start come first with
    /// distance 0 and point zero. A cast of length 0 reports just those.
    /// </summary>
    public List<RaycastHit> SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        gathered.Clear();
        if (!(radius > 0) || !Direction(direction, out var dir) || !(maxDistance >= 0)) return gathered;
        // Too short to sweep, so an overlap test answers instead. Its colliders are already unique
        // and all at distance 0, which is why no sort is needed.
        if (maxDistance < 1e-6f)
        {
            foreach (var c in OverlapSphere(origin, radius, layerMask, triggers))
                gathered.Add(new RaycastHit { Distance = 0, Point = Vector3.Zero, Normal = -dir, Collider = c });
            return gathered;
        }
        if (!BeginQuery(layerMask, triggers)) return gathered;
        // GatherSweepHit reads this during the sweep, so it must be set before the cast.
        queryDirection = dir;
        var tree = world!.DynamicTree;
        var o = origin.J();
        var d = dir.J();
        if (float.IsPositiveInfinity(maxDistance)) tree.SweepCastSphere(radius, in o, in d, sweepPre, sweepAll, out _, out _, out _, out _, out _);
        else tree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepAll, out _, out _, out _, out _, out _);
        return SortedOncePerCollider();
    }

    /// <summary>
    /// A collider made of several shapes can be hit more than once. After sorting, its first entry
    /// is the nearest, and later ones are squeezed out in place: A at 1, B at 2, A at 3 becomes A
    /// at 1, B at 2.
    /// </summary>
    List<RaycastHit> SortedOncePerCollider()
    {
        if (gathered.Count < 2) return gathered;
        gathered.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        int w = 0;
        for (int r = 0; r < gathered.Count; r++)
        {
            var h = gathered[r];
            bool seen = false;
            for (int k = 0; k < w && !seen; k++) seen = ReferenceEquals(gathered[k].Collider, h.Collider);
            if (!seen) gathered[w++] = h;
        }
        gathered.RemoveRange(w, gathered.Count - w);
        return gathered;
    }

    /// <summary>Colliders touching or inside the sphere, once each. The list is reused by the next query.</summary>
    public List<Collider> OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        overlaps.Clear();
        // Radius 0 is allowed and acts as a point test, with the sphere below widened to 1e-6; a
        // negative or NaN radius finds nothing.
        if (!(radius >= 0) || !BeginQuery(layerMask, triggers)) return overlaps;
        var p = position.J();
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        candidates.Clear();
        world!.DynamicTree.Query(candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            // The tree returns shapes whose bounding boxes meet the query box, so each still needs
            // the exact test below. Colliders already found through another shape are skipped
            // before that cost.
            if (proxy is not RigidBodyShape shape || proxy is not IColliderShape s || !Accepts(s.Owner) || overlaps.Contains(s.Owner)) continue;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector bodyPosition = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in p, in bodyPosition)) overlaps.Add(s.Owner);
        }
        return overlaps;
    }
    // ---- character controllers ----

    public int SolidLayers(Collider self) => ~ignoredLayers[self.SceneObject.Layer];

    /// <summary>Sweeps an upright capsule against the solid colliders <paramref name="self"/> collides with.</summary>
    public bool CapsuleSweep(Vector3 center, float radius, float halfLength, Vector3 direction, float distance, Collider self, out RaycastHit hit)
    {
        hit = default;
        // Excluding self keeps the controller from hitting its own shape, and triggers are ignored
        // because they do not block movement.
        if (!BeginQuery(SolidLayers(self), QueryTriggerInteraction.Ignore, self)) return false;
        var orientation = JQuaternion.Identity;
        var p = center.J();
        var d = direction.J();
        // With no post filter, hits at the start are not turned away as they are in SphereCast, so
        // callers must be ready for distance 0 and a zero normal.
        if (!world!.DynamicTree.SweepCastCapsule(radius, halfLength, in orientation, in p, in d, distance, sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda) || proxy is not IColliderShape s)
            return false;
        hit = new RaycastHit
        {
            Point = pointB.V(),
            Normal = normal.LengthSquared() > 0 ? SurfaceNormal(normal.V(), direction) : Vector3.Zero,
            Distance = lambda,
            Collider = s.Owner,
        };
        return true;
    }

    /// <summary>How far an upright capsule must move to leave the solid colliders it overlaps.</summary>
    public Vector3 CapsulePenetration(Vector3 center, float radius, float halfLength, Collider self)
    {
        if (!BeginQuery(SolidLayers(self), QueryTriggerInteraction.Ignore, self)) return Vector3.Zero;
        var push = Vector3.Zero;
        // The capsule's total half height is halfLength plus radius: radius 0.5 and halfLength 0.5
        // reach 1 up and down.
        var reach = new JVector(radius, halfLength + radius, radius);
        var p = center.J();
        var box = new JBoundingBox(p - reach, p + reach);
        candidates.Clear();
        world!.DynamicTree.Query(candidates, in box);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || !AcceptProxy(proxy)) continue;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            if (NarrowPhase.MprEpa(in capsule, in shape, in identity, in orientation, in p, in position, out _, out _, out var normal, out float depth, 0.01f) && depth > 0)
                push -= normal.V() * depth;
        }
        return push;
    }

    // ---- penetration ----

    public static bool ComputePenetration(Collider a, Vector3 positionA, Quaternion rotationA, Collider b, Vector3 positionB, Quaternion rotationB,
        out Vector3 direction, out float distance)
    {
        direction = Vector3.Zero;
        distance = 0;
        // Disabled or destroyed colliders count as not overlapping, and the outputs stay zero.
        // Layers and trigger flags are not looked at.
        if (a is null || b is null || a.destroyed || b.destroyed || !a.IsActiveAndEnabled || !b.IsActiveAndEnabled) return false;
        JVector pa = positionA.J(), pb = positionB.J();
        JQuaternion oa = rotationA.J(), ob = rotationB.J();
        float deepest = 0;
        // Tests each shape of A against each shape of B at the given poses and keeps the deepest
        // overlap. With depths 0.1 and 0.3, the result is the direction and distance of the 0.3
        // pair alone, not a sum.
        foreach (var sa in a.ShapesForQueries())
        {
            foreach (var sb in b.ShapesForQueries())
            {
                RigidBodyShape x = sa, y = sb;
                if (NarrowPhase.MprEpa(in x, in y, in oa, in ob, in pa, in pb, out _, out _, out var normal, out float depth, 0.01f) && depth > deepest)
                {
                    deepest = depth;
                    // The normal points from A towards B, so A has to move the opposite way to get
                    // free.
                    direction = -normal.V();
                }
            }
        }
        distance = deepest;
        return deepest > 0;
    }
}
