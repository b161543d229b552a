using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;

namespace Platform.UI;

/// <summary>A component that changes a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
