using System.Numerics;

namespace Velmor;

/// <summary>Colours of a GUI style in one state.</summary>
public sealed class GUIStyleState
{
    public Color TextColor { get; set; } = Color.White;
    public Texture2D? Background { get; set; }
}

/// <summary>How immediate-mode GUI text and boxes look.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Font = other.Font;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Normal = new GUIStyleState { TextColor = other.Normal.TextColor, Background = other.Normal.Background };
    }

    public int FontSize { get; set; }
    public FontStyle FontStyle { get; set; }
    public Font? Font { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public GUIStyleState Normal { get; set; } = new();

    public static GUIStyle None => new();
}

/// <summary>
/// Immediate-mode GUI for <c>OnGUI</c>: each call records something to draw this frame over the canvases.
/// Rectangles are in screen pixels with the origin at the top-left, as such GUIs use.
/// </summary>
public static class GUI
{
    internal enum CommandKind { Label, Box, Texture }

    internal readonly record struct Command(CommandKind Kind, Rect Position, string? Text, Texture2D? Texture, GUIStyle Style, Color Color);

    private static List<Command> s_commands => s_commandsInWorld.Value;

    static readonly WorldLocal<List<Command>> s_commandsInWorld = new(() => new());
    private static int s_frame { get => s_frameInWorld.Value; set => s_frameInWorld.Value = value; }
    static readonly WorldValue<int> s_frameInWorld = new(-1);
    private static readonly GUIStyle s_label = new();
    private static readonly GUIStyle s_box = new() { Alignment = TextAnchor.UpperCenter, Normal = new GUIStyleState { Background = null } };

    /// <summary>Tints everything drawn.</summary>
    public static Color Color { get => ColorInWorld.Value; set => ColorInWorld.Value = value; }
    static readonly WorldValue<Color> ColorInWorld = new(Color.White);
    public static Color ContentColor { get => ContentColorInWorld.Value; set => ContentColorInWorld.Value = value; }
    static readonly WorldValue<Color> ContentColorInWorld = new(Color.White);
    public static Color BackgroundColor { get => BackgroundColorInWorld.Value; set => BackgroundColorInWorld.Value = value; }
    static readonly WorldValue<Color> BackgroundColorInWorld = new(Color.White);
    public static int Depth { get => DepthInWorld.Value; set => DepthInWorld.Value = value; }
    static readonly WorldValue<int> DepthInWorld = new(default);

    internal static IReadOnlyList<Command> Commands => s_commands;

    internal static void BeginFrame()
    {
        s_commands.Clear();
        s_frame = Time.FrameCount;
    }

    // Commands belong to one frame, also under a renderer that never calls BeginFrame.
    private static void Add(Command command)
    {
        if (s_frame != Time.FrameCount) BeginFrame();
        s_commands.Add(command);
    }

    public static void Label(Rect position, string text) => Label(position, text, s_label);

    public static void Label(Rect position, string text, GUIStyle? style) =>
        Add(new Command(CommandKind.Label, position, text ?? "", null, style ?? s_label, Color * ContentColor));

    public static void Box(Rect position, string text) =>
        Add(new Command(CommandKind.Box, position, text ?? "", null, s_box, Color * BackgroundColor));

    public static void DrawTexture(Rect position, Texture2D image) =>
        Add(new Command(CommandKind.Texture, position, null, image, s_label, Color));

    /// <summary>Draws a box with a caption; true in the frame the left mouse button is released over it.</summary>
    public static bool Button(Rect position, string text)
    {
        Box(position, text);
        var mouse = Input.MousePosition;
        var topLeft = new Vector2(mouse.X, Screen.Height - mouse.Y);
        return Input.GetMouseButtonUp(0) && position.Contains(topLeft);
    }
}
