/*
 * Checks that an object, its transform and its behaviours read one shared name, and that clones,
 * destroyed components and assets still report the right one.
 */
using Velmor;

namespace Velmor.Engine.Tests.Core;

public class NameTests : EngineTestBase
{
    class Plain : Behaviour { }

    // A component has no name of its own: whichever part is renamed, the object and all its parts read the new name.
    public static TheoryData<string> Renamed => new() { "object", "transform", "behaviour" };

    [Theory]
    [MemberData(nameof(Renamed))]
    public void An_object_and_its_components_share_one_name(string renamed)
    {
        var o = new SceneObject("before");
        var b = o.AddComponent<Plain>();
        EngineObject target = renamed switch { "object" => o, "transform" => o.Transform, _ => b };

        target.Name = "after";

        Assert.All(new EngineObject[] { o, o.Transform, b }, x => Assert.Equal("after", x.Name));
        // Null is stored as an empty string, so readers of Name get "" from all three.
        target.Name = null!;
        Assert.All(new EngineObject[] { o, o.Transform, b }, x => Assert.Equal("", x.Name));
    }

    [Fact]
    public void Copies_destroyed_components_and_assets_keep_the_right_name()
    {
        var o = new SceneObject("original");
        var b = o.AddComponent<Plain>();
        // Instantiating a component copies the object that holds it, so "(Clone)" shows in the
        // copy's name and the source stays "original".
        var copy = EngineObject.Instantiate(b);
        Assert.Equal("original(Clone)", copy.Name);
        Assert.Equal("original", b.Name);

        // The destroyed component still answers with its object's name.
        EngineObject.DestroyImmediate(b);
        Assert.Equal("original", b.Name);

        var mesh = new Mesh { Name = "rock" };
        Assert.Equal("rock", mesh.Name);
        Assert.Equal("rock(Clone)", EngineObject.Instantiate(mesh).Name);
    }
}
