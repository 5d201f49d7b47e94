using System.Numerics;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// Gives the 3D text on its object a coloured copy drawn behind it, offset a little on screen. The copy is a child
/// named "outline", made before the first frame: it draws with a copy of the text's material whose render queue is
/// one lower (so it comes first) and whose "_Color" is <see cref="outlineColor"/>, and stands where the text stands
/// moved up by the step on screen, seen through the main camera. The step is <see cref="pixelSize"/> screen pixels,
/// twice that on a screen wider or taller than <see cref="doubleResolution"/> when <see cref="resolutionDependant"/>
/// is set. <see cref="UpdateView"/> copies the text's settings to the copy again after the text changed.
/// </summary>
public class TextOutline : Behaviour
{
    public float pixelSize = 0.01f;
    public Color outlineColor = new(0, 1, 0, 1);
    public bool resolutionDependant;
    public int doubleResolution = 1024;
    TextMesh? textMesh;
    MeshRenderer? meshRenderer;
    SceneObject? outline;

    protected override void Start()
    {
        textMesh = GetComponent<TextMesh>();
        meshRenderer = GetComponent<MeshRenderer>();
        if (textMesh is null || !textMesh || meshRenderer is null || !meshRenderer)
        {
            EngineLog.LogWarning($"TextOutline on \"{SceneObject.Name}\" needs a TextMesh on the same object");
            return;
        }
        var own = meshRenderer.SharedMaterial is { } m && m ? m : Material.DefaultMaterial;

        var other = outline = new SceneObject("outline");
        other.Transform.SetParent(Transform, false);
        other.Transform.LocalScale = Vector3.One;
        other.AddComponent<TextMesh>();
        var renderer = other.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material(own) { RenderQueue = own.RenderQueue - 1 };
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.ReceiveShadows = false;
        renderer.SharedMaterial.SetColor("_Color", outlineColor);
        renderer.SortingLayerId = meshRenderer.SortingLayerId;
        renderer.SortingLayerName = meshRenderer.SortingLayerName;

        if (Camera.Main is { } camera)
        {
            var screenPoint = camera.WorldToScreenPoint(Transform.Position);
            other.Transform.Position = camera.ScreenToWorldPoint(screenPoint + GetOffset(0) * Step);
        }
        UpdateView();
    }

    /// <summary>The screen offset in pixels: <see cref="pixelSize"/>, doubled on a large screen when asked for.</summary>
    [LuaHide]
    public float Step =>
        resolutionDependant && (Screen.Width > doubleResolution || Screen.Height > doubleResolution) ? pixelSize * 2 : pixelSize;

    /// <summary>
    /// Copies the text's current settings, its sorting layer and the outline colour to every 3D text among the
    /// children; the outline's alpha becomes the square of the text's.
    /// </summary>
    public void UpdateView()
    {
        if (textMesh is null || !textMesh || meshRenderer is null || !meshRenderer) return;
        float alpha = textMesh.Color.A;
        outlineColor.A = alpha * alpha;
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.SceneObject.GetComponent<TextMesh>() is not { } other || !other) continue;
            other.Color = outlineColor;
            other.Text = textMesh.Text;
            other.Alignment = textMesh.Alignment;
            other.Anchor = textMesh.Anchor;
            other.CharacterSize = textMesh.CharacterSize;
            other.Font = textMesh.Font;
            other.FontSize = textMesh.FontSize;
            other.FontStyle = textMesh.FontStyle;
            other.RichText = textMesh.RichText;
            other.TabSize = textMesh.TabSize;
            other.LineSpacing = textMesh.LineSpacing;
            other.OffsetZ = textMesh.OffsetZ;
            if (other.GetComponent<MeshRenderer>() is not { } renderer || !renderer) continue;
            renderer.SortingLayerId = meshRenderer.SortingLayerId;
            renderer.SortingLayerName = meshRenderer.SortingLayerName;
            // The copy made in Start belongs to the outline already; any other child gets its own on first use.
            var material = ReferenceEquals(child.SceneObject, outline) && renderer.SharedMaterial is { } own && own ? own : renderer.Material;
            material.SetColor("_Color", outlineColor);
        }
    }

    /// <summary>One of eight screen directions, by <paramref name="i"/> mod 8 clockwise from up; a negative remainder gives none.</summary>
    [LuaHide]
    public static Vector3 GetOffset(int i) => (i % 8) switch
    {
        0 => new Vector3(0, 1, 0),
        1 => new Vector3(1, 1, 0),
        2 => new Vector3(1, 0, 0),
        3 => new Vector3(1, -1, 0),
        4 => new Vector3(0, -1, 0),
        5 => new Vector3(-1, -1, 0),
        6 => new Vector3(-1, 0, 0),
        7 => new Vector3(-1, 1, 0),
        _ => Vector3.Zero,
    };
}
