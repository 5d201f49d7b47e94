using System.Numerics;
using Velmor;

/// <summary>
/// Clips the particle systems and meshes below it to its mask rectangle: each gets its own material with the
/// clip shader ("Particles/UIMaskParticle"), whose "_ClipRect" is the rectangle's world bounds (x min, y min, x max,
/// y max on the world XY plane). Put it on a scroll view: the rectangle follows every scroll, and the children are
/// collected again when the scroll content's child count changes. The rectangle is the view's own mask, or its
/// own rectangle when it has none.
/// </summary>
public class UIParticleMask : Behaviour
{
    [NonSerialized] RectMask2D? rawMask;
    [NonSerialized] ParticleSystem[] particles = [];
    [NonSerialized] MeshRenderer[] renders = [];
    [NonSerialized] List<Material> materials = [];
    [NonSerialized] int contentChildNum;

    [NonSerialized] Transform? content;
    [NonSerialized] ScrollRect? scroll;
    [NonSerialized] Action<Vector2>? onScroll;
    [NonSerialized] readonly Vector3[] corners = new Vector3[4];
    [NonSerialized] int createdFrame;
    [NonSerialized] int settling = 2;
    [NonSerialized] int screenWidth;
    [NonSerialized] int screenHeight;

    /// <summary>The materials that carry the clip rectangle, one per collected particle system and mesh renderer.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>The rectangle last set: x min, y min, x max, y max in world space.</summary>
    public Vector4 ClipRect { get; private set; }

    protected override void Awake()
    {
        createdFrame = Time.FrameCount;
        rawMask = GetComponent<RectMask2D>();
        var own = GetComponent<ScrollRect>();
        content = own is not null && own.Content is { } c && c ? c : Transform;
        Collect();
        contentChildNum = content.ChildCount;
        scroll = GetComponentInParent<ScrollRect>(true);
        if (scroll is not null)
        {
            onScroll = _ => SetClip();
            scroll.OnValueChanged.AddListener(onScroll);
        }
        SetClip();
    }

    protected override void Update()
    {
        if (content is null || !content || content.ChildCount == contentChildNum) return;
        Collect();
        SetClip();
        contentChildNum = content.ChildCount;
    }

    protected override void LateUpdate()
    {
        // A canvas made along with the mask is placed when it is first drawn, and again when the screen changes
        // size: the rectangle is taken once more in each of the two frames after creation and after a resize.
        bool resized = Screen.Width != screenWidth || Screen.Height != screenHeight;
        if (resized) settling = 2;
        if (settling == 0 || Time.FrameCount == createdFrame && !resized) return;
        settling--;
        SetClip();
    }

    protected override void OnDestroy()
    {
        if (scroll is not null && scroll && onScroll is not null) scroll.OnValueChanged.RemoveListener(onScroll);
    }

    /// <summary>
    /// Gives every particle system and mesh renderer below its own material with the clip shader. The list is made
    /// anew each time: the materials of children that left drop out, and a child collected before keeps its material.
    /// </summary>
    void Collect()
    {
        var clip = Shader.Find(Shader.ClipRectParticlesName)!;
        particles = GetComponentsInChildren<ParticleSystem>(true);
        renders = GetComponentsInChildren<MeshRenderer>(true);
        var before = materials;
        materials = new List<Material>(particles.Length + renders.Length);
        foreach (var ps in particles)
        {
            var m = ps.Material;
            if (m is null || !m || !before.Contains(m))
            {
                m = m is not null && m ? new Material(m) { Name = m.Name + " (Clipped)" } : new Material(clip);
                ps.Material = m;
            }
            m.Shader = clip;
            materials.Add(m);
        }
        foreach (var r in renders)
        {
            var m = r.Material;
            m.Shader = clip;
            materials.Add(m);
        }
    }

    /// <summary>Sets the mask's world rectangle (bottom-left and top-right corners) on every collected material.</summary>
    void SetClip()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
        var rect = rawMask is not null && rawMask && rawMask.Transform is RectTransform masked ? masked : Transform as RectTransform;
        if (rect is null) return;
        rect.GetWorldCorners(corners);
        var clip = new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        ClipRect = clip;
        foreach (var m in materials)
            if (m) m.SetVector("_ClipRect", clip);
    }
}
