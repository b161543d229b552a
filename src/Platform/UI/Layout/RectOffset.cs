using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Layout;

/// <summary>Padding in pixels around a layout group's children.</summary>
public sealed class RectOffset : ICloneable
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;

    /// <summary>A copy, so an instantiated component gets padding of its own.</summary>
    public object Clone() => new RectOffset(Left, Right, Top, Bottom);
}
