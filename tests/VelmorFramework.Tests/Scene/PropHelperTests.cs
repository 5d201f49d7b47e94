/*
 * Checks a card that hides or shows its front face according to its turn, and a level component
 * that clears one layer and scatters copies of templates. The tests build the objects, set the
 * component's fields and then call Step, which is when the components act. Misuse is expected to
 * show as an entry in the scene world's error list, not as an exception. Copies are recognised by
 * their collider and name ending, so templates need a BoxCollider.
 */
using System.Numerics;
using Velmor;

namespace VelmorFramework.Tests.Scene;

/// <summary><see cref="CardCtrl"/> and <see cref="Init"/>: small components that set up props.</summary>
public sealed class PropHelperTests : IDisposable
{
    readonly SceneWorld _w = new();

    public void Dispose() => _w.Dispose();

    (CardCtrl Card, SceneObject Back, SceneObject Front) Card()
    {
        var card = new SceneObject("Card");
        var back = new SceneObject("BackFace");
        var front = new SceneObject("FrontFace");
        // Child order decides the roles: the first child becomes Back, the second Forward. Both
        // are attached before CardCtrl is added.
        back.Transform.SetParent(card.Transform, false);
        front.Transform.SetParent(card.Transform, false);
        return (card.AddComponent<CardCtrl>(), back, front);
    }

    // z angle in degrees -> which face the card shows (cos >= 0 is forward: up to 90 and from 270).
    public static TheoryData<float, CardCtrl.Toward> Angles => new()
    {
        { 0, CardCtrl.Toward.Forward },
        { 89, CardCtrl.Toward.Forward },
        { 91, CardCtrl.Toward.Back },
        { 180, CardCtrl.Toward.Back },
        { 269, CardCtrl.Toward.Back },
        { 271, CardCtrl.Toward.Forward },
        { -45, CardCtrl.Toward.Forward },
    };

    /// <summary>
    /// The rows keep a degree away from 90 and 270, where the cosine is so close to 0 that rounding
    /// decides its sign. An angle of -45 equals 315, with a cosine of about 0.71.
    /// </summary>
    [Theory]
    [MemberData(nameof(Angles))]
    public void The_card_shows_its_front_while_the_cosine_of_its_z_turn_is_not_negative(float z, CardCtrl.Toward expected)
    {
        var (card, back, front) = Card();
        card.Transform.LocalEulerAngles = new Vector3(0, 0, z);

        _w.Step();

        Assert.Equal(expected, card.curToward);
        Assert.Equal(expected == CardCtrl.Toward.Forward, front.ActiveSelf);
        // The back face stays active on either side; only the front is switched.
        Assert.True(back.ActiveSelf);
        Assert.Same(back.Transform, card.Back);
        Assert.Same(front.Transform, card.Forward);
    }

    [Fact]
    public void Turning_over_switches_the_front_once_per_turn_and_leaves_the_back_alone()
    {
        var (card, back, front) = Card();
        // Lets the card settle on Forward first, so that the half turn below is a change of side.
        _w.Step();
        Assert.Equal(CardCtrl.Toward.Forward, card.curToward);

        card.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        _w.Step();
        Assert.False(front.ActiveSelf);
        // Only a change of side switches: a face switched by something else stays as it was set.
        front.SetActive(true);
        // The angle is still 180, so no change of side occurs and the front stays on.
        _w.Step();
        Assert.True(front.ActiveSelf);

        // Switched off by hand to show that turning to the front brings back the front face only.
        back.SetActive(false);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        _w.Step();
        Assert.Equal((CardCtrl.Toward.Forward, true, false), (card.curToward, front.ActiveSelf, back.ActiveSelf));
    }

    [Fact]
    public void A_card_without_two_faces_says_so_and_stays_off()
    {
        var card = new SceneObject("Lonely").AddComponent<CardCtrl>();
        // The missing faces must lead to a logged message and a disabled component, without an
        // exception out of Step.
        _w.Step(2);
        Assert.Contains(_w.Errors(), e => e.Contains("CardCtrl on \"Lonely\" needs two children, the back face and the front face; it has 0"));
        Assert.False(card.Enabled);
    }

