using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>One tab of a <see cref="TabControl"/>: the button and the panel it shows.</summary>
[Serializable]
public class TabControlEntry
{
    public SceneObject? panel;
    public Button? tab;

    public SceneObject? Panel => panel;
    public Button? Tab => tab;
}

/// <summary>A row of tab buttons, each showing its panel; the selected tab is not clickable.</summary>
public class TabControl : Behaviour
{
    public List<TabControlEntry> entries = [];
    public int defaultSelectIndex;
    LuaFunction? callFun;

    protected override void Start()
    {
        foreach (var entry in entries)
        {
            var e = entry;
            e.tab?.OnClick.AddListener(() => SelectTab(e));
        }
        if (entries.Count > 0 && defaultSelectIndex >= 0 && defaultSelectIndex < entries.Count) SelectTab(entries[defaultSelectIndex]);
    }

    /// <summary>Appends an entry; one added after the first frame gets no click handling.</summary>
    public void AddEntry(TabControlEntry entry) => entries.Add(entry);

    public void SetSelectTab(int index)
    {
        defaultSelectIndex = index;
        if (index >= 0 && index < entries.Count) SelectTab(entries[index]);
    }

    public void SelectHandler(LuaFunction? fun) => callFun = fun;

    void SelectTab(TabControlEntry selected)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            bool on = ReferenceEquals(entry, selected);
            if (entry.tab is { } tab && tab) tab.Interactable = !on;
            if (entry.panel is { } panel && panel) panel.SetActive(on);
            if (on && callFun is not null) ScriptCall.Run(callFun, i);
        }
    }
}
