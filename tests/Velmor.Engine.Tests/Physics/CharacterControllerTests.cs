/*
 * Moves a capsule controller through small scenes of boxes and checks where it ends up and what it
 * reports touching. A test builds the scene first, then calls Walker, which settles the capsule on
 * the floor, and Walk, which repeats a small step with a little downward motion. Expected
 * positions are built from the box faces, the radius of 0.5, the half height of 1 and the
 * controller's SkinWidth, the gap it keeps from surfaces. No physics step is run: Move does the
 * work and updates the transform and flags at once.
 */
namespace Velmor.Engine.Tests.Physics;

public class CharacterControllerTests : PhysicsTestBase
{
    // A walker 2 high, radius 0.5, standing on the floor at x = 0; its origin is the capsule's centre.
    (SceneObject Walker, CharacterController Controller, ContactLog Log) Walker(Vector3? at = null)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at ?? new Vector3(0, 1.1f, 0);
        var cc = o.AddComponent<CharacterController>();
        var log = o.AddComponent<ContactLog>();
        // The default start is 0.1 above standing height, and this move down closes the gap.
        // IsGrounded comes from a Move, so the floor must exist before Walker is called.
        cc.Move(new Vector3(0, -0.5f, 0));
        Assert.True(cc.IsGrounded, "the walker should start on the ground");
        return (o, cc, log);
    }

    static void Walk(CharacterController cc, Vector3 step, int times)
    {
        // The 0.05 downwards keeps the capsule pressed to the ground, so that the last Move still
        // reports Below and follows a surface that drops.
        for (int i = 0; i < times; i++) cc.Move(step + new Vector3(0, -0.05f, 0));
    }

    [Fact]
    public void Walking_into_a_wall_stops_a_skin_width_short_and_reports_the_wall()
    {
        Floor();
        Box("Wall", new Vector3(3.5f, 2, 0), new Vector3(1, 4, 10));
        var (walker, cc, log) = Walker();
        Assert.Equal(1f + cc.SkinWidth, walker.Transform.Position.Y, 2);

        // The wall's face is at x = 3, its centre less half its width. Thirty steps of 0.2 would
        // reach x = 6, so the walker is still pushing in the last call, and the flags checked
        // below come from that call.
        Walk(cc, new Vector3(0.2f, 0, 0), 30);
        Assert.Equal(3 - 0.5f - cc.SkinWidth, walker.Transform.Position.X, 2);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
        Assert.True(cc.IsGrounded);
        var wallHits = log.Hits.Where(h => h.Collider.Name == "Wall").ToList();
        Assert.NotEmpty(wallHits);
        Assert.All(wallHits, h =>
        {
            Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitX) > 0.99f, $"normal {h.Normal}");
            Assert.Equal(3f, h.Point.X, 2);
            Assert.Same(cc, h.Controller);
        });
        Assert.Contains(log.Hits, h => h.Collider.Name == "Floor" && h.Normal.Y > 0.99f);
    }

    [Fact]
    public void Pushing_diagonally_into_a_wall_slides_along_it()
    {
        Floor();
        Box("Wall", new Vector3(3.5f, 2, 0), new Vector3(1, 4, 20));
        var (walker, cc, _) = Walker(new Vector3(2, 1.1f, 0));
        float x = walker.Transform.Position.X;
        // Free motion along z would be 20 times 0.2, or 4. Reaching more than 3.5 shows that the
        // blocked x part costs little of the slide, and the wall, 10 long on either side, does not
        // end before that.
        Walk(cc, new Vector3(0.2f, 0, 0.2f), 20);
        Assert.InRange(walker.Transform.Position.X, 3 - 0.5f - cc.SkinWidth - 0.01f, 3 - 0.5f - cc.SkinWidth + 0.01f);
        Assert.True(walker.Transform.Position.Z > 3.5f, $"slid only to z = {walker.Transform.Position.Z}");
        Assert.True(walker.Transform.Position.X >= x);
    }

    public static TheoryData<float, bool> Steps => new()
    {
        { 0.2f, true },
        { 0.29f, true },
        { 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_lower_than_the_step_offset_is_climbed_and_a_higher_one_blocks(float height, bool climbs)
    {
        Floor();
        // The step's face is at x = 1; its top at the given height.
        Box("Step", new Vector3(3, height / 2, 0), new Vector3(4, height, 10));
        var (walker, cc, _) = Walker();
        // The rows in Steps are chosen around this default of 0.3: 0.2 and 0.29 lie below it and
        // 0.5 above. A changed default should fail here and not as a puzzling position.
        Assert.Equal(0.3f, cc.StepOffset);
        // Thirty steps of 0.1 lead to about x = 3, still on top of the step, which runs from x = 1
        // to 5.
        Walk(cc, new Vector3(0.1f, 0, 0), 30);
        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2.5f, $"stopped at x = {p.X}");
            Assert.InRange(p.Y, height + 1, height + 1 + cc.SkinWidth + 0.01f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 1 - 0.5f - cc.SkinWidth - 0.01f, 1 - 0.5f - cc.SkinWidth + 0.01f);
            Assert.Equal(1 + cc.SkinWidth, p.Y, 2);
        }
    }

    [Fact]
    public void A_slope_steeper_than_the_limit_is_a_wall_and_a_gentle_one_is_walked_up()
    {
        Floor();
        // The ramps lie in separate lanes, around z = -3 and z = 3 and each 3 wide, so neither
        // walker touches the other's ramp. Turning about +Z lifts the end at larger x, the one the
        // walkers head for.
        var steep = Box("Steep", new Vector3(3, 0, -3), new Vector3(4, 0.2f, 3));
        steep.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60 * MathF.PI / 180);
        var gentle = Box("Gentle", new Vector3(3, 0, 3), new Vector3(8, 0.2f, 3));
        gentle.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * MathF.PI / 180);

        var (up, cc, _) = Walker(new Vector3(0, 1.1f, 3));
        Walk(cc, new Vector3(0.1f, 0, 0), 60);
        Assert.True(up.Transform.Position.Y > 1.8f, $"gentle slope: only reached y = {up.Transform.Position.Y}");

        var (blocked, cc2, _) = Walker(new Vector3(0, 1.1f, -3));
        Walk(cc2, new Vector3(0.1f, 0, 0), 60);
        Assert.True(blocked.Transform.Position.Y < 1.5f, $"steep slope: climbed to y = {blocked.Transform.Position.Y}");
        Assert.True(blocked.Transform.Position.X < 3.2f, $"steep slope: walked to x = {blocked.Transform.Position.X}");
    }

    [Fact]
    public void Falling_lands_on_the_ground_and_triggers_are_passed_through()
    {
        Floor();
        Box("Zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);
        var o = new SceneObject("Walker");
        o.Transform.Position = new Vector3(0, 5, 0);
        var cc = o.AddComponent<CharacterController>();
        // Forty moves of 0.2 cover 8, more than the 4 down to the floor, so the last one presses
        // on the ground. The way leads through the trigger between y = 1.5 and 2.5, which must not
        // stop it.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.Equal(1 + cc.SkinWidth, o.Transform.Position.Y, 2);
        // Raised into a low ceiling, it is stopped from above.
        Box("Ceiling", new Vector3(0, 2.6f, 0), new Vector3(4, 0.2f, 4));
        // The flags describe this one move: Above, without the Below of the fall. The ceiling's
        // underside is at 2.5, so the centre stops 1 plus the skin below it.
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 1, 0)));
        Assert.Equal(2.5f - 1 - cc.SkinWidth, o.Transform.Position.Y, 2);
    }
}
