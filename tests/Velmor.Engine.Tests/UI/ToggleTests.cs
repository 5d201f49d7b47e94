/*
 * Checks Toggle alone and in a ToggleGroup, through simulated clicks and through code. The
 * constructor builds three toggles whose listeners write to one shared event list, so the order of
 * events across toggles can be checked as well as the final states. Tests that click run a world
 * step first; the one that switches by code needs none.
 */
using System.Numerics;

namespace Velmor.Tests.UI;

/// <summary>Three toggles side by side at screen x 200, 400, 600 (y 300), each with a checkmark, clicked with the mouse.</summary>
public sealed class ToggleTests
{
    readonly ControlWorld _w = new();
    readonly Toggle[] _toggles = new Toggle[3];
    readonly Image[] _checks = new Image[3];
    readonly List<string> _events = new();

    public ToggleTests()
    {
        for (int i = 0; i < 3; i++)
        {
            var go = _w.Rect("t" + i, new Vector2(-200 + 200 * i, 0), new Vector2(100, 100));
            _checks[i] = _w.Rect("Checkmark", Vector2.Zero, new Vector2(50, 50), go.Transform).GetComponent<Image>()!;
            // The checkmark covers the toggle's centre, where the clicks land; this keeps it from
            // being the raycast's target.
            _checks[i].RaycastTarget = false;
            _toggles[i] = go.AddComponent<Toggle>();
            _toggles[i].Graphic = _checks[i];
            // The lambda needs its own copy: a for loop shares one i among its closures, so each
            // toggle would report itself as t3.
            int index = i;
            _toggles[i].OnValueChanged.AddListener(on => _events.Add($"t{index}:{(on ? "on" : "off")}"));
        }
    }

    static Vector2 At(int i) => new(200 + 200 * i, 300);

    string States => string.Concat(_toggles.Select(t => t.IsOn ? "1" : "0"));

    [Fact]
    public void A_click_flips_it_and_the_checkmark_follows()
    {
        _w.Step();
        Assert.False(_checks[0].Enabled);
        _w.Click(At(0));
        Assert.True(_toggles[0].IsOn);
        Assert.True(_checks[0].Enabled);
        _w.Click(At(0));
        Assert.False(_toggles[0].IsOn);
        Assert.False(_checks[0].Enabled);
        Assert.Equal(["t0:on", "t0:off"], _events);
        // The silent setter still updates the checkmark, but the event count stays at two.
        _toggles[0].SetIsOnWithoutNotify(true);
        Assert.True(_checks[0].Enabled);
        Assert.Equal(2, _events.Count);
    }

    /// <summary>Clicks on toggles by index, then the states ("1" on) and the events in order.</summary>
    public static TheoryData<bool, int[], string, string> GroupCases => new()
    {
        // Without switching off: the group starts with its first toggle on; the one on cannot be clicked off.
        { false, [], "100", "t0:on" },
        { false, [1], "010", "t0:on t0:off t1:on" },
        { false, [1, 1], "010", "t0:on t0:off t1:on" },
        { false, [2, 0], "100", "t0:on t0:off t2:on t2:off t0:on" },
        // With switching off: none on at the start, and a click on the one on leaves none.
        { true, [], "000", "" },
        { true, [1], "010", "t1:on" },
        { true, [1, 1], "000", "t1:on t1:off" },
        { true, [0, 2, 2], "000", "t0:on t0:off t2:on t2:off" },
    };

    /// <summary>
    /// In the clicks 2, 0 case, t0 starts on; clicking t2 reports t0:off before t2:on, and clicking
    /// t0 then reports t2:off before t0:on. The toggle being replaced thus reports first.
    /// </summary>
    [Theory, MemberData(nameof(GroupCases))]
    public void A_group_keeps_at_most_one_on(bool allowSwitchOff, int[] clicks, string states, string events)
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        foreach (var t in _toggles) t.Group = group;
        // By the end of this step, before any click, a group that forbids switching off has turned
        // its first toggle on and reported it.
        _w.Step();
        foreach (int i in clicks) _w.Click(At(i));
        Assert.Equal(states, States);
        Assert.Equal(events, string.Join(" ", _events));
        Assert.Equal(states.Count(c => c == '1'), group.ActiveToggles().Count);
        Assert.Equal(states.Select(c => c == '1'), _checks.Select(c => c.Enabled));
    }

    [Fact]
    public void Switching_one_on_by_code_switches_the_others_off_and_leaving_the_group_frees_it()
    {
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        foreach (var t in _toggles) t.Group = group;
        _toggles[0].IsOn = true;
        _toggles[2].IsOn = true;
        Assert.Equal("001", States);
        // The toggle stays on when it leaves, but the group no longer counts or changes it.
        // Switching t1 on therefore gives "011", and switching the group off clears only t1.
        _toggles[2].Group = null;
        _toggles[1].IsOn = true;
        Assert.Equal("011", States);
        group.SetAllTogglesOff();
        Assert.Equal("001", States);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_ignores_clicks()
    {
        _toggles[1].Interactable = false;
        _w.Step();
        _w.Click(At(1));
        Assert.False(_toggles[1].IsOn);
        // The refused click must leave no event either, not just an unchanged state.
        Assert.Empty(_events);
    }
}
