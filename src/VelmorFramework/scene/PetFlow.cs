using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>
/// Makes a pet follow <see cref="player"/>: farther than <see cref="maxDis"/> it runs to a point behind the player,
/// smoothed and a little ahead of the player's movement, kept on the ground by a ray onto colliders tagged "Stone"
/// or "Terrian_Holder"; closer it stands, and after <see cref="idleSDuration"/> seconds of standing fires the
/// animation trigger "IdleS".
/// </summary>
public partial class PetFlow : Behaviour
{
    public const string StoneTag = "Stone";
    public const string TerrainTag = "Terrian_Holder";
    const float GroundRayLength = 20f;

    // Hits of the ground ray, reused every frame; the nearest 32 are more than a pier ever stacks under a pet.
    [NonSerialized] readonly RaycastHit[] groundHits = new RaycastHit[32];

    public Transform? player;
    public float maxDis = 5f;
    public Animator? anim;
    public SmoothFollowerObj? posFollow;
    public SmoothFollowerObj? lookFollow;
    public bool stop;
    public float maxDeep;
    public Vector3 positionVector;
    public Vector3 lookVector;
    public float idleSDuration;
    public Vector3 lastVelocityDir;
    public Vector3 lastPos;
    public float relaxDuration;

    protected override void Awake()
    {
        if (anim is null) anim = GetComponent<Animator>();
    }

    protected override void Start()
    {
        posFollow = new SmoothFollowerObj(0.5f, 0.5f);
        lookFollow = new SmoothFollowerObj(0.1f, 0f);
        posFollow.Update(Transform.Position, 0, true);
        if (player is null || !player)
        {
            EngineLog.LogError($"PetFlow on \"{SceneObject.Name}\" has no player to follow");
            return;
        }
        lookFollow.Update(player.Position, 0, true);
        lastVelocityDir = player.Forward;
        lastPos = player.Position;
    }

    protected override void Update()
    {
        if (player is null || !player || posFollow is null) return;
        var t = Transform;
        if (player.Position.Y <= maxDeep)
        {
            t.LookAt(player.Position, Mathf.Up);
            SetWalk(false);
            return;
        }
        if (Vector3.Distance(t.Position, player.Position) > maxDis)
        {
            try { Move(); }
            catch (Exception e) { EngineLog.LogError($"PetFlow on \"{SceneObject.Name}\": {e}"); }
            SetWalk(true);
            relaxDuration = 0;
        }
        else
        {
            SetWalk(false);
            relaxDuration += Time.DeltaTime;
            if (relaxDuration >= idleSDuration)
            {
                relaxDuration = 0;
                if (anim is not null && anim) anim.SetTrigger("IdleS");
            }
        }
        if (!stop) t.LookAt(player.Position);
    }

    void SetWalk(bool walking)
    {
        if (anim is not null && anim) anim.SetBool("Walk", walking);
    }

    void Move()
    {
        var t = Transform;
        var playerPosition = player!.Position;
        float dt = Time.DeltaTime;

        lastVelocityDir += (playerPosition - lastPos) * 5;
        lastPos = playerPosition;
        lastVelocityDir += player.Forward * dt;
        lastVelocityDir = Normalized(lastVelocityDir);

        var offset = t.Position - playerPosition;
        var up = Normalized(player.Up);
        var across = Normalized(offset - up * Vector3.Dot(offset, up));
        if (offset.Length() > 1) offset = across;

        var follow = playerPosition + offset * MathF.Abs(positionVector.Z) + up * positionVector.Y;
        if (stop) follow.Y = t.Position.Y;

        var p = posFollow!.Update(follow, dt);
        p.Y = GroundHeight(p);
        t.Position = p;
        if (stop) return;

        var look = playerPosition + lastVelocityDir * lookVector.Z - up * lookVector.Y;
        var smoothed = lookFollow!.Update(look, dt);
        var toward = smoothed - t.Position;
        if (toward.LengthSquared() > 1e-12f) t.Rotation = Mathf.FromToRotation(t.Forward, toward) * t.Rotation;
    }

    /// <summary>The highest ground under <paramref name="p"/>: hits on solid "Stone" or "Terrian_Holder" colliders; without one, p's own height.</summary>
    float GroundHeight(Vector3 p)
    {
        int count = Physics.RaycastNonAlloc(new Ray(p + Mathf.Up, -Mathf.Up), groundHits, GroundRayLength, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        float best = float.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            var c = hit.Collider;
            if (c is null || c.IsTrigger) continue;
            var go = c.SceneObject;
            if (!go.CompareTag(StoneTag) && !go.CompareTag(TerrainTag)) continue;
            if (hit.Point.Y > best) best = hit.Point.Y;
        }
        return float.IsNegativeInfinity(best) ? p.Y : best;
    }

    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-9f ? v / length : Vector3.Zero;
    }
}
