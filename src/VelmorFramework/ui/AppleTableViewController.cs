using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// The script side of an <see cref="AppleTableView"/>: its data source and delegate. Scripts answer a row's size
/// and reuse identifier by calling <see cref="SetCellHeight"/> and <see cref="SetCellKey"/> from their functions;
/// without those functions the last values set hold for every row.
/// </summary>
public class AppleTableViewController : Behaviour, ITableViewDataSource, ITableViewDelegate
{
    public AppleTableView? tableView;
    [NonSerialized] int numOfCell;
    [NonSerialized] LuaFunction? _updateFunc;
    [NonSerialized] LuaFunction? keyFunc;
    [NonSerialized] LuaFunction? heightFunc;
    public string key4Update = "";
    public int height4Update;

    protected override void Awake()
    {
        if (tableView is null || !tableView) tableView = SceneObject.GetComponent<AppleTableView>();
    }

    AppleTableView? View
    {
        get
        {
            if (tableView is not null && tableView) return tableView;
            EngineLog.LogWarning($"AppleTableViewController \"{Name}\": tableView is not set and there is no AppleTableView beside it");
            return null;
        }
    }

    public void Reload(int numOfCell)
    {
        this.numOfCell = numOfCell;
        Reload();
    }

    public void Reload()
    {
        if (View is not { } view) return;
        view.DataSource = this;
        // Highlights and selections are reported to the log unless something else listens already.
        view.Delegate ??= this;
    }

    public void SetNumOfCell(int num) => numOfCell = num;

    public void SetCellKey(string key) => key4Update = key ?? "";

    public void SetCellHeight(int height) => height4Update = height;

    public void RegisterKeyCallback(LuaFunction keyFunc) => this.keyFunc = keyFunc;

    public void RegisterHeightCallback(LuaFunction heightFunc) => this.heightFunc = heightFunc;

    public void RegisterUpdateCallback(LuaFunction updateFunc) => _updateFunc = updateFunc;

    /// <summary>Loads a cell template through the resource manager (group "Scene") and registers it under <paramref name="key"/>.</summary>
    public void RegisterPrefab(string path, string key)
    {
        var resources = VelmorAppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        var prefab = resources?.LoadPrefab("Scene", path);
        EngineLog.LogWarning(path);
        EngineLog.LogWarning(prefab is null ? "null" : prefab.Name);
        if (prefab is null) return;
        View?.RegisterPrefabForCellReuseIdentifier(prefab, key);
    }

    /// <summary>Registers a template object the script already has.</summary>
    public void RegisterPrefabObject(SceneObject prefab, string key) => View?.RegisterPrefabForCellReuseIdentifier(prefab, key);

    public void SetAutoScrollToEnd(AppleTableView tableView, bool value) => tableView?.SetAutoScrollToEnd(value);

    public void SetScrollToEnd(bool toEnd) => View?.SetScrollToEnd(toEnd);

    public void RegisterOnScrollValueChangedFunc(LuaFunction luaFunc)
    {
        if (View is { } view) view.OnCustomValueChangedFunc = luaFunc;
    }

    public int NumberOfRowsInTableView(ITableView tableView) => numOfCell;

    public float SizeForRowInTableView(ITableView tableView, int row)
    {
        if (heightFunc is { } f) ScriptCall.Run(f, row);
        return height4Update;
    }

    public AppleTableViewCell? CellForRowInTableView(ITableView tableView, int row)
    {
        if (keyFunc is { } k) ScriptCall.Run(k, row);
        var cell = tableView.ReusableCellForRow(key4Update, row);
        if (cell is not null && _updateFunc is { } u) ScriptCall.Run(u, row, cell.SceneObject);
        return cell;
    }

    public void TableViewDidHighlightCellForRow(ITableView tableView, int row) =>
        EngineLog.Log("TableViewDidHighlightCellForRow : " + row);

    public void TableViewDidSelectCellForRow(ITableView tableView, int row) =>
        EngineLog.Log("TableViewDidSelectCellForRow : " + row);
}
