using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Clips the children of its object to its rectangle (with a padding).</summary>
internal interface IClipper
{
    bool IsClipping { get; }

    Vector4 ClipPadding { get; }
}
