using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Events;

namespace Platform.UI.Rendering;

/// <summary>Clips the children of its object to its rectangle (with a padding).</summary>
internal interface IClipper
{
    bool IsClipping { get; }

    Vector4 ClipPadding { get; }
}
