using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>How the camera moves once it has been pulled in front of an obstacle.</summary>
public enum ResolutionStrategy
{
    /// <summary>Only in front of the obstacle.</summary>
    PullCameraForward = 0,
    /// <summary>Then around the obstacle, staying on the camera's starting height plane.</summary>
    PreserveCameraHeight = 1,
    /// <summary>Then around the obstacle, trying to keep the starting distance to the target.</summary>
    PreserveCameraDistance = 2,
}

/// <summary>
/// A virtual-camera extension that keeps the view of the look-at target clear: it pulls the camera in front of what
/// stands between them, walks around obstacles, keeps the camera out of nearby geometry, rates the shot, and tells
/// scripts when the view becomes blocked (true) and when it clears (false). The distance from the search start to the
/// blocking obstacle is published as the global shader value "_GlobalCameraDist".
/// </summary>
public class CameraColliderWithEvent : CameraRigExtension
{
    /// <summary>Distance kept between the camera and a surface it was moved to.</summary>
    public const float PrecisionSlush = 0.001f;
    /// <summary>Steps within this many degrees of the height plane fade out.</summary>
    const float AngleThreshold = 0.1f;
    const float Epsilon = 0.0001f;
    /// <summary>The global shader value that holds the distance to the blocking obstacle.</summary>
    public const string GlobalCameraDist = "_GlobalCameraDist";

    /// <summary>The layers that count as obstacles.</summary>
    public LayerMask m_CollideAgainst = 1;
    /// <summary>Colliders with this tag are never obstacles; empty ignores none.</summary>
    public string m_IgnoreTag = "";
    [SerializeField] float minimumDistanceFromTarget = 0.1f;
    public bool m_AvoidObstacles = true;
    [SerializeField] float distanceLimit;
    [SerializeField] float cameraRadius = 0.1f;
    public ResolutionStrategy m_Strategy = ResolutionStrategy.PreserveCameraHeight;
    /// <summary>The most obstacles walked around in one frame.</summary>
    public int m_MaximumEffort = 4;
    /// <summary>Seconds the correction takes to follow a change; 0 is at once.</summary>
    public float m_Damping;
    [SerializeField] float optimalTargetDistance;

    /// <summary>Obstacles closer than this to the target are ignored; at least 0.01.</summary>
    public float m_MinimumDistanceFromTarget
    {
        get => minimumDistanceFromTarget;
        set => minimumDistanceFromTarget = Math.Max(0.01f, value);
    }

    /// <summary>How far from the target obstacles are searched; 0 searches the whole distance.</summary>
    public float m_DistanceLimit
    {
        get => distanceLimit;
        set => distanceLimit = Math.Max(0f, value);
    }

    /// <summary>How far the camera stays from any surface; 0 turns it off.</summary>
    public float m_CameraRadius
    {
        get => cameraRadius;
        set => cameraRadius = Math.Max(0f, value);
    }

    /// <summary>The camera-to-target distance shots are rated by; 0 turns the bonus off.</summary>
    public float m_OptimalTargetDistance
    {
        get => optimalTargetDistance;
        set => optimalTargetDistance = Math.Max(0f, value);
    }

    /// <summary>Whether the last search found an obstacle.</summary>
    [NonSerialized] public bool m_IsCollideObstacles;
    [NonSerialized] readonly List<Action<bool>> m_CollideEvent = new();
    [NonSerialized] readonly RaycastHit[] m_CornerBuffer = new RaycastHit[4];
    [NonSerialized] readonly Collider[] mColliderBuffer = new Collider[5];
    [NonSerialized] SphereCollider? mCameraCollider;
    [NonSerialized] SceneObject? mCameraColliderObject;

    /// <summary>What the extension keeps for each camera it serves.</summary>
    public sealed class VcamExtraState
    {
        /// <summary>The correction applied last frame.</summary>
        public Vector3 m_previousDisplacement;
        /// <summary>Length of this frame's correction.</summary>
        public float colliderDisplacement;
        public bool targetObscured;
        /// <summary>Points the camera was moved through this frame.</summary>
        public List<Vector3> debugResolutionPath = new();
    }

    /// <summary>The helper sphere of the radius test, while it exists.</summary>
    public SceneObject? CameraColliderObject => mCameraColliderObject is { } o && o ? o : null;

    /// <summary>Calls <paramref name="luaFunc"/> with true when an obstacle starts blocking the view, false when it clears.</summary>
    public void AddCollideEvent(LuaFunction luaFunc)
    {
        ArgumentNullException.ThrowIfNull(luaFunc);
        m_CollideEvent.Add(blocked => ScriptCall.Run(luaFunc, blocked));
    }

