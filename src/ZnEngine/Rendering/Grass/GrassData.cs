using System.Numerics;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>The horizontal bounds of all grass of a scene; every grid position lies inside them.</summary>
[Serializable]
public sealed class GrassData
{
    public float minX;
    public float maxX;
    public float minZ;
    public float maxZ;
}

/// <summary>One authored chunk of grass: its prototypes and its grids.</summary>
[Serializable]
public sealed class GrassChunkData
{
    /// <summary>Prototype objects: one renderable object, or one with a LOD group whose levels each name a renderer.</summary>
    public List<SceneObject?> prototypeList = new();

    public List<GrassGrid> gridList = new();

    /// <summary>Authoring only.</summary>
    public string brushCollectionName = string.Empty;
}

/// <summary>Holds one chunk asset in a scene; it has no behaviour of its own.</summary>
public sealed class GrassChunk : Component
{
    public GrassChunkData? grassChunkData;
}

/// <summary>A clump of grass instances around one position.</summary>
[Serializable]
public sealed class GrassGrid
{
    public Vector3 position;
    public float radius;
    public List<GrassGridData> gridDataList = new();

    [NonSerialized] public bool IsDestroyed;

    /// <summary>0 = not drawn; otherwise LOD + 1 in the low 16 bits (and, while fading out, LOD + 1 in the high 16 bits).</summary>
    [NonSerialized] public int CurrentLODLevel;

    /// <summary>-1 = not fading; 0..1 = fade progress.</summary>
    [NonSerialized] public float LODFadeValue = -1f;

    [NonSerialized] public int IndexInLODFadingList = -1;
}

/// <summary>The instances of one prototype inside a grid.</summary>
[Serializable]
public sealed class GrassGridData
{
    public int prototypeIndex;
    public List<GrassRenderUnit> renderUnitList = new();

    [NonSerialized] public GPUInstancingRenderGroup? RenderGroup;
    [NonSerialized] public int IndexInRenderGroupList;
    [NonSerialized] public bool IsVisible;
}

/// <summary>One grass instance.</summary>
[Serializable]
public sealed class GrassRenderUnit
{
    public Matrix4x4 matrix = Matrix4x4.Identity;

    /// <summary>In a common render group the 0-based position of its matrix.</summary>
    [NonSerialized] public uint IndexInRenderGroup;
}
