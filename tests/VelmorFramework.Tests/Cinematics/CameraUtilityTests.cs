/*
 * Builds small scenes in a headless engine and checks what camera components do to projection,
 * rotation, position and draw calls over a known number of frames. A test creates its objects,
 * advances the shared host through Step, then reads component fields, logged lines, Lua results or
 * the blits of the last frame. The expected values are worked out from the frame count and the
 * time step, so changing either means recomputing the numbers asserted after it.
 */
using System.Numerics;
using Velmor;
using VelmorFramework.Tests.Script;

namespace VelmorFramework.Tests.Cinematics;

/// <summary>The small camera components, stepped by a headless host of 800 × 600.</summary>
public sealed class CameraUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the world, its log lines and its Lua state
    /// belong to one test and are torn down by Dispose.
    /// </summary>
    readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// dt is in seconds and applies to each frame, so the simulated time is frames × dt: Step(20,
    /// 0.25f) runs 5 s, and a dt of 0 runs a frame without advancing time.
    /// </summary>
    void Step(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) _w.Host.Step(dt);
    }

    /// <summary>
    /// The camera stays at the origin looking along +Z unless a test turns it, which the object
    /// positions below rely on. The Lua script of the rig test reaches it as Camera.Main.
    /// </summary>
    static Camera MainCamera()
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void A_projection_switch_from_perspective_reaches_the_orthographic_matrix_after_its_duration_and_then_stays_orthographic()
    {
        var camera = MainCamera();
        camera.OrthographicSize = 5;
        var perspective = camera.ProjectionMatrix;
        var switcher = camera.SceneObject.AddComponent<BackupCameraProjectionChange>();
        // Far comes before near in this argument list. Both end matrices can be read straight
        // after the call, before any frame has run.
        switcher.SwitchProjection(0.5f, camera.FarClipPlane, camera.NearClipPlane, 5, camera.FieldOfView);
        var ortho = switcher.orthoMat;
        Assert.Equal(perspective, switcher.persMat);
        Assert.Contains(_w.EngineLines, l => l.Text == "当前透视per");

        Step(1);
        // The frame that starts the switch blends with weight 0.2^(1/8).
        Assert.True(switcher.IsChanging);
        var first = camera.ProjectionMatrix;
        Assert.Equal(Matrix4x4.Lerp(perspective, ortho, MathF.Pow(0.2f, 0.125f)).M11, first.M11, 4);
        Assert.Contains(_w.EngineLines, l => l.Text == "透视per");
        // 0.2^(1/8) is about 0.81777, hence the prefix; splitting into four means the line carries
        // three underscores.
        Assert.Contains(_w.EngineLines, l => l.Type == LogType.Warning && l.Text.StartsWith("0.8177", StringComparison.Ordinal) && l.Text.Split('_').Length == 4);
        // Three more frames make 0.4 s of the 0.5 s, so the blend is still running and the camera
        // has not yet been flagged orthographic.
        Step(3);
        Assert.False(camera.Orthographic);
        Step(1); // 0.5 s: the orthographic matrix, then the camera's own orthographic projection
        Assert.False(switcher.IsChanging);
        Assert.True(camera.Orthographic);
        Assert.False(camera.HasCustomProjection);
        Assert.True(switcher.currentlyOrthographic);
        Assert.Equal(0.5f, switcher.ProjectionChangeTime);
        // The end of the switch clears the clip planes and the size but keeps the duration, so
        // these fields can't be read for the last request.
        Assert.Equal((0f, 0f, 0f), (switcher.far, switcher.near, switcher.osize));
        var standard = camera.ProjectionMatrix;
        Assert.Equal(ortho.M11, standard.M11, 5);
        Assert.Equal(ortho.M22, standard.M22, 5);

        // And back: from orthographic the weight grows with the square of the time.
        switcher.SwitchProjection(1f, 100, 0.3f, 5, 60);
        Assert.Contains(_w.EngineLines, l => l.Text == "当前正视orth");
        Step(1);
        // After 0.1 s of 1 s the weight is 0.1² = 0.01, and the blend now runs from orthoMat to
        // persMat, so the matrix is still almost orthographic.
        Assert.Equal(Matrix4x4.Lerp(switcher.orthoMat, switcher.persMat, 0.01f).M11, camera.ProjectionMatrix.M11, 4);
        Assert.Contains(_w.EngineLines, l => l.Text == "正交orth");
    }

    [Fact]
    public void Matrix_lerp_clamps_its_weight()
    {
        var a = Matrix4x4.Identity;
        var b = Matrix4x4.CreateScale(3);
        // A weight of 5 acts as 1 and gives the second matrix exactly; -1 acts as 0 and gives the
        // first.
        Assert.Equal(b, BackupCameraProjectionChange.MatrixLerp(a, b, 5));
        Assert.Equal(a, BackupCameraProjectionChange.MatrixLerp(a, b, -1));
    }

    [Fact]
    public void A_billboard_faces_the_way_the_main_camera_looks_and_look_at_camera_copies_its_angles()
    {
        var camera = MainCamera();
        camera.Transform.Rotation = Mathf.Euler(10, 30, 0);
        var sign = Primitives.CreateObject(PrimitiveType.Quad);
        // Rotating (0, 0, 5) by the camera's rotation puts the sign five units straight ahead of
        // it. Both forward and up are compared below, because forward alone would let a rolled
        // sign pass.
        sign.Transform.Position = Vector3.Transform(new Vector3(0, 0, 5), camera.Transform.Rotation);
        sign.AddComponent<Billboard>();
        var follower = new SceneObject("Follower").AddComponent<LookAtCamera>();
        Step(2);
        Assert.True(Vector3.Distance(camera.Transform.Forward, sign.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Transform.Up, sign.Transform.Up) < 1e-4f);
        Assert.True(Mathf.Angle(camera.Transform.Rotation, follower.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_visibility_probe_is_true_the_frame_after_a_draw_and_false_from_the_second_frame_after_leaving_the_view()
    {
        var camera = MainCamera();
        var crate = Primitives.CreateObject(PrimitiveType.Cube);
        crate.Transform.Position = new Vector3(0, 0, 5);
        var probe = crate.AddComponent<IsRendering>();
        Step(1);
        Assert.False(probe.isRendering); // drawn at the end of this frame, read in the next
        Step(1);
        Assert.True(probe.isRendering);
        // This is behind the camera, so the crate is no longer drawn. The probe lags by one frame,
        // which gives false, true, true, false over the four frames of this test.
        crate.Transform.Position = new Vector3(0, 0, -50);
        Step(1);
        Assert.True(probe.isRendering);  // the last frame's draw still counts
        Step(1);
        Assert.False(probe.isRendering);
    }

    [Fact]
    public void Camera_movement_keeps_its_offset_and_follow_track_travels_round_the_circuit()
    {
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(1, 0, 0);
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(1, 5, -5);
        // The rig is inactive while the component is added, so that player is assigned before
        // activation measures the offset.
        rig.SetActive(false);
        var movement = rig.AddComponent<CameraMovement>();
        movement.player = player.Transform;
        rig.SetActive(true);
        // The offset is player minus rig: (1, 0, 0) - (1, 5, -5) = (0, -5, 5).
        Assert.Equal(new Vector3(0, -5, 5), movement.direction);
        player.Transform.Position = new Vector3(4, 1, 2);
        Step();
        // The rig goes to player minus offset: (4, 1, 2) - (0, -5, 5) = (4, 6, -3).
        Assert.Equal(new Vector3(4, 6, -3), rig.Transform.Position);

        // A 4 × 4 square, 16 long; at speed 3, 5 s take it 15 along: (0, 0, 1), heading back to the start.
        var route = new SceneObject("Route").AddComponent<WaypointCircuit>();
        var corners = new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        route.waypoints = corners.Select((c, i) =>
        {
            var w = new SceneObject("W" + i);
            w.Transform.Position = c;
            return w.Transform;
        }).ToArray();
        // Four sides of 4 make 16 only if the closing side from the last waypoint back to the
        // first is counted.
        Assert.Equal(16f, route.Length);
        var car = new SceneObject("Car").AddComponent<FollowTrack>();
        car.circuit = route;
        car.speed = 3;
        Step(20, 0.25f);
        Assert.Equal(15f, car.dis, 4);
        // The corners lie at 0, 4, 8 and 12 along the route, so 15 is 3 past (0, 0, 4) on the
        // closing side, which gives (0, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), car.Transform.Position) < 1e-3f, $"{car.Transform.Position}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, car.Transform.Forward) < 1e-3f);
        // 33 is two laps of 16 plus 1, so the car wraps round to one unit past the first corner.
        // The step of 0 s keeps its speed from adding to that distance.
        car.SetDis(33);
        Step(1, 0f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), car.Transform.Position) < 1e-3f, $"{car.Transform.Position}");
    }

    [Fact]
    public void The_blur_downsamples_then_blurs_along_y_and_x_per_iteration_through_its_material_and_without_one_draws_nothing()
    {
        var camera = MainCamera();
        var blur = camera.SceneObject.AddComponent<GaussianBlur>();
        blur.BlurRadius = 3;
        blur.iteration = 2;
        Step();
        // _Material is still unset here, so the effect leaves the picture alone instead of
        // failing.
        Assert.Empty(_w.Host.DrawList.Blits.ToArray());

        blur._Material = GaussianBlur.CreateMaterial();
        Step();
        var list = _w.Host.DrawList;
        var steps = new List<string>();
        foreach (var b in list.Blits)
        {
            // A blit without a material is a plain copy. One with a material must carry _offsets,
            // because First throws when the value is missing.
            string offsets = b.Material is null ? "copy" : list.ValuesOf(b).ToArray().First(v => v.Name == "_offsets").Value.ToString();
            steps.Add($"{b.Source.Width}x{b.Source.Height} {offsets} {b.Area.Width}x{b.Area.Height}");
        }
        // Two iterations give 1 + 2 × 2 + 1 = 6 blits: a copy down to a quarter of each side, a y
        // pass and an x pass per iteration with BlurRadius as the offset, and a copy back to full
        // size.
        Assert.Equal([
            "800x600 copy 200x150",
            "200x150 <0, 3, 0, 0> 200x150", "200x150 <3, 0, 0, 0> 200x150",
            "200x150 <0, 3, 0, 0> 200x150", "200x150 <3, 0, 0, 0> 200x150",
            "200x150 copy 800x600",
        ], steps);
        // The small textures must all be handed back by the end of the frame, or they would pile
        // up from frame to frame.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Scripts_set_the_rig_s_ease_time_read_lens_settings_and_hear_the_collider_s_events()
    {
        var camera = MainCamera();
        camera.FieldOfView = 50;
        var brain = camera.SceneObject.AddComponent<CameraBrain>();
        // blocked is deliberately a global, since later chunks read it after frames have run. The
        // bare camera has no CameraBrain, so pcall turns the raised error into a false result and
        // a message.
        var results = _w.Lua.DoString("""
            local VF = VelmorFramework
            local cam = Velmor.Camera.Main
            VF.LuaHelper.SetCameraRigEaseTime(cam, 1.5)
            local lens = VF.LuaHelper.GetLengthFromCamera(cam)
            local bare = Velmor.SceneObject("Bare"):AddComponent(typeof(Velmor.Camera))
            local ok, err = pcall(VF.LuaHelper.SetCameraRigEaseTime, bare, 1)
            blocked = {}
            local rig = Velmor.SceneObject("Rig")
            rig.Transform.Position = Velmor.Vector3(0, 1, -10)
            local vcam = rig:AddComponent(typeof(Velmor.VirtualCamera))
            vcam.LookAt = Velmor.SceneObject("Target").Transform
            local collider = rig:AddComponent(typeof(VF.CameraColliderWithEvent))
            collider.m_CameraRadius = 0
            collider:AddCollideEvent(function(b) blocked[#blocked + 1] = b end)
            return lens.FieldOfView, ok, tostring(err)
            """, "rig");
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1.5f), brain.DefaultBlend);
        Assert.Equal(50.0, Convert.ToDouble(results[0]), 4);
        Assert.Equal(false, results[1]);
        Assert.Contains("has no CameraBrain", (string)results[2]!);

        // This frame runs with a clear view, so the first event recorded must come from the wall.
        Step();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, -5);
        // The line from the rig at (0, 1, -10) to the target at the origin crosses z = -5 at
        // height 0.5, inside the wall's span of -1 to 3.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        Step(2);
        EngineObject.DestroyImmediate(wall);
        Step(2);
        // Blocking reports true once and clearing reports false once, although each state lasts
        // two frames. The empty third entry shows that the event follows changes, not frames.
        Assert.Equal([true, false], _w.Lua.DoString("return blocked[1], blocked[2], blocked[3]", "read").Take(2).ToArray());
        Assert.Null(_w.Lua.DoString("return blocked[3]", "read")[0]);
    }
}