    /// <summary>The same for C# handlers.</summary>
    [LuaHide]
    public void AddCollideHandler(Action<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_CollideEvent.Add(handler);
    }

    public bool IsTargetObscured(VirtualCamera vcam) => GetExtraState<VcamExtraState>(vcam).targetObscured;

    public bool CameraWasDisplaced(VirtualCamera vcam) => GetExtraState<VcamExtraState>(vcam).colliderDisplacement > 0;

    /// <summary>Destroys the helper sphere and detaches from the camera.</summary>
    public void Disconnect()
    {
        DestroyHelper();
        ConnectToVirtualCamera(false);
    }

    protected override void OnDestroy()
    {
        DestroyHelper();
        base.OnDestroy();
    }

    void DestroyHelper()
    {
        if (mCameraColliderObject is { } o && o) DestroyImmediate(o);
        mCameraColliderObject = null;
        mCameraCollider = null;
    }

    void RaiseCollide(bool blocked)
    {
        // A failing handler is reported and the others still hear the change.
        for (int i = 0; i < m_CollideEvent.Count; i++)
        {
            try { m_CollideEvent[i](blocked); }
            catch (Exception e) { EngineLog.LogException(e); }
        }
    }

    public override void PostPipelineStageCallback(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage == CameraStage.Body)
        {
            var extra = GetExtraState<VcamExtraState>(vcam);
            extra.targetObscured = false;
            extra.colliderDisplacement = 0;
            extra.debugResolutionPath.Clear();

            var displacement = Vector3.Zero;
            if (m_AvoidObstacles) displacement = PreserveLineOfSight(ref state, extra);
            if (deltaTime >= 0 && m_Damping > 0)
            {
                var previous = extra.m_previousDisplacement;
                displacement = previous + CameraDamper.Damp(displacement - previous, m_Damping, deltaTime);
            }
            extra.m_previousDisplacement = displacement;
            state.PositionCorrection += displacement;
            extra.colliderDisplacement += displacement.Length();
        }
        else if (stage == CameraStage.Aim)
        {
            var extra = GetExtraState<VcamExtraState>(vcam);
            extra.targetObscured = IsTargetObscured(state);
            if (extra.targetObscured) state.ShotQuality *= 0.2f;
            if (extra.colliderDisplacement > 0) state.ShotQuality *= 0.8f;

            float o = m_OptimalTargetDistance;
            if (o > 0 && state.HasLookAt)
            {
                float d = Vector3.Distance(state.ReferenceLookAt, state.FinalPosition);
                float bonus = 0;
                if (d <= o)
                {
                    if (d >= o / 2) bonus = 0.2f * (d - o / 2) / (o - o / 2);
                }
                else if (d - o < 3 * o) bonus = 0.2f * (1f - (d - o) / (3 * o));
                state.ShotQuality *= 1f + bonus;
            }
        }
    }

    Vector3 PreserveLineOfSight(ref CameraState state, VcamExtraState extra)
    {
        if (!state.HasLookAt) return Vector3.Zero;
        var camera = state.CorrectedPosition;
        var target = state.ReferenceLookAt;
        var position = camera;
        var dir = camera - target;
        float targetDistance = dir.Length();
        float minimum = Math.Max(m_MinimumDistanceFromTarget, Epsilon);
        if (targetDistance > minimum)
        {
            dir /= targetDistance;
            float search = targetDistance - minimum;
            if (m_DistanceLimit > Epsilon && m_DistanceLimit < search) search = m_DistanceLimit;
            var ray = new Ray(camera - search * dir, dir);
            float length = search + PrecisionSlush;
            if (length > Epsilon)
            {
                if (RaycastIgnoreTag(ray, out var hit, length))
                {
                    Shader.SetGlobalFloat(GlobalCameraDist, hit.Distance);
                    if (!m_IsCollideObstacles)
                    {
                        m_IsCollideObstacles = true;
                        RaiseCollide(true);
                    }
                    position = ray.GetPoint(Math.Max(0, hit.Distance - PrecisionSlush));
                    extra.debugResolutionPath.Add(position);
                    if (m_Strategy != ResolutionStrategy.PullCameraForward)
                        position = PushCameraBack(position, dir, hit, target, new StartPlane(state.ReferenceUp, camera), targetDistance, m_MaximumEffort, extra);
                }
                else if (m_IsCollideObstacles)
                {
                    m_IsCollideObstacles = false;
                    RaiseCollide(false);
                }
            }
        }
        if (m_CameraRadius > Epsilon) position += RespectCameraRadius(position);
        else DestroyHelper();
        return position - camera;
    }

    /// <summary>
    /// A ray cast against the obstacle layers (triggers left out) that looks through colliders with the ignore tag: from
    /// just past each such collider the cast goes on. The hit's distance is counted from the start of the ray given.
    /// </summary>
    bool RaycastIgnoreTag(Ray ray, out RaycastHit hit, float length)
    {
        float skipped = 0;
        while (Physics.Raycast(ray.Origin, ray.Direction, out hit, length, m_CollideAgainst, QueryTriggerInteraction.Ignore))
        {
            var collider = hit.Collider!;
            if (string.IsNullOrEmpty(m_IgnoreTag) || !collider.CompareTag(m_IgnoreTag))
            {
                hit.Distance += skipped;
                return true;
            }
            // Back from the far end against this collider alone, to find where the ray leaves it.
            var end = ray.GetPoint(length);
            var back = new Ray(end, -ray.Direction);
            if (!collider.Raycast(back, out var backHit, length)) break;
            float remaining = backHit.Distance - PrecisionSlush;
            if (remaining < Epsilon) break;
            var start = back.GetPoint(remaining);
            skipped += length - remaining;
            ray = new Ray(start, ray.Direction);
            length = remaining;
        }
        hit = default;
        return false;
    }

    bool IsTargetObscured(in CameraState state)
    {
        if (!state.HasLookAt) return false;
        var v = state.ReferenceLookAt - state.CorrectedPosition;
        float distance = v.Length();
        if (distance < Math.Max(m_MinimumDistanceFromTarget, Epsilon)) return true;
        return RaycastIgnoreTag(new Ray(state.CorrectedPosition, v), out _, distance - m_MinimumDistanceFromTarget);
    }

    /// <summary>The plane through the camera's starting position, across the reference up vector.</summary>
    readonly record struct StartPlane(Vector3 Normal, Vector3 Point)
    {
        /// <summary>The distance along the ray to the plane, when the plane lies in front of it.</summary>
        public bool Raycast(Ray ray, out float distance) => PlaneRaycast(Normal, Point, ray, out distance);
    }

    static bool PlaneRaycast(Vector3 normal, Vector3 point, Ray ray, out float distance)
    {
        distance = 0;
        float facing = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(facing) < 1e-12f) return false;
        distance = Vector3.Dot(normal, point - ray.Origin) / facing;
        return distance > 0;
    }

    Vector3 PushCameraBack(Vector3 position, Vector3 pushDirection, RaycastHit obstacle, Vector3 target, StartPlane startPlane,
        float targetDistance, int iterations, VcamExtraState extra)
    {
        var start = position;
        if (!GetWalkingDirection(position, pushDirection, obstacle, out var walk)) return start;
        var ray = new Ray(position, walk);
        float length = GetPushBackDistance(ray, startPlane, targetDistance, target);
        if (length <= Epsilon) return start;
        length = Math.Min(length, ClampRayToBounds(ray, length, obstacle.Collider!.Bounds) + PrecisionSlush);

        if (RaycastIgnoreTag(ray, out var hit, length))
        {
            position = ray.GetPoint(hit.Distance - PrecisionSlush);
            extra.debugResolutionPath.Add(position);
            return iterations > 1
                ? PushCameraBack(position, walk, hit, target, startPlane, targetDistance, iterations - 1, extra)
                : position;
        }

        // Round the obstacle: the step's end must still see the target.
        position = ray.GetPoint(length);
        var w = position - target;
        float d = w.Length();
        if (d < Epsilon || RaycastIgnoreTag(new Ray(target, w), out _, d - PrecisionSlush)) return start;

        ray = new Ray(position, w);
        length = GetPushBackDistance(ray, startPlane, targetDistance, target);
        if (length <= Epsilon) return position;
        if (!RaycastIgnoreTag(ray, out hit, length))
        {
            position = ray.GetPoint(length);
            extra.debugResolutionPath.Add(position);
            return position;
        }
        position = ray.GetPoint(hit.Distance - PrecisionSlush);
        extra.debugResolutionPath.Add(position);
        return iterations > 1
            ? PushCameraBack(position, w, hit, target, startPlane, targetDistance, iterations - 1, extra)
            : position;
    }

    bool GetWalkingDirection(Vector3 position, Vector3 pushDirection, RaycastHit obstacle, out Vector3 direction)
    {
        var normalA = obstacle.Normal;
        var normalB = normalA;
        int found = Physics.SphereCastNonAlloc(position, 0.005f, Vector3.Normalize(pushDirection), m_CornerBuffer, 0f,
            m_CollideAgainst, QueryTriggerInteraction.Ignore);
        if (found >= 2)
        {
            for (int i = 0; i < found; i++)
            {
                var c = m_CornerBuffer[i].Collider;
                if (c is null || !c) continue;
                if (!string.IsNullOrEmpty(m_IgnoreTag) && c.CompareTag(m_IgnoreTag)) continue;
                if (c is not (BoxCollider or SphereCollider or CapsuleCollider)) continue;
                var closest = c.ClosestPoint(position);
                var toClosest = closest - position;
                if (toClosest.Length() <= 1e-5f) continue;
                if (!c.Raycast(new Ray(position, toClosest), out var cornerHit, 0.005f)) continue;
                if (!AlmostZero(cornerHit.Normal - normalA)) normalB = cornerHit.Normal;
                break;
            }
        }
        for (int i = 0; i < found; i++) m_CornerBuffer[i] = default;

        var dir = Vector3.Cross(normalA, normalB);
        if (AlmostZero(dir)) dir = pushDirection - normalA * Vector3.Dot(pushDirection, normalA) / Math.Max(normalA.LengthSquared(), 1e-12f);
        else
        {
            float dot = Vector3.Dot(dir, pushDirection);
            if (MathF.Abs(dot) < Epsilon)
            {
                direction = default;
                return false;
            }
            if (dot < 0) dir = -dir;
        }
        if (AlmostZero(dir))
        {
            direction = default;
            return false;
        }
        direction = Vector3.Normalize(dir);
        return true;
    }

    float GetPushBackDistance(Ray ray, StartPlane startPlane, float targetDistance, Vector3 target)
    {
        float remaining = targetDistance - (ray.Origin - target).Length();
        if (remaining < Epsilon) return 0;
        if (m_Strategy == ResolutionStrategy.PreserveCameraDistance) return remaining;
        if (!startPlane.Raycast(ray, out float distance)) return 0;
        distance = Math.Min(remaining, distance);
        if (distance < Epsilon) return 0;
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(startPlane.Normal), ray.Direction), -1f, 1f);
        float angle = MathF.Abs(MathF.Acos(cos) * 180f / MathF.PI - 90f);
        if (angle < AngleThreshold) distance *= angle / AngleThreshold;
        return distance;
    }

    /// <summary>Shortens the ray to where it leaves the obstacle's box, axis by axis.</summary>
    static float ClampRayToBounds(Ray ray, float length, Bounds bounds)
    {
        ClampAxis(ray, ref length, Mathf.Up, bounds);
        ClampAxis(ray, ref length, Vector3.UnitX, bounds);
        ClampAxis(ray, ref length, Vector3.UnitZ, bounds);
        return length;
    }

    static void ClampAxis(Ray ray, ref float length, Vector3 axis, Bounds bounds)
    {
        float along = Vector3.Dot(ray.Direction, axis);
        float distance;
        bool hit;
        if (along > 0) hit = PlaneRaycast(-axis, bounds.Max, ray, out distance);
        else if (along < 0) hit = PlaneRaycast(axis, bounds.Min, ray, out distance);
        else return;
        if (hit && distance > Epsilon && distance < length) length = distance;
    }

    Vector3 RespectCameraRadius(Vector3 position)
    {
        var result = Vector3.Zero;
        int found = Physics.OverlapSphereNonAlloc(position, m_CameraRadius, mColliderBuffer, m_CollideAgainst, QueryTriggerInteraction.Ignore);
        if (found == 0) return result;
        var sphere = HelperSphere();
        // A changed radius rebuilds the sphere's shape: only when it really changed.
        if (sphere.Radius != m_CameraRadius) sphere.Radius = m_CameraRadius;
        for (int i = 0; i < found; i++)
        {
            var c = mColliderBuffer[i];
            mColliderBuffer[i] = null!;
            if (c is null || !c || ReferenceEquals(c, sphere)) continue;
            if (!string.IsNullOrEmpty(m_IgnoreTag) && c.CompareTag(m_IgnoreTag)) continue;
            if (Physics.ComputePenetration(sphere, position, Quaternion.Identity, c, c.Transform.Position, c.Transform.Rotation, out var direction, out float depth))
                result += direction * depth;
        }
        return result;
    }

    /// <summary>
    /// The sphere the radius test measures penetration with, made on first need. It sits far outside the world on a
    /// layer none of the obstacle masks should name ("Ignore Raycast"), so no query meets it.
    /// </summary>
    SphereCollider HelperSphere()
    {
        if (mCameraCollider is { } existing && existing) return existing;
        mCameraColliderObject = new SceneObject("CameraColliderWithEvent Collider") { Layer = 2 };
        mCameraColliderObject.Transform.Position = new Vector3(HelperDistance);
        mCameraCollider = mCameraColliderObject.AddComponent<SphereCollider>();
        return mCameraCollider;
    }

    /// <summary>Where the helper sphere waits: the largest coordinate the physics world stays exact with.</summary>
    const float HelperDistance = 1e7f;

    static bool AlmostZero(Vector3 v) => v.LengthSquared() < 1e-8f;
}
