using System.Numerics;
using Platform.Rendering;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Typography;

/// <summary>The text of the distance-field text package: <see cref="Text"/>'s layout and rich text, with link lookup by index.</summary>
/// <remarks>Glyphs are drawn from the font's bitmap atlas scaled to the size; the link and character queries are the same.</remarks>
public class SdfText : Text
{
    /// <summary>Links of the current text in source order.</summary>
    public IReadOnlyList<TextLink> LinkInfo
    {
        get
        {
            EnsureGenerated();
            return CachedTextGenerator.Links;
        }
    }

    /// <summary>Index into <see cref="LinkInfo"/> of the link under a screen point, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        TextLink? link = FindLinkAt(screenPoint, camera);
        if (link is null)
        {
            return -1;
        }

        var links = CachedTextGenerator.Links;
        for (int i = 0; i < links.Count; i++)
        {
            if (ReferenceEquals(links[i], link))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of the character under a screen point, or -1.</summary>
    public int FindIntersectingCharacter(Vector2 screenPoint, Camera? camera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out Vector2 local)
            ? GetCharacterIndexAtLocalPoint(local)
            : -1;

    /// <summary>Rebuilds the mesh now.</summary>
    public void ForceMeshUpdate()
    {
        SetVerticesDirty();
        EnsureGenerated();
    }
}
