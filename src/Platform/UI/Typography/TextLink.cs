using System.Numerics;
using Platform.Core;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Typography;

/// <summary>A link region from a &lt;link=id&gt; tag: source character range and one box per line it spans.</summary>
public sealed record TextLink(string Id, int FirstCharIndex, int LastCharIndex, IReadOnlyList<RectF> Boxes)
{
    /// <summary>The characters inside the link with the tags removed.</summary>
    public string LinkText { get; init; } = string.Empty;

    /// <summary>True when a local point is inside one of the boxes (lower edges inclusive, upper exclusive).</summary>
    public bool Contains(Vector2 local)
    {
        foreach (RectF b in Boxes)
        {
            if (b.Contains(local))
            {
                return true;
            }
        }

        return false;
    }
}