    static SceneObject Template(string name)
    {
        var t = new SceneObject(name);
        t.AddComponent<BoxCollider>();
        return t;
    }

    /// <summary>
    /// The templates are scene objects with colliders too; the "(Clone)" ending keeps them out of
    /// the count.
    /// </summary>
    static SceneObject[] Copies() =>
        EngineObject.FindObjectsOfType<BoxCollider>().Select(b => b.SceneObject).Where(o => o.Name.EndsWith("(Clone)")).ToArray();

    [Fact]
    public void Init_clears_the_active_objects_of_layer_8_and_scatters_turned_copies_over_the_square()
    {
        // A fixed seed makes the scatter repeatable, so the spread checks below give the same
        // result on every run.
        EngineRandom.InitState(7);
        var placeholder = new SceneObject("Placeholder") { Layer = 8 };
        var child = new SceneObject("PlaceholderChild") { Layer = 8 };
        // The child can be reached by its own layer and through its parent, so clearing must cope
        // with an object that goes along with another.
        child.Transform.SetParent(placeholder.Transform);
        var kept = new SceneObject("OtherLayer") { Layer = 9 };
        var sleeping = new SceneObject("Sleeping") { Layer = 8 };
        // Inactive objects on layer 8 are left alone; the assertion below relies on this.
        sleeping.SetActive(false);
        var init = new SceneObject("Level").AddComponent<Init>();
        init.Prefabs = [Template("Crate"), Template("Barrel")];
        init.PrefabNum = 40;

        _w.Step();

        Assert.True(placeholder.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(sleeping.IsDestroyed);
        var copies = Copies();
        Assert.Equal(40, copies.Length);
        // With 40 draws both templates must turn up, which shows that the choice is not stuck on
        // one of them.
        Assert.Equal(["Barrel(Clone)", "Crate(Clone)"], copies.Select(c => c.Name).Distinct().Order());
        Assert.All(copies, c =>
        {
            var p = c.Transform.Position;
            // 50 to 950 is the square used when scatterMin and scatterMax are not set.
            Assert.InRange(p.X, 50, 950);
            Assert.InRange(p.Z, 50, 950);
            Assert.Equal(0f, p.Y);
            // Turned about the world up axis only.
            Assert.Equal(0f, c.Transform.EulerAngles.X, 3);
            Assert.Equal(0f, c.Transform.EulerAngles.Z, 3);
        });
        var yaws = copies.Select(c => c.Transform.EulerAngles.Y).ToList();
        Assert.True(yaws.Max() - yaws.Min() > 180, "turns spread over the circle");
        // The copies must span more than half of the 900 wide range, so a cluster in one place
        // would fail.
        Assert.True(copies.Select(c => c.Transform.Position.X).Max() - copies.Select(c => c.Transform.Position.X).Min() > 450);
    }

    [Fact]
    public void Init_keeps_to_a_smaller_square_when_the_level_names_one_and_says_when_it_has_nothing_to_place()
    {
        var init = new SceneObject("Quay").AddComponent<Init>();
        init.Prefabs = [Template("Crate")];
        init.PrefabNum = 12;
        init.scatterMin = 2;
        init.scatterMax = 6;
        var empty = new SceneObject("Empty").AddComponent<Init>();
        // A count without Prefabs: this component must report itself and place nothing, so the
        // total below stays at 12.
        empty.PrefabNum = 3;

        _w.Step();

        var copies = Copies();
        Assert.Equal(12, copies.Length);
        Assert.All(copies, c => Assert.True(c.Transform.Position.X is >= 2 and <= 6 && c.Transform.Position.Z is >= 2 and <= 6));
        Assert.Contains(_w.Errors(), e => e.Contains("Init on \"Empty\" is to place 3 objects but has no Prefabs"));
    }
}
