using System.Numerics;
using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>One entry of a recycling list: its place in the content and the item object bound to it while in view.</summary>
public sealed class ItemData
{
    public int index;
    public string name = string.Empty;
    public Vector2 itemSize;

    /// <summary>Top-left corner relative to the content's top-left; y grows downward as negative values.</summary>
    public Vector2 position;
    public SceneObject? go;
}
