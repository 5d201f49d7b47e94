using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Velmor;
using Velmor.Lua;

namespace VelmorFramework;

/// <summary>
/// A text element with clickable links (<c>&lt;a href=name&gt;text&lt;/a&gt;</c>, underlined in the link's colour and
/// reported when tapped) and inline images (<c>&lt;quad name=key size=24 width=1 /&gt;</c>, a sprite loaded through
/// the resource manager over the engine's placeholder glyph), plus a typewriter reveal. It works on the engine
/// text's per-character vertices: four per character of the drawn text, so character i owns vertices 4i..4i+3.
/// </summary>
public class LinkImageText : Text, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>One link of the drawn text: its vertex range, underline colour, name and one box per line it covers.</summary>
    public class HrefInfo
    {
        public int startIndex;
        public Color32 textColor;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = [];
    }

    /// <summary>Raised with the link name when a link is tapped.</summary>
    public class HrefClickEvent : EngineEvent<string> { }

    /// <summary>Logged when a reveal meets a tag it cannot close.</summary>
    public const string BrokenMarkup = "富文本不合法 {0}";
    const string DefaultGroup = "Scene";

    public ResourceManager? rmgr;
    protected string m_OutputText = "";
    public LuaFunction? LinkClickFunc;
    protected readonly List<Image> m_ImagesPool = [];
    protected readonly List<int> m_ImagesVertexIndex = [];
    protected readonly List<HrefInfo> m_HrefInfos = [];
    protected static readonly StringBuilder s_TextBuilder = new();
    HrefClickEvent m_OnHrefClick = new();
    static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline);
    static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline);
    readonly StringBuilder currShowText = new();
    string targetShowText = "";
    int currShowIndex;
    int currShowSubTextIndex;
    bool m_isDOTextComplete = true;
    string m_resGroup = DefaultGroup;
    LuaFunction? completeAction;
    float m_doTextSpeed;
    bool isPause;
    readonly UIVertex[] m_TempVerts = new UIVertex[4];
    // The sprite key each pool element shows: loaded sprites are named after their file, not the key.
    readonly List<string?> m_ImageKeys = [];
    readonly TextGenerator m_UnderlineGenerator = new();
    Coroutine? m_Reveal;

    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }
    public bool isDOTextComplete { get => m_isDOTextComplete; set => m_isDOTextComplete = value; }
    public string resGroup { get => m_resGroup; set => m_resGroup = value ?? ""; }
    public float doTextSpeed { get => m_doTextSpeed; set => m_doTextSpeed = value; }

    /// <summary>The links of the drawn text, as of the last geometry rebuild.</summary>
    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>The image elements made for quad tags (the ones beyond the current images are disabled).</summary>
    public IReadOnlyList<Image> Images => m_ImagesPool;

    /// <summary>The drawn text: the source with the anchor tags removed.</summary>
    public string OutputText => m_OutputText;

    protected override string DrawnText => m_OutputText;

    protected override void Start()
    {
        resGroup = DefaultGroup;
        rmgr = Managers.Resource;
    }

    public void UpdateText(string? textStr)
    {
        // Setting the same string marks nothing, but callers expect images and links rebuilt.
        if (Value == (textStr ?? "")) SetVerticesDirty();
        else Value = textStr ?? "";
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    /// <summary>The drawn text of <paramref name="outputText"/>: link texts kept, anchor tags dropped, links recorded.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int index = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, index, match.Index - index);
            var link = match.Groups[2].Value;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + link.Length) * 4 - 1,
                name = match.Groups[1].Value,
            });
            s_TextBuilder.Append(link);
            index = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, index, outputText.Length - index);
        return s_TextBuilder.ToString();
    }

    protected void UpdateQuadImage()
    {
        m_OutputText = GetOutputText(Value);
        m_ImagesVertexIndex.Clear();
        int count = 0;
        foreach (Match match in s_ImageRegex.Matches(m_OutputText))
        {
            float size = Number(match, 2), width = Number(match, 3);
            m_ImagesVertexIndex.Add(match.Index * 4 + 3);
            DropDestroyed();
            if (m_ImagesPool.Count == 0)
                foreach (var child in Transform.Children)
                    if (child.GetComponent<Image>() is { } found && found)
                    {
                        // An image placed beforehand shows the key its sprite is named after.
                        m_ImagesPool.Add(found);
                        m_ImageKeys.Add(found.Sprite is { } placed && placed ? placed.Name : null);
                    }
            if (m_ImagesPool.Count <= count) MakeImage();
            var image = m_ImagesPool[count];
            string key = match.Groups[1].Value;
            if (image.Sprite is null || !image.Sprite || m_ImageKeys[count] != key)
            {
                rmgr ??= Managers.Resource;
                image.Sprite = rmgr?.LoadSprite(string.IsNullOrEmpty(resGroup) ? DefaultGroup : resGroup, key);
                m_ImageKeys[count] = key;
                image.RectTransform.SizeDelta = new Vector2(size * width, size);
            }
            image.Enabled = true;
            count++;
        }
        for (int i = count; i < m_ImagesPool.Count; i++) m_ImagesPool[i].Enabled = false;
    }

    static float Number(Match match, int group)
    {
        var text = match.Groups[group].Value;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        throw new FormatException($"LinkImageText: \"{text}\" in \"{match.Value}\" is not a number");
    }

    void DropDestroyed()
    {
        for (int i = m_ImagesPool.Count - 1; i >= 0; i--)
            if (m_ImagesPool[i] is not { } image || !image) { m_ImagesPool.RemoveAt(i); m_ImageKeys.RemoveAt(i); }
    }

    void MakeImage()
    {
        var obj = new SceneObject("Image", typeof(RectTransform)) { Layer = SceneObject.Layer };
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(Transform, false);
        rt.LocalPosition = Vector3.Zero;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        rt.Pivot = new Vector2(0.5f, 0.2f);
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        m_ImagesPool.Add(image);
        m_ImageKeys.Add(null);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        PopulateTextGeometry(vh, m_OutputText);
        int vertCount = vh.CurrentVertCount;
        var v = new UIVertex();
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int last = m_ImagesVertexIndex[i];
            if (last >= vertCount) continue;
            vh.PopulateUIVertex(ref v, last);
            var rt = m_ImagesPool[i].RectTransform;
            rt.AnchoredPosition = new Vector2(v.Position.X + rt.SizeDelta.X / 2, v.Position.Y);
            // The placeholder draws nothing once the image is over it.
            vh.PopulateUIVertex(ref v, last - 3);
            for (int k = last - 2; k <= last; k++)
            {
                var u = new UIVertex();
                vh.PopulateUIVertex(ref u, k);
                u.Position = v.Position;
                vh.SetUIVertex(u, k);
            }
        }
        if (m_ImagesVertexIndex.Count > 0) m_ImagesVertexIndex.Clear();

        var size = GetPixelAdjustedRect();
        m_UnderlineGenerator.Populate("_", GetGenerationSettings(new Vector2(size.Width, size.Height)));
        var glyph = m_UnderlineGenerator.Verts;
        foreach (var link in m_HrefInfos)
        {
            link.boxes.Clear();
            if (link.startIndex >= vertCount) continue;
            vh.PopulateUIVertex(ref v, link.startIndex);
            link.textColor = v.Color;
            var box = new Rect(v.Position.X, v.Position.Y, 0, 0);
            for (int i = link.startIndex; i < link.endIndex && i < vertCount; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                var p = v.Position;
                if (p.X < box.XMin)
                {
                    link.boxes.Add(box);
                    box = new Rect(p.X, p.Y, 0, 0);
                }
                else box = Rect.MinMaxRect(Math.Min(box.XMin, p.X), Math.Min(box.YMin, p.Y), Math.Max(box.XMax, p.X), Math.Max(box.YMax, p.Y));
            }
            link.boxes.Add(box);
        }
        if (glyph.Count < 4) return;
        foreach (var link in m_HrefInfos)
            foreach (var box in link.boxes)
                AddUnderlineQuad_new(vh, glyph, new Vector2(box.XMin, box.YMin - 3), new Vector2(box.XMax, box.YMin - 3), link.textColor);
    }

    /// <summary>Rows of underscore quads from start to end, each overlapping the previous by a quarter.</summary>
    void AddUnderlineQuad_new(VertexHelper vh, IReadOnlyList<UIVertex> glyph, Vector2 start, Vector2 end, Color32 color)
    {
        float d = glyph[1].Position.X - glyph[0].Position.X;
        float h = 0.2f * FontSize;
        float length = end.X - start.X;
        float step = 0.75f * d;
        var at = start;
        // A zero-width glyph cannot advance: draw the line as one quad.
        while (step > 0 && length > step)
        {
            AddUnderline(vh, glyph, at, d, h, color);
            at.X += step;
            length -= step;
        }
        AddUnderline(vh, glyph, at, length, h, color);
    }

    void AddUnderline(VertexHelper vh, IReadOnlyList<UIVertex> glyph, Vector2 at, float w, float h, Color32 color)
    {
        Span<Vector2> corners = [at, new(at.X + w, at.Y), new(at.X + w, at.Y + h), new(at.X, at.Y + h)];
        for (int k = 0; k < 4; k++)
        {
            var q = glyph[k];
            q.Position = new Vector3(corners[k], 0);
            q.Color = color;
            m_TempVerts[k] = q;
        }
        vh.AddUIVertexQuad(m_TempVerts);
    }

    public void AddLinkClickListener(LuaFunction? LinkClickFunc) => this.LinkClickFunc = LinkClickFunc;

    /// <summary>Name of the link under the pointer, or the empty string.</summary>
    public string GetClickTextName(PointerEventData eventData) => HitLink(eventData)?.name ?? "";

    // The event system clicks only the object that took the press. Taking the press here lets a link inside a
    // button (a table's cell) hear its tap; the press, its release and a click beside the links are passed on to
    // the control around the text, so it is still pressed, selected and clicked as before.
    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (HitLink(eventData) is not { } link)
        {
            PassOn(eventData, ExecuteEvents.PointerClickHandler);
            return;
        }
        m_OnHrefClick.Invoke(link.name);
        if (LinkClickFunc is not null) ScriptCall.Run(LinkClickFunc, link.name);
    }

    void PassOn<T>(PointerEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler =>
        ExecuteEvents.ExecuteHierarchy(Transform.Parent?.SceneObject, eventData, functor);

    HrefInfo? HitLink(PointerEventData? eventData)
    {
        if (eventData is null) return null;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var p)) return null;
        foreach (var link in m_HrefInfos)
            foreach (var box in link.boxes)
                if (box.Contains(p)) return link;
        return null;
    }

    // ---- typewriter reveal ----

    public void DOText(string? msg, float speed, LuaFunction? completeAction)
    {
        doTextSpeed = speed;
        this.completeAction = completeAction;
        currShowText.Clear();
        currShowIndex = 0;
        currShowSubTextIndex = 0;
        UpdateText("");
        targetShowText = msg ?? "";
        isDOTextComplete = false;
        if (m_Reveal is not null) StopCoroutine(m_Reveal);
        m_Reveal = StartCoroutine(Reveal());
    }

    IEnumerator Reveal()
    {
        int n = targetShowText.Length;
        while (true)
        {
            yield return new WaitForSeconds(doTextSpeed);
            if (isDOTextComplete) yield break;
            if (isPause) continue;
            Step(n);
            if (currShowIndex > n)
            {
                isDOTextComplete = true;
                m_Reveal = null;
                if (completeAction is not null) ScriptCall.Run(completeAction);
                yield break;
            }
        }
    }

    void Step(int n)
    {
        var target = targetShowText;
        int p = currShowIndex;
        if (p != target.IndexOf('<', Math.Min(p, n)))
        {
            if (p < n)
            {
                currShowText.Append(target[p]);
                UpdateText(currShowText.ToString());
            }
            currShowIndex = p + 1;
            return;
        }
        int close = target.IndexOf('>', p);
        if (close < 0) { Broken(); return; }
        if (target.AsSpan(p, close - p + 1).Contains("quad", StringComparison.Ordinal))
        {
            currShowText.Append(target, p, close - p + 1);
            UpdateText(currShowText.ToString());
            currShowIndex = close + 1;
            return;
        }
        int endOpen = target.IndexOf('<', close + 1);
        int endClose = endOpen < 0 ? -1 : target.IndexOf('>', endOpen);
        if (endClose < 0) { Broken(); return; }
        int contentLength = endOpen - close - 1;
        if (currShowSubTextIndex < contentLength)
        {
            UpdateText(string.Concat(currShowText.ToString(), target.AsSpan(p, close - p + 1),
                target.AsSpan(close + 1, currShowSubTextIndex + 1), target.AsSpan(endOpen, endClose - endOpen + 1)));
            currShowSubTextIndex++;
        }
        else
        {
            currShowText.Append(target, p, endClose - p + 1);
            currShowIndex = endClose + 1;
            currShowSubTextIndex = 0;
        }
    }

    void Broken() => EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, BrokenMarkup, targetShowText));

    /// <summary>Shows the whole text now; the running reveal stops at its next wake-up.</summary>
    public void Complete(bool isCallAction)
    {
        isDOTextComplete = true;
        UpdateText(targetShowText);
        if (isCallAction && completeAction is not null) ScriptCall.Run(completeAction);
    }

    public void Pause() => isPause = true;

    public void Resume() => isPause = false;
}
