namespace Velmor;

/// <summary>
/// Keeps at most one of its toggles on: switching one on switches the others off. Unless
/// <see cref="AllowSwitchOff"/>, the toggle that is on cannot be switched off by a click, and when the group
/// starts with none on, its first toggle is switched on.
/// </summary>
public class ToggleGroup : Behaviour
{
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles registered now (enabled ones whose group is this), in the order they joined.</summary>
    public List<Toggle> Toggles => new(_toggles);

    protected override void Start() => EnsureValidState();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Switches every toggle but <paramref name="toggle"/> off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // By index from a copy: a listener may move toggles between groups.
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !other || !other.IsOn) continue;
            other.ForceOff(sendCallback);
        }
    }

    /// <summary>Whether a toggle of the group is on.</summary>
    public bool AnyTogglesOn() => AnyTogglesOn(null);

    internal bool AnyTogglesOn(Toggle? except)
    {
        foreach (var t in _toggles)
            if (t && t.IsOn && !ReferenceEquals(t, except)) return true;
        return false;
    }

    /// <summary>The toggles that are on (one at most, unless they were set while the group was off).</summary>
    public List<Toggle> ActiveToggles() => _toggles.Where(t => t && t.IsOn).ToList();

    /// <summary>The first toggle that is on, or none.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t && t.IsOn);

    /// <summary>Switches them all off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t && t.IsOn) t.ForceOff(sendCallback);
    }

    /// <summary>One toggle on when the group needs one, and never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].IsOn = true;
        var on = ActiveToggles();
        for (int i = 1; i < on.Count; i++) on[i].IsOn = false;
    }
}
