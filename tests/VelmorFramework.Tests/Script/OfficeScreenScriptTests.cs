using System.Numerics;
using Velmor;
using VelmorFramework;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// The sample game's harbour office (game/Lua/Office), run from source through the framework's start-up on a
/// 1280 × 720 screen with the content pack's parcel list, driven with the simulated mouse: scrolling, dragging
/// parcels into the satchel, chat rows and links, the couriers' pages, the pets' carousel and the ticker.
/// </summary>
public sealed class OfficeScreenScriptTests : IDisposable
{
    readonly SimulatedInputBackend _input = new();
    readonly StartupWorld _w;

    public OfficeScreenScriptTests()
    {
        _w = new StartupWorld(1280, 720, input: _input);
        var scripts = Path.Combine(Repository.Root, "game", "Lua");
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories))
            _w.Script(Path.GetRelativePath(scripts, file).Replace('\\', '/'), File.ReadAllText(file));
    }

    public void Dispose() => _w.Dispose();

    static string Content(params string[] parts) => File.ReadAllText(Path.Combine([Repository.Root, "game", "DevContent", .. parts]));

    /// <summary>The game started (no server: port 9 refuses) and the office shown with the content pack's files.</summary>
    void ShowOffice(string? parcels = null)
    {
        Directory.CreateDirectory(_w.Persistent);
        File.WriteAllText(Path.Combine(_w.Persistent, "dev-server.json"), "{\"host\": \"127.0.0.1\", \"tcpPort\": 9, \"httpPort\": 9}");
        _w.Start();
        _w.Step(2);
        Assert.True(GameManager.initialize, string.Join("\n", _w.Texts(LogType.Exception)));
        parcels ??= Content("Parcels", "parcels.tsv");
        Lua("local game = require 'Game' game.courier = { name = '林小港', pinyin = 'LinXiaoGang', session = 7 } " +
            $"game.content = {{ notice = 'notice', news = {LuaString(Content("Notices", "news.txt"))}, parcels = {LuaString(parcels)} }} " +
            "game.ShowScreen('Screens.OfficeScreen')");
        _w.Step(3);
    }

    static string LuaString(string text) => "[==[" + text + "]==]";

    object? Lua(string code) => _w.Lua.GetLuaState()!.DoString(code, "test").FirstOrDefault();

    /// <summary>An object by name, then a path below it ("ParcelCell 1/Icon").</summary>
    static SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var go = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException($"no object {parts[0]}");
        if (parts.Length == 1) return go;
        return go.Transform.Find(parts[1])?.SceneObject ?? throw new InvalidOperationException($"no object {path}");
    }

    static Rect OnScreen(SceneObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(corners);
        float x0 = corners.Min(c => c.X), y0 = corners.Min(c => c.Y), x1 = corners.Max(c => c.X), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Window pixels (origin top left) of the centre of an object.</summary>
    static Vector2 At(SceneObject go) => new(OnScreen(go).Center.X, Screen.Height - OnScreen(go).Center.Y);

    void Click(SceneObject go) => Click(At(go));

    void Click(Vector2 at)
    {
        _input.Click(at);
        _w.Step(2);
    }

    /// <summary>Presses at from, moves to to in steps of a frame, holds still for hold frames and releases there.</summary>
    void Drag(Vector2 from, Vector2 to, int steps = 10, int hold = 0)
    {
        _input.MousePosition = from;
        _input.SetMouseButton(0, true);
        _w.Step();
        for (int i = 1; i <= steps; i++)
        {
            _input.MousePosition = Vector2.Lerp(from, to, i / (float)steps);
            _w.Step();
        }
        _w.Step(hold);
        _input.SetMouseButton(0, false);
        _w.Step(3);
    }

    void Tab(int index)
    {
        Click(Find($"Tab{index}"));
        _w.Step(2);
    }

    static string? Held(string slot) => Find(slot).GetComponent<DragAndDropCell>()!.GetItem()?.SceneObject.Name;

    static IEnumerable<SceneObject> Children(SceneObject go)
    {
        for (int i = 0; i < go.Transform.ChildCount; i++) yield return go.Transform.GetChild(i).SceneObject;
    }

    // The start-up world has no packed catalog; that error is expected, any other is a fault.
    void NoScriptErrors() =>
        Assert.Empty(_w.Texts(LogType.Exception).Concat(_w.Texts(LogType.Error).Where(t => !t.Contains("StreamingAssets.xml"))));

    [Fact]
    public void The_parcel_list_shows_the_content_packs_parcels_and_keeps_only_a_window_of_items()
    {
        ShowOffice();
        var grid = Find("ParcelList").GetComponent<TableView>()!;
        var content = Find("ParcelList/Viewport/Content");
        string Name(SceneObject cell) => cell.Transform.Find("Name")!.SceneObject.GetComponent<Velmor.Text>()!.Value;
        _w.Step(40);   // one item is made per frame
        var first = Children(content).Where(c => c.ActiveSelf).Select(c => c.Name).ToHashSet();
        Assert.Contains("ParcelCell 1", first);
        Assert.Equal("信 Letter", Name(Find("ParcelCell 1")));

        // Halfway down with the wheel over the list: the window holds the middle parcels and no more items than before.
        int live = content.Transform.ChildCount;
        Assert.Equal(grid.viewCount * grid.maxPerLine, live);
        var scroll = Find("ParcelList").GetComponent<ScrollRect>()!;
        _input.MousePosition = At(Find("ParcelList"));
        for (int i = 0; i < 300 && scroll.VerticalNormalizedPosition > 0.5f; i++)
        {
            _input.Scroll(new Vector2(0, -10));
            _w.Step();
        }
        _w.Step(10);
        var items = Children(content).Select(c => c.GetComponent<TableViewItem>()!).Where(i => i.Index >= 0).ToList();
        // Every item in the window shows the parcel of the slot it stands at.
        Assert.All(items, i => Assert.Equal($"ParcelCell {i.Index + 1}", i.SceneObject.Name));
        var shown = items.Select(i => i.Index + 1).ToList();
        Assert.InRange(shown.Min(), 2300, 2600);
        Assert.True(shown.Max() - shown.Min() < 3 * 8, $"a window of lines, not {shown.Min()}..{shown.Max()}");
        Assert.Equal(live, content.Transform.ChildCount);
        Assert.Equal(5000, (long)Lua("return #require('Game').content.parcelList")!);
        NoScriptErrors();
    }

    /// <summary>A window made taller or shorter while the list shows, with the list at its top, middle or end.</summary>
    public static TheoryData<int, float> Resizes => new()
    {
        { 960, 0.5f }, { 560, 0.5f }, { 960, 0f }, { 560, 0f }, { 960, 1f }, { 560, 1f },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void The_parcel_list_follows_a_resized_window_and_fills_the_new_height_where_it_was(int height, float at)
    {
        ShowOffice();
        var list = Find("ParcelList");
        var grid = list.GetComponent<TableView>()!;
        var viewport = Find("ParcelList/Viewport");
        var content = Find("ParcelList/Viewport/Content");
        grid.ScrollToPosition(at);
        _w.Step(40);   // one item is made per frame
        List<TableViewItem> Live() => Children(content).Where(c => c.ActiveSelf).Select(c => c.GetComponent<TableViewItem>()!).Where(i => i.Index >= 0).ToList();
        List<int> InView()
        {
            var view = OnScreen(viewport);
            return Live().Where(i => OnScreen(i.SceneObject) is var r && r.YMax > view.YMin + 1 && r.YMin < view.YMax - 1).Select(i => i.Index).ToList();
        }
        var before = InView();

        Screen.SetResolution(1280, height, false);
        _w.Step(60);

        // The list and the satchel stand in the page from 8 below its top to 8 above its bottom.
        var page = OnScreen(list.Transform.Parent!.SceneObject);
        foreach (var name in new[] { "ParcelList", "Satchel" })
        {
            var box = OnScreen(Find(name));
            Assert.True(MathF.Abs(box.YMax - (page.YMax - 8)) < 1 && MathF.Abs(box.YMin - (page.YMin + 8)) < 1, $"{name} {box} in the page {page}");
        }
        // The live items cover the whole viewport, each showing the parcel of its slot.
        var items = Live();
        Assert.All(items, i => Assert.Equal($"ParcelCell {i.Index + 1}", i.SceneObject.Name));
        var view = OnScreen(viewport);
        var rows = items.Select(i => OnScreen(i.SceneObject)).ToList();
        Assert.True(rows.Min(r => r.YMin) <= view.YMin && rows.Max(r => r.YMax) >= view.YMax,
            $"items from {rows.Min(r => r.YMin)} to {rows.Max(r => r.YMax)} in a viewport from {view.YMin} to {view.YMax}");
        // One run of parcels: as many lines as the new height takes, or up to the list's last parcel.
        var indices = items.Select(i => i.Index).Order().ToList();
        Assert.Equal(Enumerable.Range(indices[0], indices.Count), indices);
        if (indices[^1] < 4999) Assert.Equal(grid.viewCount * grid.maxPerLine, items.Count);
        // Where it was: the top line stays at the top, the end at the end, the middle within a line.
        var after = InView();
        if (at == 1f) Assert.Contains(0, after);
        else if (at == 0f) Assert.Contains(4999, after);
        else Assert.InRange(after.Min() - before.Min(), -3, 3);
        NoScriptErrors();
    }

    [Fact]
    public void A_damaged_parcel_line_is_skipped_with_a_warning_naming_the_file_and_line()
    {
        ShowOffice("# id\tname\tdestination\ticon\tweight\nP1\t灯笼 Lantern\t码头 Quay\tparcel\t1.5\nP2\tbroken\nP3\t茶 Tea\t茶馆 Tea house\tjar\theavy\nP4\t米 Rice\t码头 Quay\tcrate\t3\n");
        Assert.Equal(2, (long)Lua("return #require('Game').content.parcelList")!);
        Assert.Contains(_w.LogLines(), l => l.Contains("Parcels/parcels.tsv line 3: expected id, name, destination, icon and weight; skipped"));
        Assert.Contains(_w.LogLines(), l => l.Contains("Parcels/parcels.tsv line 4:"));
        Assert.Equal("米 Rice", Find("ParcelCell 2").Transform.Find("Name")!.SceneObject.GetComponent<Velmor.Text>()!.Value);
    }

    [Fact]
    public void Without_a_parcel_list_the_tab_says_so()
    {
        ShowOffice("");
        Assert.Null(SceneObject.Find("ParcelList"));
        Assert.Contains("No parcel list", Find("NoParcels").GetComponent<Velmor.Text>()!.Value);
        NoScriptErrors();
    }

    [Fact]
    public void Parcels_move_into_the_satchel_slots_swap_and_the_stamps_hand_out_copies()
    {
        ShowOffice();
        var icon = At(Find("ParcelCell 1").Transform.Find("Icon")!.SceneObject);
        Drag(icon, At(Find("Slot1")));
        Assert.Equal("Parcel 1", Held("Slot1"));
        Assert.Null(Held("ParcelCell 1/Icon"));   // it left its line

        Drag(At(Find("Stamps")), At(Find("Slot2")));
        Assert.Equal(("Stamp", "Stamp"), (Held("Slot2"), Held("Stamps")));   // a copy; the source keeps its stamp

        Drag(At(Find("Slot1")), At(Find("Slot2")));
        Assert.Equal(("Stamp", "Parcel 1"), (Held("Slot1"), Held("Slot2")));

        // A stamp dropped on the parcel's slot pushes the parcel out of the satchel, back onto its line.
        Drag(At(Find("Stamps")), At(Find("Slot2")));
        _w.Step(2);
        Assert.Equal("Stamp", Held("Slot2"));
        Assert.Equal("Parcel 1", Held("ParcelCell 1/Icon"));
        Assert.Equal("包裹 0  邮票 2   Parcels 0, stamps 2", Find("Satchel/Summary").GetComponent<Velmor.Text>()!.Value);

        // The satchel keeps what it holds while another tab is shown.
        Drag(At(Find("ParcelCell 2/Icon")), At(Find("Slot3")));
        Tab(2);
        Tab(1);
        _w.Step(3);
        Assert.Equal(("Stamp", "Stamp", "Parcel 2"), (Held("Slot1"), Held("Slot2"), Held("Slot3")));
        Assert.Null(Held("ParcelCell 2/Icon"));
        Assert.Equal("包裹 1  邮票 2   Parcels 1, stamps 2", Find("Satchel/Summary").GetComponent<Velmor.Text>()!.Value);
        NoScriptErrors();
    }

    static float Height(SceneObject go) => OnScreen(go).Height;

    [Fact]
    public void Chat_rows_take_the_height_of_their_lines_follow_new_lines_and_a_name_opens_the_couriers_card()
    {
        ShowOffice();
        Tab(2);
        _w.Step(5);
        // The seeded board: a one-line message, and one that wraps over three lines.
        var rows = Enumerable.Range(1, 4).Select(i => SceneObject.Find($"ChatRow {i}")).ToArray();
        Assert.All(rows, Assert.NotNull);
        Assert.True(Height(rows[2]!) > Height(rows[1]!) + 40, $"rows of {Height(rows[1]!)} and {Height(rows[2]!)}");
        var body = Find("ChatRow 1/Body");
        var runs = Children(body).Select(c => c.GetComponent<Velmor.Text>()).Where(t => t is not null).Select(t => t!).ToList();
        Assert.Contains(runs, t => t.Value.Contains("今晚") && t.Color.R > 0.9f && t.Color.B < 0.3f);   // <color=#F0B43C>
        Assert.Contains(runs, t => t.FontSize == 22);                                                 // <size=22>
        Assert.Contains(runs, t => t.Value == "east quay" && t.Transform.Find("Underline") is not null);   // <u>

        // Thirty lines from the server's chat: the list follows them to the end, a view length or so at a time.
        for (int i = 1; i <= 30; i++) Lua($"require('Office.Chat').Add('陈海', 'line {i}')");
        _w.Step(150);
        var last = Find("ChatRow 34");
        var list = OnScreen(Find("ChatList"));
        Assert.True(OnScreen(last).YMin >= list.YMin - 1 && OnScreen(last).YMax <= list.YMax + 1, $"the last row {OnScreen(last)} in the list {list}");
        Assert.Null(SceneObject.Find("ChatRow 1"));   // far above: its cell went back to the pool

        // The name in the last row's header is a link to the courier's card; the card has a way back.
        var header = Find("ChatRow 34/Header");
        var link = header.GetComponent<LinkImageText>()!;
        var box = link.HrefInfos.Single().boxes[0];
        var corners = new Vector3[4];
        ((RectTransform)header.Transform).GetWorldCorners(corners);
        var rect = (RectTransform)header.Transform;
        var world = new Vector2(corners[0].X, corners[0].Y) + (box.Center - rect.Rect.Min);
        Click(new Vector2(world.X, Screen.Height - world.Y));
        Assert.Equal("陈海", Find("CardName").GetComponent<Velmor.Text>()!.Value);
        Assert.False(Find("Page2/ChatTip").ActiveSelf);
        Click(Find("CardBack"));
        _w.Step(2);
        Assert.Null(SceneObject.Find("CourierCard"));
        Assert.True(Find("Page2/ChatTip").ActiveSelf);

        // Tapping the name did not stop the list following: the next line is shown at the end too.
        Lua("require('Office.Chat').Add('林月', 'line 31')");
        _w.Step(30);
        list = OnScreen(Find("ChatList"));
        Assert.True(OnScreen(Find("ChatRow 35")).YMin >= list.YMin - 1, $"the new row {OnScreen(Find("ChatRow 35"))} in the list {list}");
        NoScriptErrors();
    }

    [Fact]
    public void After_a_line_is_sent_with_Enter_or_the_button_the_chat_field_takes_the_next_one()
    {
        ShowOffice();
        Tab(2);
        var field = Find("ChatField").GetComponent<InputField>()!;
        long Lines() => (long)Lua("return #require('Office.Chat').messages")!;
        long seeded = Lines();
        Click(field.SceneObject);
        // Offline, each try is answered by the office's note that the line did not go out, and the line stays to
        // be sent again: what is typed next adds to it.
        _input.Type("hello\n");
        _w.Step(3);
        Assert.True(field.IsFocused, "the field has the focus after Enter");
        _input.Type("!\n");
        _w.Step(3);
        Assert.Equal((seeded + 2, "hello!"), (Lines(), field.Value));
        Click(Find("SendButton"));
        _w.Step(2);
        Assert.Equal(seeded + 3, Lines());
        Assert.True(field.IsFocused, "the field has the focus after the button");
        _input.Type("?");
        _w.Step();
        Assert.Equal("hello!?", field.Value);
        NoScriptErrors();
    }

    [Fact]
    public void Courier_pages_turn_with_a_drag_and_the_marks_follow()
    {
        ShowOffice();
        Tab(3);
        var pages = Find("CourierPages").GetComponent<PageViewEnhance>()!;
        var marks = Find("CourierMarks").GetComponent<PageViewMark>()!.ToggleList;
        Assert.Equal((6, 6), (pages.GetPageCount(), marks.Count));   // the courier who logged in, then the harbour's five
        Assert.Equal([true, false, false, false, false, false], marks.Select(t => t.IsOn));
        string Name(int page, string label = "Name") => pages.GetPage(page)!.Transform.Find(label)!.SceneObject.GetComponent<Velmor.Text>()!.Value;
        Assert.Equal(("林小港", "LinXiaoGang"), (Name(0), Name(0, "Latin")));
        // The player's courier has the pet that follows them on the quay, as the harbour's couriers have theirs.
        Assert.Equal("宠物 Pet: Miso", Name(0, "PetName"));

        var centre = At(Find("CourierPages"));
        for (int turn = 1; turn <= 2; turn++)
        {
            Drag(centre, centre - new Vector2(300, 0));
            _w.Step(90);   // eases onto the page
            Assert.Equal(turn, pages.CurrentPageIndex);
        }
        Assert.Equal([false, false, true, false, false, false], marks.Select(t => t.IsOn));
        Assert.Equal("陈海", Name(2));
        // Settled: only the page in view is active.
        Assert.Equal([2], Enumerable.Range(0, 6).Where(i => pages.GetPage(i) is { ActiveSelf: true }));

        Drag(centre, centre + new Vector2(300, 0));
        _w.Step(90);
        Assert.Equal((1, true), (pages.CurrentPageIndex, marks[1].IsOn));

        // A mark is pressed like a button: the pages follow it, not only the mark's light.
        Click(marks[4].SceneObject);
        _w.Step(90);
        Assert.Equal((4, true), (pages.CurrentPageIndex, marks[4].IsOn));
        Assert.Equal([4], Enumerable.Range(0, 6).Where(i => pages.GetPage(i) is { ActiveSelf: true }));
        Assert.Equal((string)Lua("return require('Office.Roster').couriers[4].name")!, Name(4));
        NoScriptErrors();
    }

    [Theory]
    [InlineData("connected", "")]
    [InlineData("closed", "服务器断开 the server closed the connection")]
    [InlineData("failed", "connection refused by 127.0.0.1:9100 after three attempts")]
    public void The_connection_line_keeps_to_its_side_of_the_greeting(string state, string detail)
    {
        ShowOffice();
        Lua($"local Link = require 'Net.CourierLink' Link.state, Link.detail = '{state}', '{detail}' Link.onChange(Link)");
        _w.Step(3);
        var text = Find("Header/State").GetComponent<Velmor.Text>()!;
        Assert.Contains(detail, text.Value);
        var welcome = OnScreen(Find("Header/Welcome"));
        var line = (RectTransform)text.Transform;
        var verts = text.CachedTextGenerator.Verts;
        Assert.NotEmpty(verts);
        float left = verts.Min(v => v.Position.X) + line.Position.X, right = verts.Max(v => v.Position.X) + line.Position.X;
        Assert.True(left >= welcome.XMax, $"the line starts at {left}, the greeting ends at {welcome.XMax}");
        Assert.True(right <= OnScreen(Find("Header/Ping")).XMin, $"the line ends at {right}, over the ping");
        NoScriptErrors();
    }

    [Fact]
    public void Every_line_of_a_couriers_card_fits_inside_the_card()
    {
        ShowOffice();
        Tab(2);
        _w.Step(5);
        int count = Convert.ToInt32(Lua("return #require('Office.Roster').couriers"));
        for (int i = 1; i <= count; i++)
        {
            Lua($"local R = require('Office.Roster') require('Office.Chat').OpenCard(R.couriers[{i}])");
            _w.Step(2);
            var card = Find("CourierCard");
            var box = OnScreen(card);
            foreach (var text in card.GetComponentsInChildren<Velmor.Text>())
            {
                if (text.SceneObject.Transform.Parent?.Name == "CardBack") continue;
                Assert.True(text.PreferredWidth <= box.Width, $"courier {i}: \"{text.Value}\" is {text.PreferredWidth} wide on a card of {box.Width}");
                var line = OnScreen(text.SceneObject);
                Assert.True(line.YMin >= box.YMin && line.YMax <= box.YMax, $"courier {i}: \"{text.Value}\" at {line} outside the card {box}");
            }
        }
        NoScriptErrors();
    }

    [Fact]
    public void The_pet_carousel_names_the_pet_in_the_centre_after_a_tap_or_a_drag()
    {
        ShowOffice();
        Tab(4);
        _w.Step(60);
        var name = Find("PetName").GetComponent<Velmor.Text>()!;
        var carousel = OnScreen(Find("PetCarousel"));
        float Distance(string pet) => MathF.Abs(OnScreen(Find(pet)).Center.X - carousel.Center.X);
        Assert.Equal("豆子 Bean", name.Value);
        Assert.True(Distance("Pet3") < 2, $"Bean {Distance("Pet3")} from the centre");

        Click(Find("Pet4"));   // a tap brings the pet to the centre
        _w.Step(90);
        Assert.Equal("麻糬 Mochi", name.Value);
        Assert.True(Distance("Pet4") < 2, $"Mochi {Distance("Pet4")} from the centre");
        Assert.True(OnScreen(Find("Pet4")).Width > OnScreen(Find("Pet3")).Width + 20, "the centred pet is the largest");

        var centre = At(Find("PetCarousel"));
        // The pets move 2.2 times as far as the pointer: 190 pixels to the right, held, are two pets back, to Tofu.
        Drag(centre, centre + new Vector2(190, 0), steps: 20, hold: 10);
        _w.Step(120);
        Assert.Equal("豆腐 Tofu", name.Value);
        Assert.True(Distance("Pet2") < 2, $"Tofu {Distance("Pet2")} from the centre");
        NoScriptErrors();
    }

    /// <summary>A tab, the window height it is resized to, and its main box with what lies under it.</summary>
    public static TheoryData<int, int, string, string> TabResizes => new()
    {
        { 2, 560, "ChatList", "ChatField" }, { 2, 960, "ChatList", "ChatField" },
        { 3, 560, "CourierPages", "CourierMarks" }, { 3, 960, "CourierPages", "CourierMarks" },
        { 4, 560, "PetCarousel", "PetName" }, { 4, 960, "PetCarousel", "PetName" },
    };

    [Theory]
    [MemberData(nameof(TabResizes))]
    public void After_a_resize_the_shown_tab_fits_the_new_page_and_keeps_what_was_in_view(int tab, int height, string box, string below)
    {
        ShowOffice();
        Tab(tab);
        _w.Step(60);
        // What the resize should keep: the second courier's page, Mochi in the centre.
        if (tab == 3)
        {
            var centre = At(Find("CourierPages"));
            Drag(centre, centre - new Vector2(300, 0));
            _w.Step(90);
        }
        if (tab == 4)
        {
            Click(Find("Pet4"));
            _w.Step(90);
        }

        Screen.SetResolution(1280, height, false);
        _w.Step(90);

        var page = OnScreen(Find("Pages"));
        var (main, under) = (OnScreen(Find(box)), OnScreen(Find(below)));
        foreach (var (name, r) in new[] { (box, main), (below, under) })
            Assert.True(r.XMin >= page.XMin - 0.5f && r.XMax <= page.XMax + 0.5f && r.YMin >= page.YMin - 0.5f && r.YMax <= page.YMax + 0.5f,
                $"{name} {r} in the page {page}");
        // Clear of what lies under it, and no wider gap than the tab was laid out with.
        Assert.InRange(main.YMin - under.YMax, -0.5f, 30);
        if (tab == 3) Assert.Equal(1, Find("CourierPages").GetComponent<PageViewEnhance>()!.CurrentPageIndex);
        if (tab == 4) Assert.Equal("麻糬 Mochi", Find("PetName").GetComponent<Velmor.Text>()!.Value);
        NoScriptErrors();
    }

    [Fact]
    public void The_news_ticker_runs_in_an_endless_loop_of_evenly_spaced_items()
    {
        ShowOffice();
        var news = Find("Ticker/News");
        int count = news.Transform.ChildCount;
        // The notice's one line and the news; the tides and the weather are not in this content.
        Assert.Equal(Content("Notices", "news.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length + 1, count);
        Lua("require('Office.Ticker').SPEED = 3000");
        var bar = OnScreen(Find("Ticker"));
        float loop = 640f * count;
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 240; frame++)   // 12,000 pixels: past the whole loop twice
        {
            _w.Step();
            foreach (var item in Children(news))
            {
                float x = OnScreen(item).Center.X - bar.Center.X;
                Assert.InRange(x, -loop / 2 - 640, loop / 2 + 740);
                if (MathF.Abs(x) < bar.Width / 2) seen.Add(item.Name);
            }
        }
        Assert.False(Find("Ticker/News").GetComponent<HorizontalLayoutGroup>()!.Enabled);
        var xs = Children(news).Select(i => OnScreen(i).Center.X).Order().ToArray();
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(640, p.Second - p.First, 0.5));
        Assert.Equal(count, seen.Count);   // every line came by
        NoScriptErrors();
    }

    [Fact]
    public void The_office_types_its_greeting_out_one_character_at_a_time()
    {
        ShowOffice();
        var welcome = Find("Welcome").GetComponent<LinkImageText>()!;
        var states = new List<string> { welcome.Value };
        for (int frame = 0; frame < 600 && Lua("return require('Office.Greeting').greeted") is null; frame++)
        {
            _w.Step();
            if (welcome.Value != states[^1]) states.Add(welcome.Value);
        }
        Assert.Equal("LinXiaoGang", Lua("return require('Office.Greeting').greeted"));
        const string line = "欢迎，林小港！  Welcome, LinXiaoGang!";
        string Plain(string s) => System.Text.RegularExpressions.Regex.Replace(s, "<[^>]*>", "");
        Assert.Equal(line, Plain(states[^1]));
        Assert.Equal("LinXiaoGang", System.Text.RegularExpressions.Regex.Match(states[^1], "<color=#EDE6D1>(.*?)</color>").Groups[1].Value);
        // Each step shows one more character of the line than the one before.
        var shown = states.Select(Plain).Where(p => p.Length > 0).ToList();
        Assert.Equal(Enumerable.Range(1, line.Length), shown.Select(p => p.Length));
        Assert.All(shown, p => Assert.StartsWith(p, line));
    }

    public static TheoryData<string, string> HostileChat => new()
    {
        { "<color=#FF0000>王</color>", "a name with markup" },
        { "a b=c>", "<quad name=../../secret.png size=20 width=1 /> an image tag in the text" },
        { "陈海", "<a href=c1>not a link</a> <size=99999>huge</size> <color=#zz>bad</color> <u>never closed" },
        { "陈海", new string('长', 5000) },
        { "", "<<<>>>=<size=>" },
    };

    [Theory]
    [MemberData(nameof(HostileChat))]
    public void A_hostile_chat_line_becomes_a_row_whose_only_link_is_its_senders_card(string from, string text)
    {
        ShowOffice();
        Tab(2);
        Lua($"require('Office.Chat').Add({LuaString(from)}, {LuaString(text)})");
        _w.Step(10);
        var row = Find("ChatRow 5");
        var link = row.Transform.Find("Header")!.SceneObject.GetComponent<LinkImageText>()!;
        int index = (int)(long)Lua($"return require('Office.Roster').Find({LuaString(from)}).index")!;
        Assert.Equal([$"c{index}"], link.HrefInfos.Select(h => h.name));
        // Only the sender's pet or the letter: a picture named in the text is never loaded.
        Assert.DoesNotContain(_w.LogLines(), l => l.Contains("secret.png"));
        // A long line is cut (before a character) to a few lines of the list.
        Assert.True(Height(row) <= 30 + 12 * 26, $"a row of {Height(row)}");
        if (text.Length > 1000)
        {
            var shown = string.Concat(row.Transform.Find("Body")!.SceneObject.GetComponentsInChildren<Velmor.Text>().Select(t => t.Value));
            Assert.EndsWith("…", shown);
            Assert.Equal(new string('长', 133), shown.TrimEnd('…'));
        }
        Assert.Empty(_w.Texts(LogType.Exception));
    }
}
