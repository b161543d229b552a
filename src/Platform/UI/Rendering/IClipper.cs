using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>Clips the children of its object to its rectangle (with a padding).</summary>
internal interface IClipper
{
    bool IsClipping { get; }

    Vector4 ClipPadding { get; }
}
