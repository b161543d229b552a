using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>
/// A chat or notice line with clickable links and inline icons or objects. The markup usually comes from other
/// players, so every pattern runs with a match time-out and only what <see cref="RichTextAllowList"/> names is
/// loaded, instantiated or made clickable.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Scripts set the loader funLoadSprite and read the built-in one as FunLoadSprite.")]
public sealed class LinkImageText : Text, IPointerClickHandler
{
    public const string k_IconAtlas = "iconAtlas";
    private const float k_DefaultSize = 35;

    /// <summary>How long one pattern may work on one line before the line is shown as plain text.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private static readonly Regex LinkRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline, MatchTimeout);
    private static readonly Regex s_ColorOpen = new("<color.*?>", RegexOptions.Singleline, MatchTimeout);
    private static readonly Regex s_ColorClose = new("</color>", RegexOptions.None, MatchTimeout);
    private static readonly Regex s_Blank = new("(?<!a)\\s(?!href)", RegexOptions.None, MatchTimeout);

    private readonly Regex s_ImageRegex = new("<quad(?:\\s+?(?<Property>\\S+?)=(?<PropertyValue>\\\"\\S+?\\\"))*?\\s*?/>", RegexOptions.Singleline, MatchTimeout);

    private string m_OutputText = string.Empty;
    private string m_VertexText = string.Empty;
    private int m_MatchCount;
    private bool m_Plain;
    private readonly List<Image> m_ImagesPool = new();
    private readonly Dictionary<int, InstanceResourceObject> m_TemplateResourceDec = new();
    private readonly List<int> m_ImagesLastVertexIndexList = new();
    private readonly List<HrefInfo> m_HrefInfoList = new();

    public Action<string>? onClickLink;

    public static string customLinkColor = "blue";

    public static Func<string, Sprite?>? funLoadSprite;

    /// <summary>A new loader that makes a sprite of the whole packed texture at a path ("Icons/gold" reads Resources/Icons/gold.png), or none.</summary>
    public static Func<string, Sprite?> FunLoadSprite => new(LoadBuiltInSprite);

    public string OutputText => m_OutputText;

    public string VertexText => m_VertexText;

    public int MatchCount => m_MatchCount;

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfoList;

