/*
 * Chooses which level of a group's renderers is drawn for a camera, and marks the renderers of the
 * other levels as culled. Enabled groups sit in a shared set; Select estimates the screen height,
 * compares it with the thresholds and writes LodCulled on the renderers. Those marks hold for one
 * camera at a time, so Select has to run again before the next camera uses them.
 */
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>One level of detail: drawn while the object's screen height is above the threshold.</summary>
public sealed class LOD
{
    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        Renderers = renderers ?? Array.Empty<Renderer>();
    }

    public float ScreenRelativeTransitionHeight { get; set; }

    public Renderer[] Renderers { get; set; }
}

/// <summary>Switches between levels of renderers by the object's relative height on screen, per camera.</summary>
public sealed class LODGroup : Behaviour
{
    private static readonly Internal.EnabledSet<LODGroup> s_All = new();
    private LOD[] _lods = Array.Empty<LOD>();

    internal static List<LODGroup> All => s_All.Items;

    public float Size { get; set; } = 1f;

    public int LodCount => _lods.Length;

    /// <summary>A level forced for every camera, or -1.</summary>
    public int ForcedLod { get; private set; } = -1;

    /// <summary>The level chosen for the camera rendered last (-1 when culled).</summary>
    public int CurrentLod { get; internal set; }

    /// <summary>
    /// Copies the array but not the LOD objects, so changing a returned level still changes the
    /// group.
    /// </summary>
    public LOD[] GetLODs() => (LOD[])_lods.Clone();

    public void SetLODs(LOD[] lods) => _lods = (LOD[])(lods ?? Array.Empty<LOD>()).Clone();

    /// <summary>
    /// A negative index returns to automatic choice; one past the last level culls them all.
    /// </summary>
    public void ForceLOD(int index) => ForcedLod = index;

    public void RecalculateBounds()
    {
        Bounds b = default;
        // Tells the first renderer apart, because growing a default Bounds would wrongly include
        // the origin.
        bool any = false;
        foreach (LOD lod in _lods)
        {
            foreach (Renderer r in lod.Renderers)
            {
                if (r is null)
                {
                    continue;
                }

                if (!any)
                {
                    b = r.Bounds;
                    any = true;
                }
                else
                {
                    b.Encapsulate(r.Bounds);
                }
            }
        }

        // With no renderers, Size keeps its earlier value.
        if (any)
        {
            Size = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
        }
    }

    /// <summary>Marks the renderers of the levels not chosen for <paramref name="camera"/>; LOD bias scales the height.</summary>
    internal void Select(Camera camera, float lodBias)
    {
        int chosen = ForcedLod;
        if (chosen < 0)
        {
            float distance = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
            float worldSize = Size * MathF.Max(Transform.LossyScale.X, MathF.Max(Transform.LossyScale.Y, Transform.LossyScale.Z));
            // The distance is kept above zero so the view height isn't taken at the camera itself.
            // A world size of 2 in a view 10 high gives 0.2, and a bias of 2 makes it 0.4.
            float relative = worldSize / camera.ViewHeightAt(MathF.Max(distance, 1e-4f));
            relative *= lodBias;
            chosen = -1;
            // The first match wins, so levels must run from highest threshold to lowest: 0.4
            // against 0.5 and 0.3 picks level 1. Below every threshold, chosen stays -1 and all
            // levels are culled.
            for (int i = 0; i < _lods.Length; i++)
            {
                if (relative >= _lods[i].ScreenRelativeTransitionHeight)
                {
                    chosen = i;
                    break;
                }
            }
        }

        CurrentLod = chosen;
        for (int i = 0; i < _lods.Length; i++)
        {
            Renderer[] rs = _lods[i].Renderers;
            for (int j = 0; j < rs.Length; j++)
            {
                if (rs[j] is { } r)
                {
                    // Written for chosen levels too, which clears marks left by the previous
                    // camera.
                    r.LodCulled = i != chosen;
                }
            }
        }
    }

    protected internal override void OnEnable() => s_All.Add(this);

    /// <summary>
    /// Clears the marks, since a group outside the set would otherwise leave its renderers hidden.
    /// </summary>
    protected internal override void OnDisable()
    {
        s_All.Remove(this);
        foreach (LOD lod in _lods)
        {
            foreach (Renderer r in lod.Renderers)
            {
                if (r is not null)
                {
                    r.LodCulled = false;
                }
            }
        }
    }

    internal static void ResetRegistry() => s_All.Clear();
}
