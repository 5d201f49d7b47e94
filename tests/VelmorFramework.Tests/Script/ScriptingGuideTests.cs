/*
 * Turns each Lua block of the guide into a test case, identified by the line its code starts on. A
 * case looks up the setup code for the block's first line in Needs, builds one chunk from a
 * prologue, that setup and the example, and runs it in a newly started client. Prints with an
 * expected value are rewritten to record what they would show, and the record is compared with the
 * values written in the guide. A separate test keeps Needs and the guide's examples matched in
 * both directions.
 */
using System.Text;
using System.Text.RegularExpressions;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework.Tests.Script;

/// <summary>
/// Runs every ```lua example of docs/scripting.md in the started client, so that the guide and the script surface
/// cannot drift apart. A line "print(x)  --> v" must print v.
/// </summary>
public sealed partial class ScriptingGuideTests : IDisposable
{
    static readonly string GuidePath = Path.Combine(Repository.Root, "docs", "scripting.md");

    // An input field with its text, placeholder and a pinyin label, as a login screen has them.
    const string Field =
        "local go = Velmor.SceneObject('name field', typeof(Velmor.RectTransform)) go:AddComponent(typeof(Velmor.Image)) " +
        "local text = Velmor.SceneObject('text', typeof(Velmor.RectTransform)):AddComponent(typeof(Velmor.Text)) " +
        "local hint = Velmor.SceneObject('hint', typeof(Velmor.RectTransform)):AddComponent(typeof(Velmor.Text)) " +
        "local pinyin = Velmor.SceneObject('pinyin', typeof(Velmor.RectTransform)):AddComponent(typeof(Velmor.Text)) " +
        "local function login(name) end " +
        "local field = go:AddComponent(typeof(Velmor.InputField)) field.TextComponent = text";

    // A UI object maker, as the controls' examples use it.
    const string UI = "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end";

    /// <summary>What each example takes for granted, keyed by the start of its first line (one line of Lua each).</summary>

