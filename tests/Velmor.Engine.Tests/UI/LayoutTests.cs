/*
 * Checks sizes and positions that layout groups, grids and size fitters give to rectangles on an
 * 800×600 canvas. A test builds a small tree with Rect and Box, steps one frame so that the layout
 * pass runs, and compares the results through Place. Row, column and grid cases sit in tables
 * keyed by name, with their expected places worked out by hand. The later tests count the groups
 * laid out in the last pass and the memory allocated, which requires the layout to have settled in
 * an earlier frame.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>
/// Layout groups, layout elements and the fitter, run through the frame's layout pass. Places are given as
/// (x from the parent's left edge, y down from its top edge, width, height), the way a layout reads.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly SceneObject _canvas;

    public LayoutTests()
    {
        TestWorld.Fresh();
        // This silences the console alone; messages still reach MessageReceived, which the test
        // with the throwing element listens to.
        EngineLog.ConsoleOutput = false;
        _host = new EngineHost(new EngineHostOptions { ScreenWidth = 800, ScreenHeight = 600, Backends = TestWorld.Backends() });
        _canvas = new SceneObject("Canvas", typeof(RectTransform));
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Layout changes made by a test are applied in this step, so places read before it are still
    /// those of the previous pass.
    /// </summary>
    private void Frame() => _host.Step(0.016f);

    internal static RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        // False keeps the local values instead of the world position, so the new rectangle is
        // placed relative to its parent.
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child that asks for a preferred size (min 0, no flexible size) through a layout element.</summary>
    private static RectTransform Box(string name, Transform parent, float width, float height)
    {
        // The 40×40 is just a starting size. It shows up in results where the group does not
        // control its children's sizes or where the child ignores layout, which tells those cases
        // from the preferred size.
        var rt = Rect(name, parent, new Vector2(40, 40));
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        return rt;
    }

    /// <summary>The child's rectangle measured from its parent's top-left corner, y downwards.</summary>
    internal static Vector4 Place(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var p = parent.Rect;
        var r = child.Rect;
        var at = child.LocalPosition;
        // Turns the engine's upward y into a distance from the top. In a 300×100 parent with a
        // centred pivot, XMin is -150 and YMax 50. A 50×20 child at local (-115, 35) has XMin -25
        // and YMax 10, so x is -115 - 25 + 150 = 10 and y is 50 - (35 + 10) = 5, the first place
        // in the row cases.
        return new Vector4(at.X + r.XMin - p.XMin, p.YMax - (at.Y + r.YMax), r.Width, r.Height);
    }

    private static void AssertPlace(Vector4 expected, RectTransform child)
    {
        var got = Place(child);
        // One distance covers position and size together, and the tolerance absorbs rounding in
        // cases that divide by three.
        Assert.True(Vector4.Distance(expected, got) < 0.01f, $"{child.Name}: expected {expected}, got {got}");
    }

    // ---- rows and columns ----

    /// <summary>Three children asking for 50×20, 60×30 and 70×40, in a group with padding (10, 20, 5, 15) and spacing 5.</summary>
    private static readonly Dictionary<string, (bool Vertical, Vector2 Size, Action<HorizontalOrVerticalLayoutGroup> Setup, Vector4[] Expected)> RowCases = new()
    {
        ["row, upper left, sizes at preferred"] = (false, new(300, 100), _ => { },
            [new(10, 5, 50, 20), new(65, 5, 60, 30), new(130, 5, 70, 40)]),
        ["row, middle centre"] = (false, new(300, 100), g => g.ChildAlignment = TextAnchor.MiddleCenter,
            [new(50, 35, 50, 20), new(105, 30, 60, 30), new(170, 25, 70, 40)]),
        ["row, lower right"] = (false, new(300, 100), g => g.ChildAlignment = TextAnchor.LowerRight,
            [new(90, 65, 50, 20), new(145, 55, 60, 30), new(210, 45, 70, 40)]),
        ["row, force expand width shares the free 80"] = (false, new(300, 100), g => g.ChildForceExpandWidth = true,
            [new(10, 5, 50 + 80 / 3f, 20), new(65 + 80 / 3f, 5, 60 + 80 / 3f, 30), new(130 + 160 / 3f, 5, 70 + 80 / 3f, 40)]),
        ["row, force expand height fills the inner height"] = (false, new(300, 100), g => g.ChildForceExpandHeight = true,
            [new(10, 5, 50, 80), new(65, 5, 60, 80), new(130, 5, 70, 80)]),
        ["row, reversed"] = (false, new(300, 100), g => g.ReverseArrangement = true,
            [new(150, 5, 50, 20), new(85, 5, 60, 30), new(10, 5, 70, 40)]),
        ["row, too narrow: each child a third of the way from min to preferred"] = (false, new(100, 100), _ => { },
            [new(10, 5, 50 / 3f, 20), new(10 + 50 / 3f + 5, 5, 20, 30), new(10 + 50 / 3f + 30, 5, 70 / 3f, 40)]),
        ["row, sizes not controlled: children keep 40×40 and are placed"] = (false, new(300, 100), g => { g.ChildControlWidth = false; g.ChildControlHeight = false; },
            [new(10, 5, 40, 40), new(55, 5, 40, 40), new(100, 5, 40, 40)]),
        ["column, upper left"] = (true, new(100, 300), _ => { },
            [new(10, 5, 50, 20), new(10, 30, 60, 30), new(10, 65, 70, 40)]),
        ["column, middle centre"] = (true, new(100, 300), g => g.ChildAlignment = TextAnchor.MiddleCenter,
            [new(20, 95, 50, 20), new(15, 120, 60, 30), new(10, 155, 70, 40)]),
        ["column, reversed"] = (true, new(100, 300), g => g.ReverseArrangement = true,
            [new(10, 85, 50, 20), new(10, 50, 60, 30), new(10, 5, 70, 40)]),
        ["column, force expand height"] = (true, new(100, 300), g => g.ChildForceExpandHeight = true,
            [new(10, 5, 50, 20 + 60), new(10, 30 + 60, 60, 30 + 60), new(10, 65 + 120, 70, 40 + 60)]),
    };

    /// <summary>
    /// Just the names travel as test data, as the cases hold delegates; the test looks its case up
    /// again by name.
    /// </summary>
    public static TheoryData<string> RowCaseNames => new(RowCases.Keys);

    [Theory, MemberData(nameof(RowCaseNames))]
    public void A_row_or_column_places_its_children(string name)
    {
        // In the 300×100 row the inner area is 270×80. The children and two gaps ask for 50 + 60 +
        // 70 + 10 = 190, so 80 is free: centring starts at 10 + 40 = 50, aligning right at 10 + 80
        // = 90. In the 100 wide row, 60 is left for children asking 180, hence a third each. In
        // the 100×300 column, 280 - 100 = 180 is free, or 60 for each child.
        var (vertical, size, setup, expected) = RowCases[name];
        var rt = Rect("Group", _canvas.Transform, size);
        HorizontalOrVerticalLayoutGroup group = vertical ? rt.SceneObject.AddComponent<VerticalLayoutGroup>() : rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 20, 5, 15);
        group.Spacing = 5;
        // Both are switched off before the setup runs, so that a case naming one of them turns on
        // exactly that one; the other order would overwrite the case's choice.
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        setup(group);
        var children = new[] { Box("A", rt, 50, 20), Box("B", rt, 60, 30), Box("C", rt, 70, 40) };
        Frame();
        // The expected places are listed in the order A, B, C, also for the reversed cases, where
        // A comes last on screen.
        for (int i = 0; i < 3; i++) AssertPlace(expected[i], children[i]);
    }

    [Fact]
    public void Flexible_width_takes_the_room_left_and_a_minimum_is_never_undercut()
    {
        var rt = Rect("Row", _canvas.Transform, new Vector2(300, 50));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Height expansion is not touched, which is why boxes asking for 20 come out 50 high, the
        // full height of the row.
        group.ChildForceExpandWidth = false;
        var a = Box("A", rt, 50, 20);
        var b = Box("B", rt, 60, 20);
        // The preferred widths add up to 180 of 300. B is the one flexible child, so it takes all
        // of the remaining 120 whatever its weight, and C starts at 50 + 180 = 230.
        b.SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 2;
        var c = Box("C", rt, 70, 20);
        Frame();
        Assert.Equal(new Vector4(0, 0, 50, 50), Place(a));
        Assert.Equal(new Vector4(50, 0, 60 + 120, 50), Place(b));
        Assert.Equal(new Vector4(230, 0, 70, 50), Place(c));

        // Squeezed below the minimum total, the children overflow instead of shrinking further.
        c.SceneObject.GetComponent<LayoutElement>()!.MinWidth = 200;
        // Now the minimums, 0 + 0 + 200, exceed the width of 100. A falls to its minimum of zero
        // while C keeps its 200 and sticks out of the row.
        rt.SizeDelta = new Vector2(100, 50);
        Frame();
        Assert.Equal(200, Place(c).Z, 3);
        Assert.Equal(0, Place(a).Z, 3);
    }

    [Fact]
    public void Padding_changed_in_place_lays_the_group_out_again()
    {
        var rt = Rect("Column", _canvas.Transform, new Vector2(100, 200));
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        var a = Box("A", rt, 50, 20);
        // Settles the layout with no padding first, so that the 12 seen later can come just from
        // the change.
        Frame();
        Assert.Equal(0, Place(a).Y, 3);
        // This changes the offset object that the group already holds and assigns nothing to the
        // group itself, so the group has to notice the new value by the next frame.
        group.Padding.Top = 12;
        Frame();
        Assert.Equal(12, Place(a).Y, 3);
    }

    // ---- grids ----

    /// <summary>Five 50×50 cells with spacing 10 in a 170×300 grid: three fit across.</summary>
    private static readonly Dictionary<string, (Action<GridLayoutGroup> Setup, Vector2[] Expected)> GridCases = new()
    {
        ["flexible, upper left, rows first"] = (_ => { }, [new(0, 0), new(60, 0), new(120, 0), new(0, 60), new(60, 60)]),
        ["flexible, upper right"] = (g => g.StartCorner = GridLayoutGroup.Corner.UpperRight, [new(120, 0), new(60, 0), new(0, 0), new(120, 60), new(60, 60)]),
        ["flexible, lower left"] = (g => g.StartCorner = GridLayoutGroup.Corner.LowerLeft, [new(0, 60), new(60, 60), new(120, 60), new(0, 0), new(60, 0)]),
        ["flexible, lower right"] = (g => g.StartCorner = GridLayoutGroup.Corner.LowerRight, [new(120, 60), new(60, 60), new(0, 60), new(120, 0), new(60, 0)]),
        ["flexible, padding takes a column"] = (g => g.Padding = new RectOffset(7, 0, 3, 0), [new(7, 3), new(67, 3), new(7, 63), new(67, 63), new(7, 123)]),
        ["two fixed columns"] = (g => { g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 2; },
            [new(0, 0), new(60, 0), new(0, 60), new(60, 60), new(0, 120)]),
        ["two fixed columns, centred"] = (g => { g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 2; g.ChildAlignment = TextAnchor.MiddleCenter; },
            [new(30, 65), new(90, 65), new(30, 125), new(90, 125), new(30, 185)]),
        ["two fixed rows"] = (g => { g.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount; g.ConstraintCount = 2; },
            [new(0, 0), new(60, 0), new(120, 0), new(0, 60), new(60, 60)]),
        ["two fixed rows, columns first"] = (g => { g.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount; g.ConstraintCount = 2; g.StartAxis = GridLayoutGroup.Axis.Vertical; },
            [new(0, 0), new(0, 60), new(60, 0), new(60, 60), new(120, 0)]),
        ["two fixed columns, columns first, lower right"] = (g =>
            {
                // Five cells in two columns make three rows. Going down the columns first from the
                // lower right, the right column is filled from the bottom at y 120, 60 and 0, and
                // the last two cells start the left column at y 120 and 60.
                g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount; g.ConstraintCount = 2;
                g.StartAxis = GridLayoutGroup.Axis.Vertical; g.StartCorner = GridLayoutGroup.Corner.LowerRight;
            },
            [new(60, 120), new(60, 60), new(60, 0), new(0, 120), new(0, 60)]),
    };

    public static TheoryData<string> GridCaseNames => new(GridCases.Keys);

    [Theory, MemberData(nameof(GridCaseNames))]
    public void A_grid_places_its_cells(string name)
    {
        // Three cells and two gaps take 3 * 50 + 2 * 10 = 170, exactly the width. A left padding
        // of 7 leaves 163, so just two columns fit. Two fixed columns and three rows take 110×170,
        // which centred in 170×300 starts at (30, 65).
        var (setup, expected) = GridCases[name];
        var rt = Rect("Grid", _canvas.Transform, new Vector2(170, 300));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 10);
        setup(grid);
        // The cells start at 10×10 and are expected at 50×50, so the check also shows that the
        // grid sets their size.
        var cells = Enumerable.Range(0, 5).Select(i => Rect("Cell" + i, rt, new Vector2(10, 10))).ToArray();
        Frame();
        for (int i = 0; i < 5; i++) AssertPlace(new Vector4(expected[i].X, expected[i].Y, 50, 50), cells[i]);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 170, 110)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 110, 170)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 170, 110)]
    public void A_fitted_grid_takes_its_preferred_size_and_its_height_follows_the_width(GridLayoutGroup.Constraint constraint, float width, float height)
    {
        var rt = Rect("Grid", _canvas.Transform, new Vector2(10, 10));
        var grid = rt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.ConstraintMode = constraint;
        grid.ConstraintCount = 2;
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        // The height depends on how many columns the width allows, so the width has to be settled
        // before the height is worked out.
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) Rect("Cell" + i, rt, new Vector2(10, 10));
        Frame();
        // Five cells lie three across and two down in the flexible and fixed-row cases: 3 * 50 + 2
        // * 10 = 170 by 2 * 50 + 10 = 110. With two fixed columns the numbers swap. The
        // rectangle's own 10×10 must not play a part.
        Assert.Equal(new Vector2(width, height), rt.Rect.Size);
    }

    // ---- nesting, fitting, ignoring ----

    [Fact]
    public void Nested_groups_size_from_the_inside_out_and_place_from_the_outside_in()
    {
        // A fitted column of two rows; the first row holds a text-sized box and an image the size of its sprite.
        var column = Rect("Column", _canvas.Transform, new Vector2(10, 10));
        var v = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(4, 4, 2, 2);
        v.Spacing = 3;
        v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
        var fitter = column.SceneObject.AddComponent<ContentSizeFitter>();
        // The fitter sits on the column alone; the rows inside get their sizes from the column's
        // layout group.
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var row1 = Rect("Row1", column, new Vector2(10, 10));
        var h1 = row1.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h1.Spacing = 6;
        h1.ChildForceExpandWidth = h1.ChildForceExpandHeight = false;
        Box("A", row1, 30, 10);
        var texture = new Texture2D(64, 32);
        var image = Rect("Icon", row1, new Vector2(5, 5)).SceneObject.AddComponent<Image>();
        // The icon has no layout element, so the 64×32 it asks for comes from the sprite, and its
        // own 5×5 is overwritten.
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f);
        var row2 = Rect("Row2", column, new Vector2(10, 10));
        var h2 = row2.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h2.ChildForceExpandWidth = h2.ChildForceExpandHeight = false;
        Box("B", row2, 120, 25);
        Frame();

        // Row 1 asks 30 + 6 + 64 = 100 by 32, row 2 120 by 25; the column is their span plus its padding.
        Assert.Equal(new Vector2(128, 2 + 32 + 3 + 25 + 2), column.Rect.Size);
        // The column's inner width is 120, but row 1 keeps its preferred 100 because width
        // expansion is off.
        AssertPlace(new Vector4(4, 2, 100, 32), row1);
        AssertPlace(new Vector4(4, 37, 120, 25), row2);
        AssertPlace(new Vector4(36, 0, 64, 32), image.RectTransform);

        // A bigger box deep inside grows every level above it.
        row2.GetChild(0).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 45;
        Frame();
        Assert.Equal(2 + 32 + 3 + 45 + 2, column.Rect.Height, 3);
        AssertPlace(new Vector4(4, 37, 120, 45), row2);
    }

    [Fact]
    public void A_fitted_text_takes_its_text_width_and_its_wrapped_height()
    {
        var font = TestFonts.Load();
        // The font is destroyed even when an assertion fails, so it does not live on into other
        // tests.
        try
        {
            var label = Rect("Label", _canvas.Transform, new Vector2(10, 10));
            var text = label.SceneObject.AddComponent<Text>();
            text.Font = font;
            text.FontSize = 20;
            text.Value = "灯塔";
            var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            Frame();
            // A second generator measures the same string with the text's own settings, so the
            // expected sizes follow whichever font is installed and no pixel numbers are fixed
            // here.
            var measure = new TextGenerator();
            float oneLine = measure.GetPreferredHeight("灯塔", text.GetGenerationSettings(Vector2.Zero));
            Assert.Equal(measure.GetPreferredWidth("灯塔", text.GetGenerationSettings(Vector2.Zero)), label.Rect.Width, 3);
            Assert.Equal(oneLine, label.Rect.Height, 3);

            text.Value = "灯塔灯塔灯塔";
            Frame();
            Assert.Equal(measure.GetPreferredWidth("灯塔灯塔灯塔", text.GetGenerationSettings(Vector2.Zero)), label.Rect.Width, 3);

            // A fixed width wraps the text, and the height grows by the lines.
            fitter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
            // With the horizontal fit off, the width set here stands. At font size 20 two
            // full-width characters take about 40 of the 45, so six characters wrap into three
            // lines.
            label.SizeDelta = new Vector2(45, label.SizeDelta.Y);
            Frame();
            float wrapped = measure.GetPreferredHeight("灯塔灯塔灯塔", text.GetGenerationSettings(new Vector2(45, 0)));
            // Makes sure that the text really wrapped; otherwise the height check below could pass
            // with a single line.
            Assert.True(wrapped > 2.5f * oneLine, $"{wrapped} is not three lines of {oneLine}");
            Assert.Equal(wrapped, label.Rect.Height, 3);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }

    [Fact]
    public void A_fitter_at_minimum_size_takes_the_layout_elements_minimum()
    {
        var rt = Rect("Panel", _canvas.Transform, new Vector2(10, 10));
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        // Minimum and preferred width differ, so the result tells which of them the fitter used.
        e.MinWidth = 33;
        e.PreferredWidth = 80;
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        Frame();
        // The height stays at 10 because no vertical fit was set.
        Assert.Equal(new Vector2(33, 10), rt.Rect.Size);
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        Assert.Equal(80, rt.Rect.Width);
    }

    [Fact]
    public void A_layout_element_that_ignores_layout_keeps_its_place_and_takes_no_room()
    {
        var rt = Rect("Row", _canvas.Transform, new Vector2(300, 50));
        var group = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = Box("A", rt, 50, 20);
        var loose = Box("Loose", rt, 60, 20);
        var c = Box("C", rt, 70, 20);
        loose.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Set by hand before the frame; a group that still handled this child would overwrite it.
        loose.AnchoredPosition = new Vector2(7, -9);
        Frame();
        // C follows directly after A's 50, so the box between them takes up no room.
        Assert.Equal(new Vector4(50, 0, 70, 20), Place(c));
        Assert.Equal(new Vector2(7, -9), loose.AnchoredPosition);
        Assert.Equal(new Vector2(40, 40), loose.Rect.Size);

        // Once the flag is cleared the box returns to its place in the child order: it starts at
        // 50 with its preferred 60, and C moves on to 110.
        loose.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = false;
        Frame();
        Assert.Equal(new Vector4(50, 0, 60, 20), Place(loose));
        Assert.Equal(new Vector4(110, 0, 70, 20), Place(c));
        Assert.Equal(new Vector4(0, 0, 50, 20), Place(a));
    }

    [Fact]
    public void Children_added_hidden_removed_and_moved_lay_the_group_out_again()
    {
        var rt = Rect("Column", _canvas.Transform, new Vector2(100, 300));
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        var a = Box("A", rt, 10, 20);
        var b = Box("B", rt, 10, 30);
        Frame();
        Assert.Equal(20, Place(b).Y, 3);

        // A hidden child gives up its room, so B moves up from 20 to 0.
        a.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(0, Place(b).Y, 3);

        a.SceneObject.SetActive(true);
        var c = Box("C", rt, 10, 5);
        // C is added last but moved to the front, and its height of 5 pushes A to 5 and B to 25.
        // This covers adding and reordering in one frame.
        c.SetAsFirstSibling();
        Frame();
        Assert.Equal(new[] { 5f, 25f }, new[] { Place(a).Y, Place(b).Y });

        EngineObject.DestroyImmediate(c.SceneObject);
        Frame();
        Assert.Equal(0, Place(a).Y, 3);

        // A child that lays itself out (its own group) gets its size from the parent all the same.
        var inner = Rect("Inner", rt, new Vector2(1, 1));
        // Without height expansion the inner row asks for just the 11 of its box. In the column it
        // follows A and B at 20 + 30 = 50, and gets the full width of 100 because the column still
        // expands widths.
        inner.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandHeight = false;
        Box("Deep", inner, 17, 11);
        Frame();
        AssertPlace(new Vector4(0, 50, 100, 11), inner);
    }

    [Fact]
    public void Forcing_a_rebuild_lays_out_at_once_and_gives_the_preferred_height()
    {
        var rt = Rect("Column", _canvas.Transform, new Vector2(100, 100));
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        var a = Box("A", rt, 10, 20);
        Box("B", rt, 10, 30);
        // No frame is stepped in this test, so the places checked below can come just from this
        // call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        // Two boxes and one gap: 20 + 4 + 30 = 54.
        Assert.Equal(54, LayoutUtility.GetPreferredHeight(rt));
        Assert.Equal(new Vector4(0, 0, 100, 20), Place(a));
    }

    // ---- the pass ----

    /// <summary>A column of ten rows of ten boxes each: 11 groups.</summary>
    private (RectTransform Column, RectTransform[][] Boxes) Table()
    {
        var column = Rect("Column", _canvas.Transform, new Vector2(700, 500));
        // Without height expansion the rows keep their 10 units. With no spacing, box i of a row
        // starts at x 20 * i and row r at y 10 * r, which the tests below rely on.
        column.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var boxes = new RectTransform[10][];
        for (int r = 0; r < 10; r++)
        {
            var row = Rect("Row" + r, column, new Vector2(10, 10));
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
            boxes[r] = Enumerable.Range(0, 10).Select(i => Box($"Box{r}.{i}", row, 20, 10)).ToArray();
        }
        return (column, boxes);
    }

    [Fact]
    public void Only_the_branch_that_changed_is_laid_out_again()
    {
        var (_, boxes) = Table();
        Frame();
        Assert.Equal(22, LayoutRebuilder.GroupsRebuiltLastPass); // every group, once per axis

        // A second frame with nothing changed must lay out no group; the counter holds the last
        // pass alone.
        Frame();
        Assert.Equal(0, LayoutRebuilder.GroupsRebuiltLastPass);

        // One box grows wider: its row is laid out (both axes), and the column above it, and no other row.
        boxes[4][3].SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 35;
        Frame();
        // Two groups, the row and the column, count once per axis: 2 * 2 = 4.
        Assert.Equal(4, LayoutRebuilder.GroupsRebuiltLastPass);
        // Boxes 0 to 2 keep their 20 and box 3 now takes 35, so box 4 starts at 95.
        Assert.Equal(3 * 20 + 35, Place(boxes[4][4]).X, 3);

        // Taller: the rows below move down but need no layout of their own.
        boxes[7][0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 25;
        Frame();
        Assert.Equal(4, LayoutRebuilder.GroupsRebuiltLastPass);
        // Rows 0 to 6 take 70 and row 7 has grown to 25, so row 8 starts at 95 instead of 80.
        Assert.Equal(7 * 10 + 25, Place((RectTransform)boxes[8][0].Parent!).Y, 3);
    }

    [Fact]
    public void A_change_in_a_hidden_branch_waits_until_it_is_shown()
    {
        var (column, boxes) = Table();
        Frame();
        var row = (RectTransform)boxes[2][0].Parent!;
        row.SceneObject.SetActive(false);
        // Lets the column close the gap left by the hidden row first, so that the next pass can
        // show the effect of the box's change alone.
        Frame();
        boxes[2][0].SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 50;
        Frame();
        Assert.Equal(0, LayoutRebuilder.GroupsRebuiltLastPass);
        // The box next to the changed one still has its old place, because the hidden row has not
        // been laid out.
        Assert.Equal(20, Place(boxes[2][1]).X, 3);

        row.SceneObject.SetActive(true);
        // Showing the row brings in the change made while it was hidden: its second box moves from
        // 20 to 50, and the row is back at y 20 below the first two.
        Frame();
        Assert.Equal(50, Place(boxes[2][1]).X, 3);
        Assert.Equal(20, Place(row).Y, 3);
        Assert.Equal(700, column.Rect.Width);
    }

    [Fact]
    public void A_throwing_layout_element_is_reported_and_the_rest_is_laid_out()
    {
        var logs = new List<LogType>();
        EngineLog.MessageReceived += (_, _, t) => logs.Add(t);
        var rt = Rect("Row", _canvas.Transform, new Vector2(300, 50));
        rt.SceneObject.AddComponent<HorizontalLayoutGroup>().ChildForceExpandWidth = false;
        // The faulty element comes before B, so B is laid out correctly just if the pass carries
        // on after the exception.
        Rect("Broken", rt, new Vector2(5, 5)).SceneObject.AddComponent<Broken>();
        var b = Box("B", rt, 60, 20);
        Frame();
        Assert.Contains(LogType.Exception, logs);
        // The faulty element asks for no width, so B starts at the row's left edge, not behind the
        // 5 units that element was created with.
        Assert.Equal(0, Place(b).X, 3);
        Assert.Equal(60, Place(b).Z, 3);
    }

    /// <summary>
    /// Throws in the horizontal step and asks for no room in either direction, so the places of its
    /// siblings can be predicted.
    /// </summary>
    private sealed class Broken : Behaviour, ILayoutElement
    {
        public void CalculateLayoutInputHorizontal() => throw new InvalidOperationException("broken element");
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => 0;
        public float PreferredWidth => 0;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => 0;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }

    [Fact]
    public void A_static_layout_and_a_text_changing_every_frame_allocate_nothing()
    {
        var font = TestFonts.Load();
        try
        {
            var (_, boxes) = Table();
            var texts = new Text[10];
            for (int r = 0; r < 10; r++)
            {
                // The text is added to the box that already has a layout element, so two sources
                // of a preferred width sit on one object.
                texts[r] = boxes[r][0].SceneObject.AddComponent<Text>();
                texts[r].Font = font;
                texts[r].Value = "灯 " + r;
                // The text decides the box's width, not the layout element.
                boxes[r][0].SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = -1;
            }
            var values = new[] { "港口", "港口灯塔", "灯", "灯塔港口码头" };
            // Eight frames go through the four strings twice before anything is measured, so
            // glyphs and buffers needed the first time are already there and do not count.
            for (int i = 0; i < 8; i++)
            {
                texts[3].Value = values[i % values.Length];
                Frame();
            }

            // Twenty frames in which nothing changes, measured apart from the changing text so
            // that a failure tells which of the two allocates.
            Assert.Equal(0, Allocations.Of(() => { for (int i = 0; i < 20; i++) Frame(); }));

            long changing = Allocations.Of(() =>
            {
                for (int i = 0; i < 20; i++)
                {
                    // The strings come from an array made beforehand, as building them here would
                    // itself allocate and spoil the count.
                    texts[3].Value = values[i % values.Length];
                    Frame();
                }
            });
            Assert.Equal(0, changing);
            // The text did move its neighbours: the frames really laid out.
            Assert.Equal(LayoutUtility.GetPreferredWidth(boxes[3][0]), Place(boxes[3][1]).X, 3);
            // The changed row and the column above it, once per axis, so the other nine rows were
            // left alone.
            Assert.Equal(4, LayoutRebuilder.GroupsRebuiltLastPass);
        }
        finally
        {
            EngineObject.DestroyImmediate(font);
        }
    }
}
