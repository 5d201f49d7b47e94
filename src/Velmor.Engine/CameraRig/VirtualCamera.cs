using System.Numerics;

namespace Velmor;

/// <summary>
/// A camera position the rig can cut or blend to. Each frame it builds a <see cref="CameraState"/> from its
/// transform, its stage components (one body, one aim, found on its object) and its extensions; the
/// <see cref="CameraBrain"/> on the real camera shows the live one. The transform keeps the raw result, so
/// corrections of one frame never feed the next.
/// </summary>
public class VirtualCamera : Behaviour
{
    static List<VirtualCamera> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<VirtualCamera>> s_allInWorld = new(() => new());
    static int s_activationCounter { get => s_counterInWorld.Value; set => s_counterInWorld.Value = value; }
    static readonly WorldValue<int> s_counterInWorld = new(0);

    int _priority = 10;
    readonly List<CameraRigExtension> _extensions = new();
    readonly List<CameraRigComponent> _stages = new();
    bool _previousValid;
    int _updatedFrame = -1;

    /// <summary>The brain shows the enabled camera of highest priority; among equals the one enabled or raised last.</summary>
    public int Priority
    {
        get => _priority;
        set
        {
            _priority = value;
            ActivationOrder = ++s_activationCounter;
        }
    }

    /// <summary>What the body stage follows.</summary>
    public Transform? Follow;
    /// <summary>What the aim stage looks at.</summary>
    public Transform? LookAt;
    public LensSettings Lens = LensSettings.Default;

    /// <summary>This frame's result (last frame's until the rig has run).</summary>
    public CameraState State { get; private set; } = CameraState.Default;

    /// <summary>Bumped when the camera is enabled or its priority set: the later, the more recent.</summary>
    public int ActivationOrder { get; private set; }

    /// <summary>Whether the last update had a frame before it to damp from.</summary>
    public bool PreviousStateIsValid
    {
        get => _previousValid;
        set => _previousValid = value;
    }

    /// <summary>Extensions connected to this camera, in the order they connected.</summary>
    public IReadOnlyList<CameraRigExtension> Extensions => _extensions;

    internal static List<VirtualCamera> All => s_all;

    protected override void Awake()
    {
        foreach (var e in GetComponents<CameraRigExtension>()) e.ConnectTo(this);
    }

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        ActivationOrder = ++s_activationCounter;
        _previousValid = false;
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    internal void AddExtension(CameraRigExtension extension)
    {
        if (!_extensions.Contains(extension)) _extensions.Add(extension);
    }

    internal void RemoveExtension(CameraRigExtension extension) => _extensions.Remove(extension);

    /// <summary>The stage component of this camera for <paramref name="stage"/>, if it has an enabled one.</summary>
    public CameraRigComponent? GetStage(CameraStage stage)
    {
        GetComponents(_stages);
        CameraRigComponent? found = null;
        foreach (var s in _stages)
            if (s.Stage == stage && s.enabled) { found = s; break; }
        _stages.Clear();
        return found;
    }

    /// <summary>
    /// Runs the pipeline once per frame (more calls in the same frame return at once): body, aim, noise and
    /// finalize, each followed by the extensions. A negative <paramref name="deltaTime"/> means "no previous frame":
    /// stages and extensions snap instead of damping.
    /// </summary>
    public void UpdateCameraState(Vector3 worldUp, float deltaTime)
    {
        int frame = Time.FrameCount;
        if (_updatedFrame == frame && frame > 0) return;
        _updatedFrame = frame;
        if (!_previousValid) deltaTime = -1f;

        var state = CameraState.Default;
        state.Lens = Lens;
        state.ReferenceUp = worldUp;
        state.RawPosition = Transform.Position;
        state.RawOrientation = Transform.Rotation;
        if (LookAt is { } target && target)
        {
            state.HasLookAt = true;
            state.ReferenceLookAt = target.Position;
        }

        RunStage(CameraStage.Body, ref state, deltaTime);
        RunStage(CameraStage.Aim, ref state, deltaTime);
        RunStage(CameraStage.Noise, ref state, deltaTime);
        RunStage(CameraStage.Finalize, ref state, deltaTime);

        State = state;
        Transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
        _previousValid = true;
    }

    void RunStage(CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage is CameraStage.Body or CameraStage.Aim && GetStage(stage) is { } component)
        {
            try { component.MutateCameraState(this, ref state, deltaTime); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
        for (int i = 0; i < _extensions.Count; i++)
        {
            var extension = _extensions[i];
            if (!extension || !extension.enabled) continue;
            try { extension.PostPipelineStageCallback(this, stage, ref state, deltaTime); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    /// <summary>Makes this camera the most recent among those of its priority.</summary>
    public void MoveToTopOfPrioritySubqueue() => ActivationOrder = ++s_activationCounter;
}