    static readonly Dictionary<string, string> Needs = new()
    {
        ["-- Common/Tides.lua"] = "",
        ["ScriptsReloaded:Add("] = "",
        ["local SceneObject, Vector3"] = "",
        ["local sign = Velmor.SceneObject(\"harbour sign\")"] = "",
        ["local ok, err = pcall"] = "",
        ["local box = Velmor.Bounds"] = "",
        ["local v = Velmor.Vector3(1, 2, 3)"] = "",
        ["local parts ="] = "",
        ["local function onFocus"] = Field,
        ["local Player = {}"] = "",
        ["coroutine.start("] = "",
        ["local cjson = require"] = "",
        ["local safe = require"] = "local reply = '{\"hp\": 10,'",
        ["local cam = "] = "",
        ["local template = "] = "",
        ["local function ui(name, parent)"] = "",
        ["local canvasObject = Velmor.SceneObject(\"hud\""] = "",
        ["local clip = Velmor.AnimationClip"] = "local go = Velmor.SceneObject('swing')",
        ["go:SetActive(false)"] = "local go = Velmor.SceneObject('effect')",
        ["local spot = VelmorFramework.LuaHelper.GetSamplePosition"] = "",
        ["local pet = go:AddComponent(typeof(Velmor.Animator))"] = "local go = Velmor.SceneObject('pet')",
        ["local line = go:AddComponent(typeof(Velmor.LineRenderer))"] = "local go = Velmor.SceneObject('rope')",
        ["local Codec = "] = "local path = tmp .. '/notes.txt'",
        ["-- listPath: the pack's signed content list"] = "local listPath, zipPath = tmp .. '/content.list', tmp .. '/notes.txt'",
        ["local ok, err = VelmorFramework.AtomicFile"] = "local path, text = tmp .. '/save.txt', 'gold=120'",
        ["local task"] = "local zipPath, outDir, folder, bar = tmp .. '/pack.zip', tmp .. '/out', tmp .. '/folder', {}",
        ["VelmorFramework.ConvertHzToPz_Gb2312"] = "",
        ["local Net = VelmorFramework.Network"] = "",
        ["local brainCam = Velmor.Camera.Main"] = "Velmor.SceneObject('Main Camera'):AddComponent(typeof(Velmor.Camera)).SceneObject.Tag = 'MainCamera'; courier = Velmor.SceneObject('Courier')",
        ["Cutscene = {}"] = "cutObject = Velmor.SceneObject('Cut'); director = cutObject:AddComponent(typeof(Velmor.TimelineDirector))",
        ["local collider = follow:AddComponent"] = "local brainCam = Velmor.Camera.Main; local follow = Velmor.SceneObject('Follow camera'); local vcam = follow:AddComponent(typeof(Velmor.VirtualCamera)); local label = {}",
        ["local blur = brainCam"] = "local brainCam = Velmor.SceneObject('Main Camera'):AddComponent(typeof(Velmor.Camera))",
        ["local manager = VelmorFramework.LuaHelper.GetNetManager()"] =
            "local url, savePath, path, bar = 'http://127.0.0.1:9/none', tmp .. '/download.bin', tmp .. '/notes.txt', {}",
        ["local field = go:AddComponent"] = Field.Replace("local field = go:AddComponent(typeof(Velmor.InputField)) field.TextComponent = text", ""),
        ["local events = Velmor.EventSystem.Current"] =
            "if Velmor.EventSystem.Current == nil then Velmor.SceneObject('EventSystem'):AddComponent(typeof(Velmor.EventSystem)) end " +
            "local sendButton = Velmor.SceneObject('Send', typeof(Velmor.RectTransform))",
        ["local view = ui('mail list')"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local content = ui('mails') " +
            "content.Transform.SizeDelta = Velmor.Vector2(100, 400)",
        ["local S = VelmorFramework.FScrollPage"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local go, content, nameLabel = ui('carousel'), ui('pets'), ui('name'):AddComponent(typeof(Velmor.Text)) " +
            "go:AddComponent(typeof(Velmor.Image)) content.Transform:SetParent(go.Transform, false) " +
            "for i = 1, 3 do ui('pet' .. i).Transform:SetParent(content.Transform, false) end " +
            "local pets, openPet = { 'Miso', 'Tofu', 'Bean' }, function(id) end",
        ["local grid = listObject"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local listObject, viewport, content = ui('listObject'), ui('Viewport'), ui('Content') viewport.Transform:SetParent(listObject.Transform, false) content.Transform:SetParent(viewport.Transform, false) local scroll = listObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = content.Transform scroll.Horizontal = false local cellTemplate = ui('cell') cellTemplate:AddComponent(typeof(Velmor.Text)) local parcels = {} for i = 1, 100 do parcels[i] = 'parcel ' .. i end",
        ["local bag = bagObject"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local bagObject, viewport, content = ui('bagObject'), ui('Viewport'), ui('Content') viewport.Transform:SetParent(bagObject.Transform, false) content.Transform:SetParent(viewport.Transform, false) local scroll = bagObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = content.Transform scroll.Horizontal = false local cellTemplate = ui('cell') cellTemplate.Transform.SizeDelta = Velmor.Vector2(100, 40)",
        ["local mail = mailObject"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local mailObject, viewport, content = ui('mailObject'), ui('Viewport'), ui('Content') viewport.Transform:SetParent(mailObject.Transform, false) content.Transform:SetParent(viewport.Transform, false) local scroll = mailObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = content.Transform scroll.Horizontal = false content:AddComponent(typeof(Velmor.VerticalLayoutGroup))",
        ["local chat = chatObject"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local chatObject, viewport, content = ui('chatObject'), ui('Viewport'), ui('Content') viewport.Transform:SetParent(chatObject.Transform, false) content.Transform:SetParent(viewport.Transform, false) local scroll = chatObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = content.Transform scroll.Horizontal = false local line = ui('line') line:AddComponent(typeof(Velmor.Text)).Value = 'See you at the quay'",
        ["local view = chatObject:AddComponent"] =
            "local chatObject, lineTemplate = Velmor.SceneObject('chat', typeof(Velmor.RectTransform)), Velmor.SceneObject('line', typeof(Velmor.RectTransform)) " +
            "lineTemplate:SetActive(false) lineTemplate:AddComponent(typeof(VelmorFramework.AppleTableViewCellController)).reuseId = 'line' " +
            "local messages = { 'hello', 'a longer message that wraps over more than one line of the chat' }",
        ["local pages = pagesObject:AddComponent"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local pagesObject, marksObject, cardTemplate = ui('couriers'), ui('marks'), ui('card') " +
            "local content = ui('content') content.Transform:SetParent(pagesObject.Transform, false) " +
            "local scroll = pagesObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = content.Transform scroll.Vertical = false " +
            "cardTemplate:SetActive(false) cardTemplate.Transform.SizeDelta = Velmor.Vector2(200, 100) " +
            "local dotGroup = marksObject:AddComponent(typeof(Velmor.ToggleGroup)) local dot = ui('dot') dot:SetActive(false) local dotToggle = dot:AddComponent(typeof(Velmor.Toggle)) " +
            "local couriers = { 'Ada', 'Bo', 'Cy' }",
        ["local ticker = tickerObject:AddComponent"] =
            "local tickerObject, news = Velmor.SceneObject('ticker', typeof(Velmor.RectTransform)), Velmor.SceneObject('news', typeof(Velmor.RectTransform)) " +
            "news.Transform:SetParent(tickerObject.Transform, false) for i = 1, 3 do Velmor.SceneObject('item', typeof(Velmor.RectTransform)).Transform:SetParent(news.Transform, false) end " +
            "local scroll = tickerObject:AddComponent(typeof(Velmor.ScrollRect)) scroll.Content = news.Transform scroll.Vertical = false",
        ["local Cell = VelmorFramework.DragAndDropCell"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local stampsObject, slot = ui('stamps'), ui('slot'):AddComponent(typeof(VelmorFramework.DragAndDropCell)) " +
            "stampsObject:AddComponent(typeof(Velmor.Image)) slot.SceneObject:AddComponent(typeof(Velmor.Image)) " +
            "local parcelItem = ui('parcel') parcelItem:AddComponent(typeof(Velmor.Image)) " +
            "parcelItem = parcelItem:AddComponent(typeof(VelmorFramework.DragAndDropItem)) " +
            "local function satchelFull() return false end",
        ["local rich = box:AddComponent"] =
            "local function ui(name) return Velmor.SceneObject(name, typeof(Velmor.RectTransform)) end local box, stampIcon = ui('chat line'), ui('stamp icon') box.Transform.SizeDelta = Velmor.Vector2(400, 200)",
        ["local catcher = overlay:AddComponent"] = "local overlay = Velmor.SceneObject('overlay', typeof(Velmor.RectTransform)) overlay:AddComponent(typeof(Velmor.Image))",
        ["local chat = line:AddComponent"] = "local line = Velmor.SceneObject('chat line', typeof(Velmor.RectTransform)) line.Transform.SizeDelta = Velmor.Vector2(400, 60)",
        ["local resources = VelmorFramework.LuaHelper.GetResManager()"] = "",
        ["local H = VelmorFramework.LuaHelper"] = "",
        ["local send = Velmor.SceneObject"] = "",
        ["local clicks = 0"] = "",
        ["local group = ui(\"Tabs\")"] = UI + " local function showPanel(name) end",
        ["local slider = ui(\"Volume\")"] = UI + " local function setVolume(v) end",
        ["local dropdown = ui(\"Window size\")"] = UI + " local function setWindowSize(index) end",
        ["local rope = post:AddComponent"] =
            "local post, lantern, courier, master = Velmor.SceneObject('post'), Velmor.SceneObject('lantern'), Velmor.SceneObject('courier'), Velmor.SceneObject('master')",
        ["local bell = VelmorFramework.AudioClipCombine"] =
            "local ding, dong, hum = Velmor.AudioClip.Create('ding', 100, 1, 44100), Velmor.AudioClip.Create('dong', 50, 1, 44100), Velmor.AudioClip.Create('hum', 25, 1, 44100)",
        ["local scenes = VelmorFramework.LuaHelper.GetSceneManager()"] =
            "local resources, position = VelmorFramework.LuaHelper.GetResManager(), Velmor.Vector3(0, 0, 0)",
    };

    /// <summary>
    /// Passes on only the line number, so a failing case points at its place in the guide; the test
    /// reads the block again by that number.
    /// </summary>
    public static TheoryData<int> Examples()
    {
        var data = new TheoryData<int>();
        foreach (var e in Blocks()) data.Add(e.Line);
        return data;
    }

    /// <summary>
    /// Singleline lets the dot cross line breaks, and Multiline lets ^ match at each line start.
    /// The lazy group therefore ends at the first line that begins with a closing fence, and its
    /// text keeps the line break before that fence.
    /// </summary>
    [GeneratedRegex(@"^```lua\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex LuaBlock();

    /// <summary>The guide's Lua blocks with the line their code starts on.</summary>
    static List<(int Line, string Code)> Blocks()
    {
        // The pattern and the line count both rely on a bare \n, so a checkout with Windows line
        // endings has to be normalised first.
        var text = File.ReadAllText(GuidePath).Replace("\r\n", "\n");
        return LuaBlock().Matches(text)
            .Select(m => (Line: text[..m.Groups[1].Index].Count(c => c == '\n') + 1, Code: m.Groups[1].Value))
            .ToList();
    }

    /// <summary>
    /// Needs a line break in the code, or the range end would be -1 and throw. A block with any
    /// code has one, because the closing fence must start a line.
    /// </summary>
    static string FirstLine(string code) => code[..code.IndexOf('\n')];

    /// <summary>
    /// xUnit creates the test class anew for each case, so no example sees objects or globals that
    /// another left in its Lua state.
    /// </summary>
    readonly StartupWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Checks the table as a whole, so that a new or reworded example is reported with its first
    /// line, instead of only as a failed lookup in the test that runs it.
    /// </summary>
    [Fact]
    public void Every_example_has_its_needs_listed_once()
    {
        var firstLines = Blocks().Select(b => FirstLine(b.Code)).ToList();
        // Exactly one key must be a prefix of the first line, since the running test uses Single,
        // which throws on none and on several. Keys with a common start must be long enough to
        // differ: "local view = ui('mail list')" and "local view = chatObject:AddComponent" work,
        // while a further key "local view = " would make both examples ambiguous.
        var unlisted = firstLines.Where(l => Needs.Keys.Count(k => l.StartsWith(k, StringComparison.Ordinal)) != 1).ToList();
        // The other direction: a key that no example starts with is left over from a removed or
        // reworded example. Two examples may share one key, as only a single match is asked for
        // here.
        var unused = Needs.Keys.Where(k => !firstLines.Any(l => l.StartsWith(k, StringComparison.Ordinal))).ToList();
        Assert.True(unlisted.Count == 0, "add these examples to ScriptingGuideTests.Needs (exactly one key each):\n" + string.Join("\n", unlisted));
        Assert.True(unused.Count == 0, "no example starts with:\n" + string.Join("\n", unused));
    }

    /// <summary>
    /// Runs one example from a clean client to the comparison of its prints. It fails on a Lua
    /// error in the chunk, on a printed value that differs from the guide, and on an exception
    /// logged by the engine.
    /// </summary>
    [Theory, MemberData(nameof(Examples))]
    public void The_example_runs_in_the_client(int line)
    {
        // Single is enough because two blocks cannot start on the same line.
        var code = Blocks().Single(b => b.Line == line).Code;
        var needs = Needs.Single(n => FirstLine(code).StartsWith(n.Key, StringComparison.Ordinal)).Value;
        // Scripts reach only the game's folders, so the examples' files live in the persistent one.
        var tmp = Path.Combine(_w.Persistent, "guide");
        // Also creates the "guide" folder above it. The files must exist before the chunk runs,
        // because setup code in Needs names them, such as tmp .. '/notes.txt' and tmp ..
        // '/folder'.
        Directory.CreateDirectory(Path.Combine(tmp, "folder"));
        File.WriteAllText(Path.Combine(tmp, "notes.txt"), "gold=120");
        File.WriteAllText(Path.Combine(tmp, "folder", "a.txt"), "a");
        // An empty entry script lets start-up run without adding anything of its own to what the
        // example sees.
        _w.Script("Main.lua", "");
        _w.Start();
        _w.Step(2);
        var lua = _w.Lua.GetLuaState()!;
        // Setup code and examples build their paths by appending '/...' to this global, so the
        // separators are made the same on Windows. It must be set before the chunk runs.
        lua.Globals["tmp"] = tmp.Replace('\\', '/');

        // every line keeps its number in the guide; prints with an expected value are checked, the others are quiet
        var chunk = new StringBuilder();
        chunk.Append("local shown = {} guide_shown = shown ")
             .Append("local function print(...) for i = 1, select('#', ...) do tostring((select(i, ...))) end end ")
             .Append("local function expect(line, ...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end shown[#shown + 1] = line .. ':' .. table.concat(t, ' ') end ")
             .Append(needs).Append('\n', line - 1);
        var expected = new List<string>();
        // Trimming the final line break keeps Split from giving an empty last element.
        var codeLines = code.TrimEnd('\n').Split('\n');
        for (int i = 0; i < codeLines.Length; i++)
        {
            var l = codeLines[i];
            int arrow = l.IndexOf("--> ", StringComparison.Ordinal);
            // Both conditions are needed: an arrow in another statement or in a plain comment is
            // left alone, and a print without an arrow goes to the quiet version.
            if (arrow >= 0 && l.TrimStart().StartsWith("print(", StringComparison.Ordinal))
            {
                var value = l[(arrow + 4)..];
                // Text from the first " (" on is a remark for the reader and not part of the
                // value: "--> 3 (rounded)" expects "3". A printed value that itself contains " ("
                // can therefore not be written in full.
                int note = value.IndexOf(" (", StringComparison.Ordinal);
                expected.Add($"{line + i}:{(note >= 0 ? value[..note] : value).Trim()}");
                // Puts the guide's line number in as the first argument. Replace changes each
                // "print(" on the line while only one expected entry was added, so a checked line
                // should hold a single print.
                l = l.Replace("print(", $"expect({line + i}, ");
            }
            // One line goes out for each line read, rewritten or not; adding or dropping one would
            // shift the numbers of all that follow.
            chunk.Append(l).Append('\n');
        }
        // The chunk name and the kept numbering make a Lua error name the line of the guide where
        // it happened.
        lua.DoString(chunk.ToString(), "scripting.md");
        // Gives coroutines and frame callbacks started by the example three frames to run. This
        // comes before the record is read, so prints they make in that time count too.
        _w.Step(3);

        // A second chunk can reach the record only through the global, as shown itself was local
        // to the first.
        var shown = (LuaTable)lua.DoString("return guide_shown", "shown")[0]!;
        // Lua arrays start at 1, hence the range. The lists are compared in order, so a missing
        // print, a repeated one (as in a loop) or one that runs later than its place in the guide
        // fails the case.
        Assert.Equal(expected, Enumerable.Range(1, shown.Length).Select(i => (string)shown[i]!).ToList());
        // Catches failures that were logged during the frames instead of being thrown out of
        // DoString.
        Assert.Empty(_w.Texts(LogType.Exception));
    }
}
