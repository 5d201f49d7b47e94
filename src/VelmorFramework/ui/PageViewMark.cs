using System.Numerics;
using Velmor;

namespace VelmorFramework;

/// <summary>One toggle per page of a page view, the current page's switched on.</summary>
public class PageViewMark : Behaviour
{
    public ToggleGroup? toggleGroup;
    public Toggle? togglePrefab;
    public PageView? pageView;
    public PageViewEnhance? pageViewEnhance;
    public RectTransform? transform;
    [NonSerialized] readonly List<Toggle> toggleList = [];
    [NonSerialized] bool bound;
    [NonSerialized] PageViewEnhance? turns;

    public IReadOnlyList<Toggle> ToggleList => toggleList;

    protected override void Awake() => Bind();

    // Fields set by a script after the component was added are picked up before the first frame.
    protected override void Start() => Bind();

    void Bind()
    {
        if (bound) return;
        if (pageView is not null && pageView)
        {
            pageView.OnPageChanged = OnPageChanged;
            pageView.OnPageInit = OnPageInit;
        }
        else if (pageViewEnhance is not null && pageViewEnhance)
        {
            pageViewEnhance.OnPageChanged = OnPageChanged;
            pageViewEnhance.OnPageInit = OnPageInit;
            turns = pageViewEnhance;
        }
        else return;
        bound = true;
    }

    void OnPageInit(int count)
    {
        if (togglePrefab is null || !togglePrefab)
        {
            EngineLog.LogWarning($"PageViewMark \"{Name}\": togglePrefab is not set, so the {count} pages have no marks");
            return;
        }
        var parent = transform is not null && transform ? (Transform)transform : Transform;
        for (int i = 0; i < count; i++)
        {
            var toggle = Instantiate(togglePrefab);
            toggle.SceneObject.SetActive(true);
            toggle.Transform.SetParent(parent, true);
            toggle.Transform.LocalScale = Vector3.One;
            toggle.Transform.LocalPosition = Vector3.Zero;
            // Off before it joins: a group that may not be all off would keep a joining toggle on.
            toggle.IsOn = false;
            toggle.Group = toggleGroup;
            // A mark looks like a button: pressing it turns the enhanced view to its page. The older view keeps a
            // window of pages and cannot jump, so its marks only show the page.
            int page = i;
            if (turns is { } view)
                toggle.OnValueChanged.AddListener(on =>
                {
                    if (on && view && view.CurrentPageIndex != page) view.TurnTo(page);
                });
            else toggle.Interactable = false;
            toggleList.Add(toggle);
        }
    }

    void OnPageChanged(int index)
    {
        if (index >= 0 && index < toggleList.Count && toggleList[index]) toggleList[index].IsOn = true;
    }
}
