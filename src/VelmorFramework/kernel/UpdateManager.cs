namespace VelmorFramework;

/// <summary>
/// Calls only the components that asked for per-frame, fixed-step or late callbacks. The walks go by index and
/// re-read the length each step: a component added during a walk is called in it, and removing one shifts the
/// rest down, so the component right after a removed one is skipped for that walk only.
/// </summary>
public class UpdateManager : VelmorManager
{
    private readonly List<IManagedUpdate> updateScriptList = new();
    private readonly List<IManagedUpdate> fixedUpdateScriptList = new();
    private readonly List<IManagedUpdate> lateUpdateScriptList = new();

    public void AddUpdateTask(IManagedUpdate scriptObj) => AddOnce(updateScriptList, scriptObj);
    public void AddFixedUpdateTask(IManagedUpdate scriptObj) => AddOnce(fixedUpdateScriptList, scriptObj);
    public void AddLateUpdateTask(IManagedUpdate scriptObj) => AddOnce(lateUpdateScriptList, scriptObj);

    public void RemoveUpdateTask(IManagedUpdate scriptObj) => updateScriptList.Remove(scriptObj);
    public void RemoveFixedUpdateTask(IManagedUpdate scriptObj) => fixedUpdateScriptList.Remove(scriptObj);
    public void RemoveLateUpdateTask(IManagedUpdate scriptObj) => lateUpdateScriptList.Remove(scriptObj);

    // Errors are not caught: a failing script ends the walk for this frame and the engine reports it.
    protected override void Update()
    {
        for (int i = 0; i < updateScriptList.Count; i++) updateScriptList[i].ManagerUpdate();
    }

    protected override void FixedUpdate()
    {
        for (int i = 0; i < fixedUpdateScriptList.Count; i++) fixedUpdateScriptList[i].ManagerFixedUpdate();
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < lateUpdateScriptList.Count; i++) lateUpdateScriptList[i].ManagerLateUpdate();
    }

    private static void AddOnce(List<IManagedUpdate> list, IManagedUpdate scriptObj)
    {
        if (!list.Contains(scriptObj)) list.Add(scriptObj);
    }
}
