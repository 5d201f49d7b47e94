using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>A component that forwards engine events to the script functions it was bound with, by event name.</summary>
public abstract class ScriptBehaviourBase : View
{
    public const string Unbound = "Undefine";

    /// <summary>"Undefine" until a script binds the component; then the script name given at binding.</summary>
    public string displayName = Unbound;
    protected readonly UpdateManager? updateMgr = Managers.Update;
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

    /// <summary>Script behaviours hear physics messages; touch behaviours do not.</summary>
    private protected virtual bool ForwardsPhysics => false;

    // Physics messages from the engine, to the script function of the same name. They live here, below
    // LuaBehaviour, so that it can show scripts public methods of the same names.
    protected override void OnTriggerEnter(Collider other) { if (ForwardsPhysics) CallFunc("OnTriggerEnter", other); }
    protected override void OnTriggerStay(Collider other) { if (ForwardsPhysics) CallFunc("OnTriggerStay", other); }
    protected override void OnTriggerExit(Collider other) { if (ForwardsPhysics) CallFunc("OnTriggerExit", other); }
    protected override void OnCollisionEnter(Collision collision) { if (ForwardsPhysics) CollisionEnter(collision); }
    protected override void OnCollisionStay(Collision collision) { if (ForwardsPhysics) CallFunc("OnCollisionStay", collision); }
    protected override void OnCollisionExit(Collision collision) { if (ForwardsPhysics) CallFunc("OnCollisionExit", collision); }
    protected override void OnControllerColliderHit(ControllerColliderHit hit) { if (ForwardsPhysics) CallFunc("OnControllerColliderHit", hit); }

    private protected void CollisionEnter(Collision collision)
    {
        EngineLog.Log("collision enter");
        CallFunc("OnCollisionEnter", collision);
    }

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
