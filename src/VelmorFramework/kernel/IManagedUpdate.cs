namespace VelmorFramework;

/// <summary>A component that the frame-update manager calls instead of the engine (script behaviours).</summary>
public interface IManagedUpdate
{
    void ManagerUpdate();
    void ManagerFixedUpdate();
    void ManagerLateUpdate();
}
