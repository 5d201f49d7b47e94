/*
 * Exercises the camera collider extension in a small world rebuilt for each test: a main camera
 * with a brain, and one virtual camera that looks at a target at (0, 1, 0). A test sets the
 * collider's options, adds boxes, places the virtual camera and steps the host; only then does the
 * corrected position hold a result. Tests read that position, the extension's extra state, the
 * shot quality, a shader global and the list of raised events. The engine's world is static, so it
 * is reset both before the host is made and on disposal.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework.Tests.Cinematics;

/// <summary>
/// <see cref="CameraColliderWithEvent"/> on a virtual camera that stays where its transform is and looks at a target,
/// among real colliders, stepped by a headless host.
/// </summary>
public sealed class CameraColliderTests : IDisposable
{
    /// <summary>
    /// The small gap the collider leaves between a surface and the corrected position; expected
    /// positions below are a wall's face plus this gap.
    /// </summary>
    const float Slush = CameraColliderWithEvent.PrecisionSlush;
    readonly EngineHost _host;
    readonly SceneObject _target;
    readonly VirtualCamera _vcam;
    readonly CameraColliderWithEvent _collider;
    readonly CameraBrain _brain;
    /// <summary>
    /// Records the handler's calls in order, so comparing the whole list checks how often an event
    /// was raised as well as its value.
    /// </summary>
    readonly List<bool> _events = new();

    public CameraColliderTests()
    {
        TestWorld.Fresh();
        EngineLog.ConsoleOutput = false;
        _host = new EngineHost(new EngineHostOptions { Backends = TestWorld.Backends() });
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        _brain = main.AddComponent<CameraBrain>();
        // A cut of zero length keeps blending over time out of the results.
        _brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Cut, 0);
        _target = new SceneObject("Target");
        _target.Transform.Position = new Vector3(0, 1, 0);
        var rig = new SceneObject("Follow Camera");
        _vcam = rig.AddComponent<VirtualCamera>();
        _vcam.LookAt = _target.Transform;
        _collider = rig.AddComponent<CameraColliderWithEvent>();
        _collider.AddCollideHandler(_events.Add);
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Moves the virtual camera's own transform, the wished-for position; the correction appears in
    /// its state after the next Step and does not write back here.
    /// </summary>
    void PlaceCamera(Vector3 position) => _vcam.Transform.Position = position;

    void Step(int frames = 1, float dt = 1f / 60)
    {
        for (int i = 0; i < frames; i++) _host.Step(dt);
    }

    Vector3 Corrected => _vcam.State.CorrectedPosition;
    CameraColliderWithEvent.VcamExtraState Extra => _collider.GetExtraState<CameraColliderWithEvent.VcamExtraState>(_vcam);

    /// <summary>
    /// Size is the full extent, so faces lie half a size from the centre: centre z -5 with depth
    /// 0.2 gives faces at -4.9 and -5.1.
    /// </summary>
    static BoxCollider Box(string name, Vector3 center, Vector3 size, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    static bool SeesTarget(Vector3 from, Vector3 target)
    {
        var v = target - from;
        // The ray ends 0.01 short of the target, and the mask of 1 keeps only layer 0; triggers do
        // not block the view.
        return !Physics.Raycast(from, v, v.Length() - 0.01f, 1, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// Bounds are axis-aligned, which is exact here because the boxes made by the helper are not
    /// rotated.
    /// </summary>
    static bool Inside(BoxCollider box, Vector3 p) => box.Bounds.Contains(p);

    [Fact]
    public void With_no_obstacle_the_camera_stays_and_nothing_is_raised()
    {
        // Stands well off the line of sight, which runs along x = 0, to show that a collider
        // merely being in the world changes nothing.
        Box("Far wall", new Vector3(20, 1, 0), new Vector3(1, 4, 4));
        PlaceCamera(new Vector3(0, 3, -10));
        Step(3);
        Assert.Equal(new Vector3(0, 3, -10), Corrected);
        Assert.False(Extra.targetObscured);
        Assert.False(_collider.CameraWasDisplaced(_vcam));
        Assert.Empty(_events);
        Assert.False(Shader.HasGlobal(CameraColliderWithEvent.GlobalCameraDist));
        Assert.Equal(1f, _vcam.State.ShotQuality);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_front_of_it_raising_true_once_and_false_once_when_it_goes()
    {
        _collider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _collider.m_CameraRadius = 0;
        PlaceCamera(new Vector3(0, 1, -10));
        // A frame with a free view comes first, so the event that follows is a change from clear
        // to blocked.
        Step();
        Assert.Empty(_events);

        // The wall's face towards the target is at z = -4.9.
        var wall = Box("Wall", new Vector3(0, 1, -5), new Vector3(4, 4, 0.2f));
        // The wall blocks the view through three frames yet the list holds a single true: the
        // event marks the change, not the state.
        Step(3);
        Assert.Equal([true], _events);
        Assert.Equal(-4.9f + Slush, Corrected.Z, 4);
        Assert.Equal(0, Corrected.X, 5);
        // The search starts 0.1 from the target: the wall is 4.8 from there.
        Assert.Equal(4.8f, Shader.GetGlobalFloat(CameraColliderWithEvent.GlobalCameraDist), 3);
        Assert.True(_collider.CameraWasDisplaced(_vcam));
        // The camera is not moved for good: its own transform stays behind the wall.
        Assert.Equal(-10, _vcam.Transform.Position.Z, 5);
        Assert.False(_collider.IsTargetObscured(_vcam));
        // A displaced camera has its quality cut by a fifth, from 1 to 0.8.
        Assert.Equal(0.8f, _vcam.State.ShotQuality, 4);

        // Immediate destruction takes the collider out before the next step, so the following
        // frames already see a free line.
        EngineObject.DestroyImmediate(wall.SceneObject);
        Step(3);
        Assert.Equal([true, false], _events);
        Assert.Equal(new Vector3(0, 1, -10), Corrected);
    }

    public static TheoryData<ResolutionStrategy> WalkingStrategies => new() { ResolutionStrategy.PreserveCameraHeight, ResolutionStrategy.PreserveCameraDistance };

    [Theory]
    [MemberData(nameof(WalkingStrategies))]
    public void A_wall_seen_at_an_angle_is_walked_around_until_the_target_is_in_view(ResolutionStrategy strategy)
    {
        _collider.m_Strategy = strategy;
        _collider.m_CameraRadius = 0;
        // From the target the camera is offset by (3, 3, -10), so halfway along the line of sight
        // passes (1.5, 2.5, -5), inside the wall's span of x up to 2 and y up to 3.
        var camera = new Vector3(3, 4, -10);
        float distance = Vector3.Distance(camera, _target.Transform.Position);
        PlaceCamera(camera);
        var wall = Box("Wall", new Vector3(0, 1, -5), new Vector3(4, 4, 0.2f));
        Step();

        var p = Corrected;
        Assert.Equal([true], _events);
        Assert.False(Inside(wall, p), $"{p} is inside the wall");
        Assert.True(SeesTarget(p, _target.Transform.Position), $"the target is hidden from {p}");
        Assert.False(_collider.IsTargetObscured(_vcam));
        // Behind the wall's plane, not just in front of it as pulling forward would leave it.
        Assert.True(p.Z < -5.1f, $"{p} did not get round the wall");
        // Each strategy is held to what it preserves: the height one may not rise above y = 4, the
        // distance one must stay about 10.86 from the target.
        if (strategy == ResolutionStrategy.PreserveCameraHeight) Assert.True(p.Y <= 4 + 1e-3f, $"{p} rose above the camera's height");
        else Assert.Equal(distance, Vector3.Distance(p, _target.Transform.Position), 2);
        // One point for the pull in front of the wall and at least one for the walk around it.
        Assert.True(Extra.debugResolutionPath.Count >= 2);
    }

    [Fact]
    public void An_obstacle_closer_to_the_target_than_the_minimum_distance_is_not_an_obstacle()
    {
        // The plate spans 0.3 to 0.5 from the target, so it lies wholly within this minimum
        // distance.
        _collider.m_MinimumDistanceFromTarget = 0.5f;
        // Its face is 0.3 from the target.
        Box("Plate", new Vector3(0, 1, -0.4f), new Vector3(4, 4, 0.2f));
        PlaceCamera(new Vector3(0, 1, -10));
        Step(2);
        Assert.Equal(new Vector3(0, 1, -10), Corrected);
        Assert.Empty(_events);
        Assert.False(Extra.targetObscured);
    }

    [Fact]
    public void A_tagged_collider_is_looked_through_but_an_untagged_wall_behind_it_still_counts()
    {
        _collider.m_IgnoreTag = "Glass";
        _collider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _collider.m_CameraRadius = 0;
        PlaceCamera(new Vector3(0, 1, -10));
        Box("Glass", new Vector3(0, 1, -3), new Vector3(4, 4, 0.2f), "Glass");
        Step();
        Assert.Equal(new Vector3(0, 1, -10), Corrected);
        Assert.Empty(_events);

        Box("Wall", new Vector3(0, 1, -6), new Vector3(4, 4, 0.2f));
        Step();
        Assert.Equal([true], _events);
        // The glass still stands between this position and the target, so the search has to carry
        // on past the ignored hit to find the wall, whose face is at -5.9.
        Assert.Equal(-5.9f + Slush, Corrected.Z, 3);
        Assert.Equal(5.8f, Shader.GetGlobalFloat(CameraColliderWithEvent.GlobalCameraDist), 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_corner_takes_two_walk_arounds_and_effort_1_stops_at_the_second_wall(int effort)
    {
        _collider.m_Strategy = ResolutionStrategy.PreserveCameraDistance;
        // Limits how many walks are tried after the pull forward. Each walk adds a point to the
        // path, so effort 1 ends with two points, while effort 4 needs only two walks here and
        // ends with three.
        _collider.m_MaximumEffort = effort;
        _collider.m_CameraRadius = 0;
        var camera = new Vector3(3, 4, -10);
        PlaceCamera(camera);
        // A wall across the view and a side wall from its right end back towards the camera: an L seen from inside.
        var front = Box("Front", new Vector3(0, 1, -5), new Vector3(6, 10, 0.2f));
        var side = Box("Side", new Vector3(3.1f, 1, -7), new Vector3(0.2f, 10, 4));
        Step();

        var p = Corrected;
        Assert.False(Inside(front, p) || Inside(side, p), $"{p} is inside a wall");
        var path = Extra.debugResolutionPath;
        // Pulled in front of the front wall, then along it up and to the right past its end.
        Assert.True(path[0].Z > -4.9f && path[0].X < 3);
        if (effort == 1)
        {
            // Round the front wall's end, the way back towards the camera runs into the side wall's end: effort is spent.
            Assert.Equal(2, path.Count);
            Assert.True(p.X > 3, $"{p} is not past the front wall's end");
            // The side wall is centred at z = -7 and 4 deep, so its end lies at -5; the camera
            // stops just on the target's side of it.
            Assert.InRange(p.Z, -5f, -5f + 2 * Slush);
        }
        else
        {
            // A second walk takes it over the side wall.
            Assert.Equal(3, path.Count);
            Assert.True(p.X > 3.2f, $"{p} is not past the side wall");
            Assert.True(SeesTarget(p, _target.Transform.Position), $"the target is hidden from {p}");
        }
    }

    [Fact]
    public void A_camera_touching_geometry_is_pushed_out_by_its_radius()
    {
        _collider.m_CameraRadius = 0.1f;
        // A wall just behind the camera: its face is 0.05 away.
        Box("Back wall", new Vector3(0, 1, -10.15f), new Vector3(4, 4, 0.2f));
        PlaceCamera(new Vector3(0, 1, -10));
        Step();
        // The wall's face is at -10.15 + 0.1 = -10.05, and a radius of 0.1 puts the camera's
        // centre at -9.95.
        Assert.Equal(-9.95f, Corrected.Z, 2);
        Assert.Empty(_events); // nothing stands between camera and target
        Assert.NotNull(_collider.CameraColliderObject);

        // Without a radius the helper sphere goes.
        _collider.m_CameraRadius = 0;
        Step();
        Assert.Null(_collider.CameraColliderObject);
        Assert.Equal(-10f, Corrected.Z, 4);
    }

    [Fact]
    public void With_damping_1_a_sudden_one_metre_correction_applies_about_0_074_in_the_first_frame()
    {
        _collider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _collider.m_CameraRadius = 0;
        _collider.m_Damping = 1;
        PlaceCamera(new Vector3(0, 1, -10));
        // Frames without a wall leave no earlier correction, so the wall added next causes a
        // sudden jump for the damping to spread out.
        Step(2);
        // The wall's near face is exactly 1 m in front of the camera (after the slush).
        Box("Wall", new Vector3(0, 1, -9.1f + Slush), new Vector3(4, 4, 0.2f));
        Step();
        float moved = Corrected.Z + 10;
        // The value fits an exponential approach that leaves 1% after the damping time of one
        // second: 1 - 0.01^(1/60) is about 0.074 of the one metre.
        Assert.Equal(0.074f, moved, 3);
    }

    /// <summary>
    /// With an optimum of 10, the bonus of 0.2 grows linearly from half that distance: 7.5 is
    /// halfway between 5 and 10 and gives 1.1. Beyond the optimum it fades over the next 30, so 20
    /// keeps two thirds of it and 40 none. Outside 5 to 40 the quality stays at 1.
    /// </summary>
    public static TheoryData<float, float> Ratings => new()
    {
        { 10, 1.2f }, { 5, 1f }, { 3, 1f }, { 7.5f, 1.1f }, { 20, 1 + 0.2f * (1 - 10f / 30) }, { 40, 1f }, { 60, 1f },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void Shots_are_rated_by_their_distance_to_the_optimal_one(float distance, float quality)
    {
        _collider.m_OptimalTargetDistance = 10;
        PlaceCamera(_target.Transform.Position + new Vector3(0, 0, -distance));
        Step();
        Assert.Equal(quality, _vcam.State.ShotQuality, 4);
    }

    [Fact]
    public void A_target_closer_than_the_minimum_distance_is_obscured_and_the_shot_rated_down()
    {
        _collider.m_MinimumDistanceFromTarget = 0.5f;
        // At 0.3 the camera is inside the minimum of 0.5, so the target counts as obscured with no
        // collider present, and the quality drops from 1 to 0.2.
        PlaceCamera(_target.Transform.Position + new Vector3(0, 0, -0.3f));
        Step();
        Assert.True(_collider.IsTargetObscured(_vcam));
        Assert.Equal(0.2f, _vcam.State.ShotQuality, 4);
        Assert.Empty(_events); // no search is made that close
    }

    [Fact]
    public void Settings_keep_their_minimums_and_a_disconnected_collider_is_no_longer_called()
    {
        _collider.m_MinimumDistanceFromTarget = 0;
        _collider.m_CameraRadius = -1;
        _collider.m_DistanceLimit = -3;
        _collider.m_OptimalTargetDistance = -2;
        // Read back without a step, so the limits apply on assignment: the minimum distance is
        // raised to 0.01 and the negative values become 0.
        Assert.Equal((0.01f, 0f, 0f, 0f), (_collider.m_MinimumDistanceFromTarget, _collider.m_CameraRadius, _collider.m_DistanceLimit, _collider.m_OptimalTargetDistance));

        _collider.m_Strategy = ResolutionStrategy.PullCameraForward;
        Box("Wall", new Vector3(0, 1, -5), new Vector3(4, 4, 0.2f));
        PlaceCamera(new Vector3(0, 1, -10));
        // The wall would otherwise pull the camera to about -4.9 and raise true, so an unmoved
        // camera shows that the extension was not run.
        _collider.Disconnect();
        Step();
        Assert.Equal(new Vector3(0, 1, -10), Corrected);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_distance_limit_keeps_the_search_near_the_camera()
    {
        _collider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _collider.m_CameraRadius = 0;
        // Only the stretch from z = -10 to -7 is searched; the box's nearer face at -4.1 is 5.9
        // from the camera and is left alone.
        _collider.m_DistanceLimit = 3;
        PlaceCamera(new Vector3(0, 1, -10));
        Box("Near the target", new Vector3(0, 1, -4), new Vector3(4, 4, 0.2f));
        Step();
        Assert.Equal(-10, Corrected.Z, 4);
        Assert.Empty(_events);
        // The obstruction test looks the whole way.
        Assert.True(_collider.IsTargetObscured(_vcam));
    }

    [Fact]
    public void Once_warm_a_frame_of_twenty_cameras_among_many_colliders_allocates_nothing()
    {
        // The fixed seed repeats the same crate layout, so the paths taken through the collider do
        // not vary between runs.
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
            Box("Crate " + i, new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 4, random.NextSingle() * 60 - 30), new Vector3(1.5f, 1.5f, 1.5f));
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Cam " + i);
            // Places the cameras on a circle of radius 12 around the target, one radian apart, so
            // their lines of sight cross different crates.
            o.Transform.Position = new Vector3(MathF.Cos(i) * 12, 3, MathF.Sin(i) * 12);
            var v = o.AddComponent<VirtualCamera>();
            v.LookAt = _target.Transform;
            o.AddComponent<CameraColliderWithEvent>();
        }
        // Lets buffers and per-camera state be created before measuring; the three frames measured
        // afterwards must then allocate exactly zero bytes.
        Step(5);
        long bytes = Allocations.Of(() => Step(3));
        Assert.Equal(0, bytes);
    }
}
