/*
 * Takes a component from construction to destruction and lets it run coroutines and timed calls.
 * The engine drives it through OnHierarchyActivated, OnHierarchyDeactivated and DestroyFromOwner,
 * scripts through Enabled; these routes meet in RunEnable and RunDisable, which keep the Running
 * flag, the callbacks and the loop's phase lists in step. A first activation runs Awake, then
 * OnEnable, then queues Start; once Started is set, enabling goes straight to the phase lists.
 * BehaviourPhaseCache finds by reflection which messages a type overrides and hands the result to
 * its instances. Coroutines and invokes are kept by EngineLoop.Current, with the behaviour as
 * their owner.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Diagnostics.CodeAnalysis;

namespace Velmor;

/// <summary>
/// A component with a lifecycle. The engine calls Update, FixedUpdate, LateUpdate and OnGUI only on types that
/// override them, so an empty behaviour costs nothing per frame.
/// </summary>
public class Behaviour : Component
{
    /// <summary>
    /// Set once from the runtime type, so it stays fixed for the object's life. None means the type
    /// overrides none of the per-frame, physics or controller messages.
    /// </summary>
    internal readonly BehaviourPhases phases;
    // The lifecycle flags share one byte, so the fields of a game's behaviour start right after the engine's.
    Lifecycle state = Lifecycle.Enabled;

    /// <summary>
    /// Enabled is the wish, Running is the fact: a behaviour on an inactive object can be Enabled
    /// without Running. In this class Running is set only after Awakened. Once OnEnable has run and
    /// before Start is queued, the value is Enabled + Awakened + Running = 1 + 2 + 8 = 11.
    /// </summary>
    [Flags]
    enum Lifecycle : byte { Enabled = 1, Awakened = 2, Started = 4, Running = 8, StartQueued = 16 }

    internal bool enabled { get => Has(Lifecycle.Enabled); set => Set(Lifecycle.Enabled, value); }
    internal bool awakened { get => Has(Lifecycle.Awakened); set => Set(Lifecycle.Awakened, value); }
    internal bool started { get => Has(Lifecycle.Started); set => Set(Lifecycle.Started, value); }
    /// <summary>Enabled on an active object, and OnEnable has run.</summary>
    internal bool running { get => Has(Lifecycle.Running); set => Set(Lifecycle.Running, value); }
    internal bool startQueued { get => Has(Lifecycle.StartQueued); set => Set(Lifecycle.StartQueued, value); }

    bool Has(Lifecycle flag) => (state & flag) != 0;
    void Set(Lifecycle flag, bool on) => state = on ? state | flag : state & ~flag;

    /// <summary>
    /// GetType gives the most derived type even inside this base constructor, so overrides in game
    /// classes are seen before their own constructors run.
    /// </summary>
    public Behaviour()
    {
        phases = BehaviourPhaseCache.For(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Writing the same value again must not repeat OnEnable or OnDisable.
            if (enabled == value) return;
            // Stored even when no callback can run yet: OnHierarchyActivated reads the flag later,
            // so a behaviour switched off before its object becomes active still gets Awake, but
            // not OnEnable.
            enabled = value;
            if (destroyed || sceneObject is null || !sceneObject.activeInHierarchy || !awakened) return;
            if (value) RunEnable();
            else RunDisable();
        }
    }

    /// <summary>Enabled, on an active object, and its OnEnable has run.</summary>
    public bool IsActiveAndEnabled => running && !destroyed;

    // ---- lifecycle, overridden by game code ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnGUI() { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The transform's parent changed.</summary>
    protected internal virtual void OnTransformParentChanged() { }
    /// <summary>A child was added to, removed from or moved within the transform.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
    /// <summary>Physics messages, sent after each fixed step to the behaviours of both objects of a pair.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A character controller on this object hit a collider during <see cref="CharacterController.Move"/>.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    // Non-virtual doorways so the frame loop makes a single virtual call per behaviour.
    internal void CallUpdate() => Update();
    /// <summary>
    /// Like CallUpdate, the per-frame doorways catch nothing: an exception from game code goes up
    /// to their caller. The Call methods further down log it here instead.
    /// </summary>
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();

    /// <summary>
    /// Logs a failing Start and returns normally. It leaves the started flag alone, so that is up
    /// to the caller.
    /// </summary>
    internal void CallStart()
    {
        try { Start(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal void CallOnApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal void CallOnApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal void CallOnApplicationFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    /// <summary>
    /// The phase picks one of three callbacks, and anything other than Enter or Stay counts as
    /// Exit. An exception is logged here, so one failing handler does not keep the caller from
    /// sending the next message.
    /// </summary>
    internal void CallTrigger(ContactPhase phase, Collider other)
    {
        try
        {
            if (phase == ContactPhase.Enter) OnTriggerEnter(other);
            else if (phase == ContactPhase.Stay) OnTriggerStay(other);
            else OnTriggerExit(other);
        }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal void CallCollision(ContactPhase phase, Collision collision)
    {
        try
        {
            if (phase == ContactPhase.Enter) OnCollisionEnter(collision);
            else if (phase == ContactPhase.Stay) OnCollisionStay(collision);
            else OnCollisionExit(collision);
        }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal void CallControllerColliderHit(ControllerColliderHit hit)
    {
        try { OnControllerColliderHit(hit); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    // ---- state changes driven by the engine ----

    internal void OnHierarchyActivated()
    {
        if (destroyed) return;
        // Awake runs at most once, however often the object is switched on and off. The flag is
        // set before the call, so an Awake that throws is not retried, and an Awake that changes
        // Enabled already gets the matching callbacks.
        if (!awakened)
        {
            awakened = true;
            try { Awake(); }
            catch (Exception e) { EngineLog.LogException(e, this); }
        }
        // Everything is checked again because Awake may have disabled the behaviour, destroyed it
        // or deactivated its object. If Awake already led to RunEnable, the Running check there
        // makes this call do nothing.
        if (enabled && !destroyed && sceneObject!.activeInHierarchy) RunEnable();
    }

    internal void OnHierarchyDeactivated()
    {
        // OnDisable comes first, so the StopAll below also ends coroutines it leaves behind.
        // Pending invokes are not cancelled here; that happens in DestroyFromOwner or through
        // CancelInvoke.
        RunDisable();
        // Coroutines belong to the active object: they end when it goes inactive.
        EngineLoop.Current.Coroutines.StopAll(this);
    }

    void RunEnable()
    {
        if (running) return;
        // Set before the callback, so an OnEnable that sets Enabled to false finds Running on and
        // goes through the whole of RunDisable.
        running = true;
        try { OnEnable(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
        // OnEnable may have switched the behaviour off or destroyed it; going on would put it into
        // the loop after it was taken out.
        if (!running || destroyed) return;
        // Before its first Start a behaviour is only queued, not added to the phase lists. When it
        // is enabled again after Start, it joins them at once.
        if (!started) EngineLoop.Current.QueueStart(this);
        else EngineLoop.Current.AddToPhases(this);
    }

    /// <summary>
    /// Does nothing unless OnEnable ran before, which keeps OnEnable and OnDisable paired.
    /// Coroutines are left alone, so setting Enabled to false does not end them.
    /// </summary>
    void RunDisable()
    {
        if (!running) return;
        running = false;
        // Taken out of the loop before OnDisable, so an exception in the callback cannot leave it
        // in the phase lists.
        EngineLoop.Current.RemoveFromPhases(this);
        try { OnDisable(); }
        catch (Exception e) { EngineLog.LogException(e, this); }
    }

    internal override void DestroyFromOwner()
    {
        if (destroyed) return;
        // Runs while destroyed is still false, so OnDisable sees a live object. Coroutines and
        // invokes are cleared afterwards, which also covers those OnDisable has just started.
        RunDisable();
        EngineLoop.Current.Coroutines.StopAll(this);
        EngineLoop.Current.Invokes.CancelAll(this);
        // Set before OnDestroy, so StartCoroutine refuses from there on and a nested destroy
        // returns at once.
        destroyed = true;
        // A behaviour whose object was never active had no Awake, so it gets no OnDestroy either.
        if (awakened)
        {
            try { OnDestroy(); }
            catch (Exception e) { EngineLog.LogException(e, this); }
        }
        RunOnDestroyed();
    }

    // ---- coroutines ----

    /// <summary>Runs the routine up to its first yield now, then resumes it as its yields allow.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Only the object's state counts: a disabled behaviour on an active object may still start
        // coroutines. On refusal the caller gets a finished handle rather than null.
        if (destroyed || sceneObject is null || !sceneObject.ActiveInHierarchy)
        {
            EngineLog.LogError($"Coroutine not started: \"{Name}\" ({GetType().Name}) is inactive or destroyed");
            return Coroutine.Finished(this);
        }
        return EngineLoop.Current.Coroutines.Start(this, routine);
    }

    /// <summary>Starts the iterator method of this name (no parameter, or one taking <paramref name="arg"/>).</summary>
    public Coroutine StartCoroutine(string methodName, object? arg = null)
    {
        // A null argument selects the overload without parameters, so null cannot be passed on to
        // a method that takes one. Only the number of parameters is matched, not their types.
        var method = FindMethod(methodName, arg is null ? 0 : 1)
            ?? throw new ArgumentException($"{GetType().Name} has no coroutine method \"{methodName}\"", nameof(methodName));
        if (!typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
            throw new ArgumentException($"{GetType().Name}.{methodName} does not return IEnumerator", nameof(methodName));
        // For an iterator method this call only creates the enumerator; its body first runs inside
        // StartCoroutine below.
        var routine = (IEnumerator)method.Invoke(this, arg is null ? null : [arg])!;
        var c = StartCoroutine(routine);
        c.MethodName = methodName;
        return c;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        // A null handle, or one that belongs to another behaviour, is ignored.
        if (coroutine is not null && coroutine.Owner == this) coroutine.Stop();
    }

    public void StopCoroutine(IEnumerator routine) => EngineLoop.Current.Coroutines.Stop(this, routine);

    public void StopCoroutine(string methodName) => EngineLoop.Current.Coroutines.Stop(this, methodName);

    public void StopAllCoroutines() => EngineLoop.Current.Coroutines.StopAll(this);

    // ---- invokes, in game time ----

    public void Invoke(string methodName, float time) => EngineLoop.Current.Invokes.Add(this, methodName, ResolveInvoke(methodName), time, -1);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        CheckRepeatRate(repeatRate, methodName);
        EngineLoop.Current.Invokes.Add(this, methodName, ResolveInvoke(methodName), time, repeatRate);
    }

    public void Invoke(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineLoop.Current.Invokes.Add(this, action.Method.Name, action, time, -1);
    }

    public void InvokeRepeating(Action action, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckRepeatRate(repeatRate, action.Method.Name);
        EngineLoop.Current.Invokes.Add(this, action.Method.Name, action, time, repeatRate);
    }

    public void CancelInvoke() => EngineLoop.Current.Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => EngineLoop.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking() => EngineLoop.Current.Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => EngineLoop.Current.Invokes.IsInvoking(this, methodName);

    static void CheckRepeatRate(float repeatRate, string name)
    {
        // Written as a negated comparison so that NaN is refused too: NaN <= 0 is false and would
        // let it through. As repeating calls thus have a positive rate, the -1 passed by Invoke
        // cannot be mistaken for one.
        if (!(repeatRate > 0))
            throw new ArgumentOutOfRangeException(nameof(repeatRate), repeatRate, $"Repeat rate of \"{name}\" must be greater than zero");
    }

    Action ResolveInvoke(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = FindMethod(methodName, 0)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method \"{methodName}\" to invoke", nameof(methodName));
        // Binding to Action needs a void method; one that returns a value makes CreateDelegate
        // throw here, when the call is scheduled, rather than when it is due.
        return (Action)Delegate.CreateDelegate(typeof(Action), this, method);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    MethodInfo? FindMethod(string name, int parameterCount)
    {
        // Goes up class by class with DeclaredOnly, because reflection on a derived type does not
        // return the private methods of its base classes. The most derived match wins, and methods
        // declared by object itself are not found.
        for (var t = GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == parameterCount && !m.IsGenericMethodDefinition) return m;
            }
        }
        return null;
    }
}

/// <summary>
/// One bit per kind of work. The enter, stay and exit messages share a bit, so a type that
/// overrides Update and only OnTriggerExit has 1 + 16 = 17.
/// </summary>
[Flags]
enum BehaviourPhases : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGUI = 8,
    Trigger = 16,
    Collision = 32,
    ControllerHit = 64,
}

/// <summary>Which per-frame methods a behaviour type overrides, found once per type.</summary>
static class BehaviourPhaseCache
{
    static readonly ConcurrentDictionary<Type, BehaviourPhases> cache = new();

    /// <summary>
    /// Threads that ask for a new type at the same time may each run Detect; the results are equal,
    /// so it does not matter which one is stored.
    /// </summary>
    public static BehaviourPhases For(Type type) => cache.GetOrAdd(type, Detect);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The shipping build roots this assembly (src/Velmor.Client/Velmor.Client.csproj): its types keep every member.")]
    static BehaviourPhases Detect(Type type)
    {
        // One pass over the declared methods of each class up the chain (a lookup by name reads the same metadata
        // once per name), so a new component type costs little at start-up. Walking up matters: a subclass may
        // hide an override with a public method of the same name for scripts.
        var phases = BehaviourPhases.None;
        // Stops before Behaviour, whose own empty methods would otherwise count as overrides.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!m.IsVirtual) continue;
                var (phase, parameter) = PhaseOf(m.Name);
                // Skips unrelated names, and also phases already found: after OnTriggerEnter there
                // is no need to look at OnTriggerStay.
                if (phase == BehaviourPhases.None || (phases & phase) != 0) continue;
                var parameters = m.GetParameters();
                bool fits = parameter is null ? parameters.Length == 0 : parameters.Length == 1 && parameters[0].ParameterType == parameter;
                // The base definition tells a real override from a "new virtual" method of the
                // same name and shape, which the engine's call through Behaviour would never
                // reach.
                if (fits && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) phases |= phase;
            }
        }
        return phases;
    }

    static (BehaviourPhases Phase, Type? Parameter) PhaseOf(string method) => method switch
    {
        "Update" => (BehaviourPhases.Update, null),
        "FixedUpdate" => (BehaviourPhases.FixedUpdate, null),
        "LateUpdate" => (BehaviourPhases.LateUpdate, null),
        "OnGUI" => (BehaviourPhases.OnGUI, null),
        "OnTriggerEnter" or "OnTriggerStay" or "OnTriggerExit" => (BehaviourPhases.Trigger, typeof(Collider)),
        "OnCollisionEnter" or "OnCollisionStay" or "OnCollisionExit" => (BehaviourPhases.Collision, typeof(Collision)),
        "OnControllerColliderHit" => (BehaviourPhases.ControllerHit, typeof(ControllerColliderHit)),
        _ => (BehaviourPhases.None, null),
    };
}
