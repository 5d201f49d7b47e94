using System.Numerics;

namespace Velmor;

/// <summary>How the brain goes from one live camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>At once.</summary>
    Cut,
    /// <summary>Slow, fast, slow (smoothstep).</summary>
    EaseInOut,
    /// <summary>At an even pace.</summary>
    Linear,
}

/// <summary>A blend style and how long it lasts, in seconds.</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle Style;
    public float Time;

    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    /// <summary>The weight of the incoming camera after <paramref name="elapsed"/> seconds.</summary>
    public readonly float Weight(float elapsed)
    {
        if (Style == CameraBlendStyle.Cut || Time <= 0f) return 1f;
        float t = Mathf.Clamp01(elapsed / Time);
        return Style == CameraBlendStyle.Linear ? t : t * t * (3f - 2f * t);
    }

    public override readonly string ToString() => $"{Style} {Time}s";
}

/// <summary>A blend in progress: from a camera (or the state the brain showed when it began) to a camera.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(VirtualCamera? from, in CameraState fromState, VirtualCamera to, CameraBlendDefinition definition)
    {
        From = from;
        FromSnapshot = fromState;
        To = to;
        Definition = definition;
    }

    /// <summary>The outgoing camera; null when the blend began in the middle of another and starts from what was shown.</summary>
    public VirtualCamera? From { get; }
    internal CameraState FromSnapshot;
    public VirtualCamera To { get; }
    public CameraBlendDefinition Definition { get; }
    public float Duration => Definition.Time;
    public float TimeInBlend { get; internal set; }
    /// <summary>The weight of <see cref="To"/>, 0 to 1 along the blend curve.</summary>
    public float BlendWeight => Definition.Weight(TimeInBlend);
    public bool IsComplete => TimeInBlend >= Duration;

    internal CameraState State
    {
        get
        {
            var from = From is { } f && f ? f.State : FromSnapshot;
            return CameraState.Lerp(from, To.State, BlendWeight);
        }
    }
}

/// <summary>
/// Sits on the real camera and shows the live virtual camera: the enabled one of highest priority, the most
/// recently enabled among equals. A change of live camera cuts or blends with <see cref="DefaultBlend"/>. Runs in
/// frame step 5, after LateUpdate: every enabled virtual camera is updated once, then each brain writes its
/// state to its camera (position, rotation and lens; the projection kind stays the camera's).
/// </summary>
public class CameraBrain : Behaviour
{
    static List<CameraBrain> s_all => s_allInWorld.Value;
    static readonly WorldLocal<List<CameraBrain>> s_allInWorld = new(() => new());

    public CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    /// <summary>The up direction every virtual camera keeps to.</summary>
    public Vector3 WorldUp = Mathf.Up;

    /// <summary>A camera went live: the new camera, then the one before it (null at the first).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    public VirtualCamera? ActiveVirtualCamera { get; private set; }
    public CameraBlend? ActiveBlend { get; private set; }
    public bool IsBlending => ActiveBlend is not null;
    /// <summary>What the brain showed in the last frame.</summary>
    public CameraState CurrentCameraState { get; private set; } = CameraState.Default;

    public Camera? OutputCamera => GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);

    protected override void OnDestroy() => s_all.Remove(this);

    /// <summary>Frame step 5, after LateUpdate.</summary>
    internal static void StepAll()
    {
        var brains = s_all;
        if (brains.Count == 0) return;
        float dt = Time.DeltaTime;
        var cameras = VirtualCamera.All;
        for (int i = 0; i < cameras.Count; i++)
        {
            var vcam = cameras[i];
            if (!vcam || !vcam.IsActiveAndEnabled) continue;
            vcam.UpdateCameraState(brains[0].WorldUp, dt);
        }
        for (int i = 0; i < brains.Count; i++)
        {
            var brain = brains[i];
            if (brain && brain.IsActiveAndEnabled) brain.ManualUpdate(dt);
        }
    }

    /// <summary>The live camera now: highest priority, then most recent.</summary>
    public VirtualCamera? FindLiveCamera()
    {
        VirtualCamera? best = null;
        var cameras = VirtualCamera.All;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c || !c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
        }
        return best;
    }

    /// <summary>Chooses the live camera, advances the blend and writes the result to the camera.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var live = FindLiveCamera();
        var previous = ActiveVirtualCamera is { } a && a ? a : null;
        if (!ReferenceEquals(live, previous))
        {
            if (live is not null && previous is not null && DefaultBlend.Style != CameraBlendStyle.Cut && DefaultBlend.Time > 0)
            {
                // A blend that interrupts another starts from what is on screen.
                ActiveBlend = ActiveBlend is { } running
                    ? new CameraBlend(null, running.State, live, DefaultBlend)
                    : new CameraBlend(previous, previous.State, live, DefaultBlend);
            }
            else ActiveBlend = null;
            ActiveVirtualCamera = live;
            if (live is not null)
            {
                try { CameraActivated?.Invoke(live, previous); }
                catch (Exception e) { EngineLog.LogException(e); }
            }
        }
        else if (ActiveBlend is { } blend)
        {
            blend.TimeInBlend += Math.Max(0f, deltaTime);
            if (blend.IsComplete) ActiveBlend = null;
        }
        if (live is null) return;

        var state = ActiveBlend is { } b ? b.State : live.State;
        CurrentCameraState = state;
        ApplyToCamera(state);
    }

    void ApplyToCamera(in CameraState state)
    {
        Transform.SetPositionAndRotation(state.FinalPosition, state.FinalOrientation);
        if (OutputCamera is not { } camera) return;
        camera.FieldOfView = state.Lens.FieldOfView;
        camera.OrthographicSize = state.Lens.OrthographicSize;
        camera.NearClipPlane = state.Lens.NearClipPlane;
        camera.FarClipPlane = state.Lens.FarClipPlane;
    }
}
