using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Platform.UI.Rendering;

/// <summary>Stencil state of a batch: reference, compare function, operation and colour write mask.</summary>
/// <remarks>
/// Values follow the rendering layer's compare functions (3 equal, 8 always) and stencil operations (0 keep,
/// 3 increment, 4 decrement). A mask writes its shape by incrementing, its children test for equality, and the
/// mask's shape is decremented again after them.
/// </remarks>
public readonly record struct UIStencil(int Ref, int Comp, int Op, int ColorMask)
{
    public const int CompareEqual = 3;
    public const int CompareAlways = 8;
    public const int OpKeep = 0;
    public const int OpIncrement = 3;
    public const int OpDecrement = 4;

    public static UIStencil None => new(0, CompareAlways, OpKeep, 15);

    public bool UsesStencil => Comp != CompareAlways || Op != OpKeep;

    /// <summary>Writes the stencil only (a hidden mask graphic, or the pop after a mask's children).</summary>
    public bool ColorHidden => ColorMask == 0;
}
