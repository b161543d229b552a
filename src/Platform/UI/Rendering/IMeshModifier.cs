using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;

namespace Platform.UI.Rendering;

/// <summary>A component that changes a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
