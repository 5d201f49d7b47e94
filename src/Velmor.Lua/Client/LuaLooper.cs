namespace Velmor.Lua.Client;

/// <summary>The per-frame driver: fires the script events "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat".</summary>
public class LuaLooper : Behaviour
{
    /// <summary>The VM whose events this driver fires; a disposed VM is skipped.</summary>
    public LuaState? State { get; set; }

    protected override void Update()
    {
        if (State is { IsDisposed: false } s) s.FireUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (State is { IsDisposed: false } s) s.FireLateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (State is { IsDisposed: false } s) s.FireFixedUpdate(Time.FixedDeltaTime);
    }
}
