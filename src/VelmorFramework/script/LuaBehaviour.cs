using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Lifecycle, per-frame, physics and message events of a scene object, forwarded to script functions. Per-frame
/// calls come from the frame-update manager, and only for the callbacks the script gave.
/// </summary>
public class LuaBehaviour : ScriptBehaviourBase, IManagedUpdate
{
    /// <summary>The binding moment: joins the per-frame lists the table asks for, then calls "OnAwake".</summary>
    public void OnAwake()
    {
        AddTask();
        CallFunc("OnAwake");
    }

    public virtual void AddTask()
    {
        if (updateMgr is null) return;
        if (HasFunc("Update")) updateMgr.AddUpdateTask(this);
        if (HasFunc("FixedUpdate")) updateMgr.AddFixedUpdateTask(this);
        if (HasFunc("LateUpdate")) updateMgr.AddLateUpdateTask(this);
    }

    public virtual void RemoveTask()
    {
        if (updateMgr is null) return;
        if (HasFunc("Update")) updateMgr.RemoveUpdateTask(this);
        if (HasFunc("FixedUpdate")) updateMgr.RemoveFixedUpdateTask(this);
        if (HasFunc("LateUpdate")) updateMgr.RemoveLateUpdateTask(this);
    }

    protected override void OnEnable()
    {
        AddTask();
        CallFunc("OnEnable");
    }

    protected override void Start() => CallFunc("Start");

    protected override void OnDisable()
    {
        RemoveTask();
        CallFunc("OnDisable");
    }

    protected override void OnDestroy()
    {
        CallFunc("OnDestroy");
        RemoveTask();
    }

    private protected override bool ForwardsPhysics => true;

    // Script-visible forms of the physics messages the engine delivers (scripts may send them too).
    public new void OnCollisionEnter(Collision collision) => CollisionEnter(collision);
    public new void OnCollisionStay(Collision collision) => CallFunc("OnCollisionStay", collision);
    public new void OnCollisionExit(Collision collision) => CallFunc("OnCollisionExit", collision);
    public new void OnControllerColliderHit(ControllerColliderHit hit) => CallFunc("OnControllerColliderHit", hit);

    /// <summary>A text event sent by content (for example an animation or a timeline marker).</summary>
    public void OnEventListener(string eventMsg) => CallFunc("OnEventListener", eventMsg);

    public void ManagerUpdate() => CallFunc("Update");
    public void ManagerFixedUpdate() => CallFunc("FixedUpdate");
    public void ManagerLateUpdate() => CallFunc("LateUpdate");
}
