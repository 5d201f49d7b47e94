using System.Numerics;

namespace Velmor.Client;

/// <summary>
/// What the first scene shows before the game's own screens: the title in Chinese and Latin letters on the
/// canvas and a slowly turning lit cube. The framework removes it with <see cref="Hide"/> once the game starts.
/// </summary>
internal sealed class TitleScreen : Behaviour
{
    public const string Title = "灯笼港 Lantern Harbour";
    public const string Subtitle = "Velmor 客户端 · 正在启动 starting";

    public SceneObject? Cube { get; private set; }
    public Text? TitleText { get; private set; }

    public static TitleScreen Create(Transform canvas)
    {
        var root = new SceneObject("TitleScreen", typeof(RectTransform));
        root.Transform.SetParent(canvas, false);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var screen = root.AddComponent<TitleScreen>();

        screen.TitleText = AddText(rt, "Title", Title, 56, new Vector2(0, -70), 90);
        screen.TitleText.FontStyle = FontStyle.Bold;
        AddText(rt, "Subtitle", Subtitle, 24, new Vector2(0, -150), 40).Color = new Color(0.75f, 0.82f, 0.95f);

        var cube = Primitives.CreateObject(PrimitiveType.Cube);
        cube.Name = "TitleCube";
        cube.Transform.Position = new Vector3(0, -0.2f, 0);
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.35f, 0);
        cube.GetComponent<MeshRenderer>()!.Material.Color = new Color(0.95f, 0.55f, 0.2f);
        cube.AddComponent<Spin>();
        screen.Cube = cube;
        return screen;
    }

    private static Text AddText(RectTransform parent, string name, string value, int size, Vector2 anchored, float height)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-80, height);
        rt.AnchoredPosition = anchored;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Removes the title and the cube.</summary>
    public void Hide()
    {
        if (Cube) Destroy(Cube!);
        Destroy(SceneObject);
    }
}

/// <summary>Turns its object at a steady rate, in degrees per second.</summary>
internal sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond = new(0, 25, 0);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime, Space.World);
}
