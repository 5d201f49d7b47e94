namespace Velmor;

/// <summary>
/// Adds behaviour to the virtual camera on the same object: called after each pipeline stage with the state by
/// reference. State an extension keeps per camera lives in its store (<see cref="GetExtraState{T}"/>), since one
/// extension may serve several cameras.
/// </summary>
public abstract class CameraRigExtension : Behaviour
{
    readonly Dictionary<VirtualCamera, object> _extraState = new(ReferenceEqualityComparer.Instance);

    /// <summary>The camera this extension is connected to.</summary>
    public VirtualCamera? VirtualCamera { get; private set; }

    protected override void Awake()
    {
        if (GetComponent<VirtualCamera>() is { } vcam) ConnectTo(vcam);
    }

    protected override void OnDestroy() => ConnectToVirtualCamera(false);

    internal void ConnectTo(VirtualCamera vcam)
    {
        VirtualCamera = vcam;
        vcam.AddExtension(this);
    }

    /// <summary>Connects to the camera on this object, or disconnects and forgets every camera's state.</summary>
    protected virtual void ConnectToVirtualCamera(bool connect)
    {
        if (connect)
        {
            if (GetComponent<VirtualCamera>() is { } vcam) ConnectTo(vcam);
            return;
        }
        VirtualCamera?.RemoveExtension(this);
        VirtualCamera = null;
        _extraState.Clear();
    }

    /// <summary>The state this extension keeps for <paramref name="vcam"/>, made on first use.</summary>
    public T GetExtraState<T>(VirtualCamera vcam) where T : class, new()
    {
        if (!_extraState.TryGetValue(vcam, out var state) || state is not T typed)
        {
            typed = new T();
            _extraState[vcam] = typed;
        }
        return typed;
    }

    /// <summary>The cameras this extension keeps state for.</summary>
    public int ExtraStateCount => _extraState.Count;

    /// <summary>Called after each stage of the camera's pipeline; <paramref name="deltaTime"/> is negative when there is no previous frame.</summary>
    public abstract void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);
}