    public IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    protected override void Awake()
    {
        base.Awake();
        RequestUnderlineChar();
    }

    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        RequestUnderlineChar();
    }

    /// <summary>The mean of the four uv corners of the "*" glyph at the text's size and style; zero when the font lacks it.</summary>
    public Vector2 GetUnderlineCharUV() =>
        Font.GetCharacterInfo('*', out CharacterInfo info, FontSize, FontStyle)
            ? (info.UvBottomLeft + info.UvBottomRight + info.UvTopLeft + info.UvTopRight) * 0.25f
            : Vector2.Zero;

    // Underlines are drawn with the "*" glyph's texels, so it stays in the font atlas.
    private void RequestUnderlineChar() => Font.RequestCharacters("*");

    protected override void OnEnable()
    {
        RichTextAllowList.EnsureLoaded();
        RichTextAllowList.Changed += OnAllowListChanged;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        RichTextAllowList.Changed -= OnAllowListChanged;
        base.OnDisable();
    }

    private void OnAllowListChanged() => SetText(TextValue);

    private static Sprite? LoadBuiltInSprite(string path) =>
        Platform.Content.PackedResources.Load(path, typeof(Texture2D)) is Texture2D texture
            ? Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f))
            : null;

    public static void SetLinkColor(string color) => customLinkColor = color ?? "blue";

    public void SetText(string? text)
    {
        text ??= string.Empty;
        base.TextValue = text;
        try
        {
            m_Plain = false;
            m_OutputText = Match(text);
            m_MatchCount = s_ImageRegex.Count(m_OutputText);
            SetVerticesDirty();
            UpdateQuadImage();
        }
        catch (RegexMatchTimeoutException)
        {
            EngineConsole.LogWarning("[LinkImageText](SetText)rich text took too long to parse, shown as plain text");
            ShowPlain(text);
        }
    }

    /// <summary>Builds the drawn text and the link records from the input.</summary>
    public string Match(string? input)
    {
        m_HrefInfoList.Clear();
        return GetOutputText(input);
    }

    private void ShowPlain(string text)
    {
        m_Plain = true;
        m_OutputText = text;
        m_VertexText = string.Empty;
        m_MatchCount = 0;
        m_HrefInfoList.Clear();
        m_ImagesLastVertexIndexList.Clear();
        ClearTemplateList();
        DeactivateImagesFrom(0);
        base.SetVerticesDirty();
    }

    private string GetOutputText(string? input)
    {
        m_HrefInfoList.Clear();
        if (string.IsNullOrEmpty(input))
        {
            m_VertexText = string.Empty;
            return string.Empty;
        }

        RichTextAllowList allow = RichTextAllowList.Current;
        string vertex = s_ColorOpen.Replace(input, string.Empty);
        vertex = s_ColorClose.Replace(vertex, string.Empty);
        vertex = s_ImageRegex.Replace(vertex, "&");
        vertex = vertex.Replace("\n", string.Empty, StringComparison.Ordinal);
        vertex = s_Blank.Replace(vertex, string.Empty);

        int sum = 0;
        foreach (System.Text.RegularExpressions.Match m in LinkRegex.Matches(vertex))
        {
            string inner = m.Groups[2].Value;
            string href = m.Groups[1].Value;
            vertex = vertex.Replace(m.Value, inner, StringComparison.Ordinal);
            int start = Math.Clamp(m.Index - sum, 0, vertex.Length);
            int pos = vertex.IndexOf(inner, start, StringComparison.Ordinal);
            sum += href.Length + 13;
            if (pos < 0)
            {
                // Indices from -1 would reach vertices of other characters; such a link gets no record.
                EngineConsole.LogError("超链接顶点解析错误");
                continue;
            }

            if (!allow.IsHrefAllowed(href))
            {
                continue;
            }

            m_HrefInfoList.Add(new HrefInfo
            {
                startIndex = pos * 4,
                endIndex = (pos * 4) + (inner.Length * 4) - 1,
                href = href,
            });
        }

        m_VertexText = vertex;
        string output = input;
        foreach (System.Text.RegularExpressions.Match m in LinkRegex.Matches(input))
        {
            string inner = m.Groups[2].Value;
            string replacement = allow.IsHrefAllowed(m.Groups[1].Value)
                ? "<color=" + customLinkColor + ">" + inner + "</color>"
                : inner;
            output = output.Replace(m.Value, replacement, StringComparison.Ordinal);
        }

        return output;
    }

    private void UpdateQuadImage()
    {
        m_ImagesLastVertexIndexList.Clear();
        ClearTemplateList();
        RichTextAllowList allow = RichTextAllowList.Current;
        int search = 0;
        int counter = 1;
        foreach (System.Text.RegularExpressions.Match m in s_ImageRegex.Matches(m_OutputText))
        {
            int pos = m_VertexText.IndexOf('&', Math.Min(search, m_VertexText.Length));
            if (pos < 0)
            {
                break;
            }

            m_ImagesLastVertexIndexList.Add(pos * 4);
            EnsurePool(m_ImagesLastVertexIndexList.Count);

            string name = string.Empty;
            string template = string.Empty;
            float size = k_DefaultSize;
            Group props = m.Groups["Property"];
            Group values = m.Groups["PropertyValue"];
            for (int i = 0; i < props.Captures.Count && i < values.Captures.Count; i++)
            {
                string value = values.Captures[i].Value.Trim('"');
                switch (props.Captures[i].Value)
                {
                    case "name":
                        name = value;
                        break;
                    case "size":
                        size = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : 0;
                        break;
                    case "templateName":
                        template = value;
                        break;
                }
            }

            Image image = m_ImagesPool[m_ImagesLastVertexIndexList.Count - 1];
            if (name.Length > 0)
            {
                if (allow.IsSpriteAllowed(name))
                {
                    if (image.Sprite is null || image.Sprite.Name != name)
                    {
                        string key = string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", k_IconAtlas, name);
                        ZnResourceManager.LoadAssetAsync<Sprite>(key, (sprite, _) =>
                        {
                            if (sprite is not null && !image.IsDestroyed)
                            {
                                image.Sprite = sprite;
                            }
                        }, null);
                    }

                    image.Enabled = true;
                }
                else
                {
                    EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LinkImageText](UpdateQuadImage)icon not allowed:[{0}]", name));
                    image.Sprite = null;
                    image.Enabled = false;
                }

                image.SceneObject.SetActive(true);
            }
            else
            {
                if (allow.IsTemplateAllowed(template))
                {
                    LoadTemplateByName(template, size, image.RectTransform, counter);
                }
                else
                {
                    EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, "[LinkImageText](UpdateQuadImage)template not allowed:[{0}]", template));
                }

                image.SceneObject.SetActive(true);
                image.Enabled = false;
                counter++;
            }

            image.RectTransform.SizeDelta = new Vector2(size + 1, size);
            search = pos + 1;
        }

        DeactivateImagesFrom(m_ImagesLastVertexIndexList.Count);
    }

    private void EnsurePool(int needed)
    {
        m_ImagesPool.RemoveAll(static i => i.IsDestroyed);
        if (m_ImagesPool.Count == 0)
        {
            foreach (Image image in SceneObject.GetComponentsInChildren<Image>())
            {
                m_ImagesPool.Add(image);
            }
        }

        while (m_ImagesPool.Count < needed)
        {
            var go = new SceneObject("RichTextImage") { Layer = SceneObject.Layer };
            RectTransform rt = go.AddComponent<RectTransform>();
            rt.SetParent(RectTransform, false);

            // Anchored at the text's pivot, so a glyph's local position is the image's anchored position.
            rt.AnchorMin = rt.AnchorMax = RectTransform.Pivot;
            rt.LocalPosition = Vector3.Zero;
            rt.LocalRotation = Quaternion.Identity;
            rt.LocalScale = Vector3.One;
            m_ImagesPool.Add(go.AddComponent<Image>());
        }
    }

    private void DeactivateImagesFrom(int first)
    {
        for (int i = first; i < m_ImagesPool.Count; i++)
        {
            if (!m_ImagesPool[i].IsDestroyed)
            {
                m_ImagesPool[i].SceneObject.SetActive(false);
            }
        }
    }

    private void LoadTemplateByName(string key, float size, RectTransform parent, int number)
    {
        if (m_TemplateResourceDec.Remove(number, out InstanceResourceObject? old))
        {
            ZnResourceManager.ReleaseInstance(old);
        }

        InstanceResourceObject? handle = ZnResourceManager.InstantiateAsync(key, (go, _) =>
        {
            if (go is null || parent.IsDestroyed)
            {
                return;
            }

            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            if (go.Transform is RectTransform rt)
            {
                rt.SizeDelta = new Vector2(size, size);
            }
        }, 0, null);
        if (handle is not null)
        {
            m_TemplateResourceDec[number] = handle;
        }
    }

    public void ClearPool()
    {
        foreach (Image image in m_ImagesPool)
        {
            if (!image.IsDestroyed)
            {
                SceneObject.Destroy(image.SceneObject);
            }
        }

        m_ImagesPool.Clear();
        ClearTemplateList();
    }

    public void ClearTemplateList()
    {
        foreach (InstanceResourceObject handle in m_TemplateResourceDec.Values)
        {
            ZnResourceManager.ReleaseInstance(handle);
        }

        m_TemplateResourceDec.Clear();
        m_ImagesLastVertexIndexList.Clear();
    }

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        if (m_MatchCount == 0)
        {
            return;
        }

        m_ImagesLastVertexIndexList.Clear();
        int search = 0;
        for (int i = 0; i < m_MatchCount; i++)
        {
            int pos = m_VertexText.IndexOf('&', Math.Min(search, m_VertexText.Length));
            if (pos < 0)
            {
                break;
            }

            m_ImagesLastVertexIndexList.Add(pos * 4);
            search = pos + 1;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        RectF r = RectTransform.Rect;
        TextGenerationSettings settings = GetGenerationSettings(new Vector2(r.Width, r.Height));
        if (m_Plain)
        {
            settings = settings with { RichText = false };
        }

        CachedTextGenerator.Populate(m_OutputText, settings);
        List<UIVertex> verts = CachedTextGenerator.Verts;
        bool complete = PlaceImages(verts);
        m_ImagesLastVertexIndexList.Clear();
        if (complete)
        {
            BuildLinkBoxes(verts);
        }

        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddUIVertexQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }

    private bool PlaceImages(List<UIVertex> verts)
    {
        for (int i = 0; i < m_MatchCount; i++)
        {
            if (i >= m_ImagesLastVertexIndexList.Count)
            {
                return false;
            }

            int v = m_ImagesLastVertexIndexList[i];
            if (i < m_ImagesPool.Count && !m_ImagesPool[i].IsDestroyed && v + 3 < verts.Count)
            {
                RectTransform rt = m_ImagesPool[i].RectTransform;
                UIVertex first = verts[v];
                Vector2 size = rt.SizeDelta;
                rt.AnchoredPosition = new Vector2(first.Position.X + (size.X * 0.5f), first.Position.Y - (size.Y * 0.625f));
                verts[v + 3] = first;
                verts[v + 2] = first;
                verts[v + 1] = first;
            }
        }

        return true;
    }

    private void BuildLinkBoxes(List<UIVertex> verts)
    {
        foreach (HrefInfo info in m_HrefInfoList)
        {
            info.boxes.Clear();
            if (info.startIndex >= verts.Count)
            {
                continue;
            }

            Vector3 p = verts[info.startIndex].Position;
            float minX = p.X, minY = p.Y, maxX = p.X, maxY = p.Y;
            float lastGlyphX = p.X;
            for (int i = info.startIndex; i < info.endIndex && i < verts.Count; i++)
            {
                Vector3 q = verts[i].Position;

                // A glyph that starts left of the one before it begins a new line. Comparing with the box's left
                // edge alone misses a wrap whose second line starts a little right of the first.
                bool glyphStart = (i - info.startIndex) % 4 == 0;
                bool newLine = q.X < minX || (glyphStart && i > info.startIndex && q.X < lastGlyphX);
                if (glyphStart)
                {
                    lastGlyphX = q.X;
                }

                if (newLine)
                {
                    info.boxes.Add(new RectF(minX, minY, maxX - minX, maxY - minY));
                    minX = maxX = q.X;
                    minY = maxY = q.Y;
                    continue;
                }

                minX = Math.Min(minX, q.X);
                minY = Math.Min(minY, q.Y);
                maxX = Math.Max(maxX, q.X);
                maxY = Math.Max(maxY, q.Y);
            }

            info.boxes.Add(new RectF(minX, minY, maxX - minX, maxY - minY));
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out Vector2 local))
        {
            return;
        }

        foreach (HrefInfo info in m_HrefInfoList)
        {
            foreach (RectF box in info.boxes)
            {
                if (local.X >= box.X && local.X < box.X + box.Width && local.Y >= box.Y && local.Y < box.Y + box.Height)
                {
                    onClickLink?.Invoke(info.href);
                    return;
                }
            }
        }
    }
}
