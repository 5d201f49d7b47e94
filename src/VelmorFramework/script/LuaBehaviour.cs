using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>A component that forwards engine events to the script functions it was bound with, by event name.</summary>
public abstract class ScriptBehaviourBase : View
{
    public const string Unbound = "Undefine";

    /// <summary>"Undefine" until a script binds the component; then the script name given at binding.</summary>
    public string displayName = Unbound;
    protected readonly UpdateManager? updateMgr = VelmorAppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update);
    protected readonly Dictionary<string, LuaFunction> luaBehaviourFuncDic = new(StringComparer.Ordinal);

    public string DisplayName => displayName;

    /// <summary>Binds the functions by event name (a name given twice is an error), then sets the display name.</summary>
    public virtual void SetLuaBehaviourFunc(string[] funcNameArr, LuaFunction[] funcArr, string displayName)
    {
        ArgumentNullException.ThrowIfNull(funcNameArr);
        ArgumentNullException.ThrowIfNull(funcArr);
        if (funcNameArr.Length < funcArr.Length)
            throw new ArgumentException($"{funcArr.Length} functions but only {funcNameArr.Length} event names", nameof(funcNameArr));
        for (int i = 0; i < funcArr.Length; i++)
        {
            if (!luaBehaviourFuncDic.TryAdd(funcNameArr[i], funcArr[i]))
                throw new ArgumentException($"the event \"{funcNameArr[i]}\" is given twice for \"{displayName}\"", nameof(funcNameArr));
        }
        this.displayName = displayName;
    }

    internal bool HasFunc(string name) => luaBehaviourFuncDic.ContainsKey(name);

    protected void CallFunc(string name)
    {
        if (luaBehaviourFuncDic.TryGetValue(name, out var f)) ScriptCall.Run(f);
    }

    protected void CallFunc<T1>(string name, T1 a1)
    {
        if (luaBehaviourFuncDic.TryGetValue(name, out var f)) ScriptCall.Run(f, a1);
    }

    protected void CallFunc<T1, T2>(string name, T1 a1, T2 a2)
    {
        if (luaBehaviourFuncDic.TryGetValue(name, out var f)) ScriptCall.Run(f, a1, a2);
    }
}

/// <summary>
/// Lifecycle, per-frame and message events of a scene object, forwarded to script functions. Per-frame calls come
/// from the frame-update manager, and only for the callbacks the script gave.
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

    /// <summary>A text event sent by content (for example an animation or a timeline marker).</summary>
    public void OnEventListener(string eventMsg) => CallFunc("OnEventListener", eventMsg);

    public void ManagerUpdate() => CallFunc("Update");
    public void ManagerFixedUpdate() => CallFunc("FixedUpdate");
    public void ManagerLateUpdate() => CallFunc("LateUpdate");
}
