using System.Numerics;

namespace Velmor;

/// <summary>
/// A TrueType font whose glyphs are rasterised on demand into a texture atlas. Layout and measurement need no
/// window: they use the font's own metrics, so a text has the same size headless and on screen.
/// </summary>
public class Font : EngineObject
{
    /// <summary>Size used when a caller asks for size 0.</summary>
    public const int DefaultSize = 16;

    private static Font? s_default { get => s_defaultInWorld.Value; set => s_defaultInWorld.Value = value; }

    static readonly WorldValue<Font?> s_defaultInWorld = new(default);
    // The system font found by lookup outlives engine resets: finding and opening it again would only cost.
    private static Font? s_located;
    private static bool s_lookupFailed;
    private static List<Font> s_fallbacks => s_fallbacksInWorld.Value;
    static readonly WorldLocal<List<Font>> s_fallbacksInWorld = new(() => new());
    private Texture2D? _texture;
    private int _textureVersion = -1;

    public FontFace Face { get; }
    internal GlyphAtlas Atlas { get; } = new();

    /// <summary>Raised when the atlas was rebuilt and texts built against it must rebuild too.</summary>
    public static event Action<Font>? TextureRebuilt
    {
        add => TextureRebuiltInWorld.Value += value;
        remove => TextureRebuiltInWorld.Value -= value;
    }
    static readonly WorldValue<Action<Font>?> TextureRebuiltInWorld = new(null);

    public Font(FontFace face, string? name = null)
    {
        Face = face ?? throw new ArgumentNullException(nameof(face));
        Name = name ?? Path.GetFileNameWithoutExtension(face.SourceName);
    }

    public static Font FromFile(string path, int faceIndex = 0) => new(FontFace.LoadFile(path, faceIndex));

    public static Font FromBytes(byte[] data, string name, int faceIndex = 0) => new(FontFace.Load(data, faceIndex, name), name);

    /// <summary>The default font, or none when there is no font to find: what a text without a font of its own draws with.</summary>
    internal static Font? DefaultOrNone
    {
        get
        {
            try { return Default; }
            catch (InvalidOperationException) { return null; }
        }
    }

    /// <summary>
    /// The font texts use when none is set: the host sets it, otherwise the first system font found through
    /// fontconfig that covers both Latin and Chinese.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is not null && s_default) return s_default;
            if (s_located is null || !s_located)
            {
                // Asked every frame by texts without a font: search the system once, not each time.
                const string none = "no font covering Latin and Chinese found; install fonts-wqy-microhei or pass --font";
                if (s_lookupFailed) throw new InvalidOperationException(none);
                var found = FontLocator.OpenDefault();
                if (found is null)
                {
                    s_lookupFailed = true;
                    throw new InvalidOperationException(none);
                }
                s_located = new Font(found);
            }
            return s_located;
        }
        set => s_default = value;
    }

    /// <summary>Fonts asked, in order, for characters that a text's own font lacks.</summary>
    public static IList<Font> Fallbacks => s_fallbacks;

    public float LineHeight(int size) => (Face.Ascent - Face.Descent + Face.LineGap) * Face.ScaleForSize(size <= 0 ? DefaultSize : size);

    public bool HasCharacter(char c) => Face.HasGlyph(c);

    /// <summary>The glyph atlas as a single-channel texture (coverage in alpha), current as of this call.</summary>
    public Texture2D Texture
    {
        get
        {
            _texture ??= new Texture2D(Atlas.Width, Atlas.Height, TextureFormat.Alpha8, false) { Name = Name + " Atlas" };
            if (_textureVersion != Atlas.Version)
            {
                _texture.SetRawData(Atlas.Pixels, Atlas.Width, Atlas.Height, TextureFormat.Alpha8);
                _textureVersion = Atlas.Version;
            }
            return _texture;
        }
    }

    /// <summary>Rasterises the characters at the size and style so that <see cref="GetCharacterInfo"/> finds them.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        int generation = Atlas.Generation;
        for (int i = 0; i < characters.Length; i++)
        {
            int cp = CharExtensions.ConvertToUtf32OrReplacement(characters, ref i);
            var (face, glyph) = ResolveGlyph(cp);
            Atlas.GetOrAdd(new GlyphKey(face, glyph, Pixels(size), IsBold(style)));
        }
        if (generation != Atlas.Generation) TextureRebuiltInWorld.Value?.Invoke(this);
    }

    /// <summary>Metrics of a character already requested at that size and style; false when it was not.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        int px = Pixels(size);
        var (face, glyph) = ResolveGlyph(ch);
        info = default;
        if (!Atlas.TryGet(new GlyphKey(face, glyph, px, IsBold(style)), out var e)) return false;
        float advance = AdvanceOf(face, glyph, px, IsBold(style));
        info = new CharacterInfo
        {
            Index = ch,
            Size = px,
            Style = style,
            Advance = (int)MathF.Round(advance),
            MinX = e.XOffset,
            MaxX = e.XOffset + e.Width,
            MaxY = -e.YOffset,
            MinY = -e.YOffset - e.Height,
            UvBottomLeft = new Vector2((float)e.X / Atlas.Width, (float)e.Y / Atlas.Height),
            UvTopRight = new Vector2((float)(e.X + e.Width) / Atlas.Width, (float)(e.Y + e.Height) / Atlas.Height),
        };
        return true;
    }

    internal static int Pixels(int size) => size <= 0 ? DefaultSize : size;

    internal static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    internal static float AdvanceOf(FontFace face, int glyph, int pixelSize, bool bold) =>
        face.AdvanceWidth(glyph) * face.ScaleForSize(pixelSize) + (bold ? 1f : 0f);

    /// <summary>The face and glyph that draw a code point: this font's, else the first fallback that has it.</summary>
    internal (FontFace Face, int Glyph) ResolveGlyph(int codePoint)
    {
        int g = Face.GlyphIndex(codePoint);
        if (g != 0) return (Face, g);
        foreach (var fallback in s_fallbacks)
        {
            if (fallback is null || !fallback || ReferenceEquals(fallback, this)) continue;
            int fg = fallback.Face.GlyphIndex(codePoint);
            if (fg != 0) return (fallback.Face, fg);
        }
        return (Face, 0);
    }

    protected override void OnDestroyed()
    {
        if (_texture is not null) DestroyImmediate(_texture);
        Face.Dispose();
        base.OnDestroyed();
    }
}
