using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Core;
using Platform.UI.Typography;

namespace Platform.UI.Rendering;

/// <summary>Base for mesh effects: a behaviour that modifies its graphic's mesh and re-dirties it when changed.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable()
    {
        Refresh();
    }

    protected internal override void OnDisable() => Refresh();
}
