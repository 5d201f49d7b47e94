using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>Keeps its object at the offset from <see cref="player"/> that it had when it was created.</summary>
public class CameraMovement : Behaviour
{
    public Transform? player;
    /// <summary>Player position minus own position, taken when created (or at the start when the player came later).</summary>
    public Vector3 direction;
    [NonSerialized] bool recorded;

    protected override void Awake() => Record();

    protected override void Start()
    {
        if (!recorded) Record();
    }

    void Record()
    {
        if (player is not { } p || !p) return;
        direction = p.Position - Transform.Position;
        recorded = true;
    }

    protected override void Update()
    {
        if (player is not { } p || !p) return;
        Transform.Position = p.Position - direction;
    }
}

/// <summary>Moves its object along a waypoint route at <see cref="speed"/> units per second, facing along the route.</summary>
public class FollowTrack : Behaviour
{
    public WaypointCircuit? circuit;
    /// <summary>Distance travelled along the route.</summary>
    public float dis;
    public float speed = 1;

    protected override void Start() => dis = 0;

    protected override void Update()
    {
        if (circuit is not { } route || !route) return;
        dis += Time.DeltaTime * speed;
        var point = route.GetRoutePoint(dis);
        Transform.Position = point.position;
        if (point.direction.LengthSquared() > 1e-12f) Transform.Rotation = Mathf.LookRotation(point.direction);
    }

    public void SetDis(float value) => dis = value;
}

/// <summary>
/// A closed route through the positions of its waypoints, in order and back to the first: straight lines between
/// them, measured by length. Distances wrap around the loop, so any distance has a point.
/// </summary>
public class WaypointCircuit : Behaviour
{
    public Transform[] waypoints = [];

    /// <summary>A point of the route and the direction of travel there.</summary>
    public struct RoutePoint
    {
        public Vector3 position;
        public Vector3 direction;

        public RoutePoint(Vector3 position, Vector3 direction)
        {
            this.position = position;
            this.direction = direction;
        }
    }

    /// <summary>Length of the whole loop.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            int n = CountValid();
            for (int i = 0; i < n; i++) total += Vector3.Distance(Point(i), Point((i + 1) % n));
            return total;
        }
    }

    public RoutePoint GetRoutePoint(float distance)
    {
        int n = CountValid();
        if (n == 0) return new RoutePoint(Transform.Position, Vector3.Zero);
        if (n == 1) return new RoutePoint(Point(0), Vector3.Zero);
        float length = Length;
        if (length <= 0) return new RoutePoint(Point(0), Vector3.Zero);
        float d = Mathf.Repeat(distance, length);
        for (int i = 0; i < n; i++)
        {
            var a = Point(i);
            var b = Point((i + 1) % n);
            float segment = Vector3.Distance(a, b);
            if (d <= segment || i == n - 1)
            {
                var along = segment > 0 ? (b - a) / segment : Vector3.Zero;
                return new RoutePoint(a + along * Math.Min(d, segment), along);
            }
            d -= segment;
        }
        return new RoutePoint(Point(0), Vector3.Zero);
    }

    public Vector3 GetRoutePosition(float distance) => GetRoutePoint(distance).position;

    int CountValid()
    {
        if (waypoints is null) return 0;
        foreach (var w in waypoints)
            if (w is null || !w) return 0;
        return waypoints.Length;
    }

    Vector3 Point(int i) => waypoints[i].Position;
}
