using System.Numerics;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Navigation;

/// <summary>
/// Bakes a navigation mesh from the colliders under its object when it starts (and on <see cref="BuildNavMesh"/>):
/// ground comes from the colliders on <see cref="CollectLayers"/>, obstacles from those on <see cref="ObstacleLayers"/>,
/// cut out with the agent radius as margin. The mesh is in the navigation world while the surface is enabled.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshDataInstance _instance;
    private bool _added;

    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>Layers whose colliders are ground.</summary>
    public int CollectLayers { get; set; } = Physics.Physics.AllLayers;

    /// <summary>Layers whose colliders block the way.</summary>
    public int ObstacleLayers { get; set; }

    /// <summary>The area id of baked ground.</summary>
    public int DefaultArea { get; set; }

    /// <summary>The last baked mesh (null before the first bake).</summary>
    public NavMeshData? NavMeshData { get; private set; }

    /// <summary>Seconds the last bake took.</summary>
    public double LastBakeSeconds { get; private set; }

    protected internal override void Start() => BuildNavMesh();

    protected internal override void OnEnable()
    {
        if (NavMeshData is not null && !_added)
        {
            _instance = NavMesh.AddNavMeshData(NavMeshData);
            _added = true;
        }
    }

    protected internal override void OnDisable() => RemoveData();

    protected internal override void OnDestroy() => RemoveData();

    private void RemoveData()
    {
        if (_added)
        {
            _instance.Remove();
            _added = false;
        }
    }

    /// <summary>Bakes now and replaces this surface's mesh in the navigation world.</summary>
    public NavMeshData BuildNavMesh()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Physics.Physics.SyncTransforms();
        var source = new ColliderSource(this);
        (Vector3 min, Vector3 max) = source.Bounds();
        NavMeshData data = NavMeshBuilder.Build(Settings, min, max, source);
        LastBakeSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        RemoveData();
        NavMeshData = data;
        if (IsActiveAndEnabled)
        {
            _instance = NavMesh.AddNavMeshData(data);
            _added = true;
        }

        return data;
    }

    /// <summary>The scene as the physics queries see it, limited to the colliders under the surface.</summary>
    internal sealed class ColliderSource : INavMeshBakeSource
    {
        private readonly NavMeshSurface _surface;
        private readonly RaycastHit[] _hits = new RaycastHit[32];
        private readonly Collider[] _overlaps = new Collider[32];

        /// <summary>The world boxes and layers of the colliders a query may answer with, as they stand for this bake.</summary>
        private readonly List<(Platform.Rendering.Bounds Box, int Layer)> _owned = new();

        public ColliderSource(NavMeshSurface surface)
        {
            _surface = surface;
            foreach (Collider c in surface.SceneObject.GetComponentsInChildren<Collider>())
            {
                if (c.IsActiveAndEnabled && !c.IsTrigger)
                {
                    _owned.Add((c.Bounds, c.SceneObject.Layer));
                }
            }
        }

        private bool Owned(Collider? c) => c is not null && !c.IsTrigger && c.Transform.IsChildOf(_surface.Transform);

        public (Vector3 Min, Vector3 Max) Bounds()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (Collider c in _surface.SceneObject.GetComponentsInChildren<Collider>())
            {
                if ((_surface.CollectLayers & (1 << c.SceneObject.Layer)) != 0 && c.IsActiveAndEnabled && !c.IsTrigger)
                {
                    min = Vector3.Min(min, c.Bounds.Min);
                    max = Vector3.Max(max, c.Bounds.Max);
                }
            }

            return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max + new Vector3(0, _surface.Settings.AgentHeight, 0));
        }

        public bool SampleGround(float x, float z, float topY, out float y, out Vector3 normal, out int area)
        {
            y = 0;
            normal = Vector3.UnitY;
            area = _surface.DefaultArea;
            // Only ground answers: obstacles under the point would only fill the hit buffer.
            int n = Physics.Physics.RaycastNonAlloc(new Vector3(x, topY + 0.01f, z), -Vector3.UnitY, _hits, float.PositiveInfinity,
                _surface.CollectLayers, QueryTriggerInteraction.Ignore);
            float best = float.MaxValue;
            bool found = false;
            for (int i = 0; i < n; i++)
            {
                Collider? c = _hits[i].Collider;
                if (!Owned(c) || (_surface.CollectLayers & (1 << c!.SceneObject.Layer)) == 0 || _hits[i].Distance >= best)
                {
                    continue;
                }

                best = _hits[i].Distance;
                y = _hits[i].Point.Y;
                normal = _hits[i].Normal;
                found = true;
            }

            return found;
        }

        public bool IsBlocked(Vector3 foot, float radius, float height, float climb)
        {
            // Obstacles anywhere in the agent's capsule; other ground only above the step it may climb.
            Vector3 bottom = foot + new Vector3(0, radius + 0.02f, 0);
            Vector3 top = foot + new Vector3(0, MathF.Max(height - radius, radius + 0.02f), 0);
            if (Touches(bottom, top, radius, _surface.ObstacleLayers & ~_surface.CollectLayers))
            {
                return true;
            }

            Vector3 raised = foot + new Vector3(0, climb + radius, 0);
            return raised.Y < top.Y && Touches(raised, top, radius, _surface.CollectLayers);
        }

        private bool Touches(Vector3 a, Vector3 b, float radius, int layers)
        {
            // Most samples stand far from every obstacle: a capsule whose box meets no collider's box touches none.
            if (layers == 0 || !MayTouch(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius), layers))
            {
                return false;
            }

            int n = Physics.Physics.OverlapCapsuleNonAlloc(a, b, radius, _overlaps, layers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                if (Owned(_overlaps[i]))
                {
                    return true;
                }
            }

            return false;
        }

        private bool MayTouch(Vector3 min, Vector3 max, int layers)
        {
            // A little wider than the boxes, so a shape that counts as touching within the queries' slop is still asked.
            const float slack = 0.05f;
            foreach ((Platform.Rendering.Bounds box, int layer) in _owned)
            {
                if ((layers & (1 << layer)) != 0
                    && box.Min.X <= max.X + slack && box.Max.X >= min.X - slack
                    && box.Min.Y <= max.Y + slack && box.Max.Y >= min.Y - slack
                    && box.Min.Z <= max.Z + slack && box.Max.Z >= min.Z - slack)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
