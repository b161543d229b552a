using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>A component that changes a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
