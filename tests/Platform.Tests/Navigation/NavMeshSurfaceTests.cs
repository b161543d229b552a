/*
 * Checks that a surface's own bake gives the same mesh as a plain reference that puts its
 * questions to the physics scene. The test builds a small scene of boxes under one parent,
 * configures a NavMeshSurface on it and runs a frame of a headless host. It then bakes again
 * through EveryQuery with the same settings and bounds and compares the contents. EveryQuery
 * therefore spells out the rules the surface's bake has to follow, and a change to those rules
 * must be made in both.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Navigation;
using Platform.Physics;
using Platform.Scene;
using TestSupport;

namespace Platform.Tests.Navigation;

/// <summary>A surface's bake from its colliders, against one that asks the physics scene for every sample.</summary>
public sealed class NavMeshSurfaceTests : IDisposable
{
    /// <summary>
    /// Layer indices, not masks: they are shifted into bits where the surface's masks are set.
    /// </summary>
    private const int Ground = 1;
    private const int Obstacle = 2;
    private readonly IDisposable _state = StaticState.Scope();
    private readonly HeadlessHost _host = new();

    public NavMeshSurfaceTests() => _host.Start();

    public void Dispose()
    {
        _host.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// The parent is assigned before the position and rotation, so those are given in world space.
    /// The collider has size one, which makes the local scale the box's real size.
    /// </summary>
    private static void Box(SceneObject parent, int layer, Vector3 position, Vector3 size, float yaw = 0)
    {
        var o = new SceneObject("Box") { Layer = layer };
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>().Size = Vector3.One;
    }

    [Fact]
    public void TheBake_IsTheOneEveryQueryAskedOfThePhysicsWouldGive()
    {
        var area = new SceneObject("Area");
        // The floor's top is at y = 0. The raised block's top at 0.6 is above the climb of 0.3,
        // and the last slab's underside at 2.0 clears an agent 1.8 high.
        Box(area, Ground, new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12));
        Box(area, Ground, new Vector3(3, 0.3f, 3), new Vector3(2, 0.6f, 2));
        Box(area, Obstacle, new Vector3(-2, 0.5f, 1), new Vector3(1, 1, 3), yaw: 30);
        Box(area, Obstacle, new Vector3(1, 0.5f, -3), Vector3.One, yaw: -15);
        Box(area, Obstacle, new Vector3(-4, 2.2f, -4), new Vector3(2, 0.4f, 2));
        NavMeshSurface surface = area.AddComponent<NavMeshSurface>();
        surface.CollectLayers = 1 << Ground;
        surface.ObstacleLayers = 1 << Obstacle;
        surface.Settings = new NavMeshBuildSettings { AgentRadius = 0.35f, AgentHeight = 1.8f, AgentClimb = 0.3f, CellSize = 0.2f };
        // Layers and settings are in place before the frame runs, and the surface's mesh is read
        // only afterwards.
        _host.RunFrame();

        (Vector3 min, Vector3 max) = new NavMeshSurface.ColliderSource(surface).Bounds();
        // Bounds come from the surface's own collider source, so both bakes cover the same region.
        NavMeshData asked = NavMeshBuilder.Build(surface.Settings, min, max, new EveryQuery(surface));
        // Guards the comparison below: two nearly empty meshes would be equal without proving
        // much.
        Assert.True(asked.PolygonCount > 4, "the obstacles cut the ground");
        Assert.True(asked.ContentEquals(surface.NavMeshData));
    }

    /// <summary>The ground under a point among all the surface's layers, and both capsules, asked of the physics scene each time.</summary>
    private sealed class EveryQuery(NavMeshSurface surface) : INavMeshBakeSource
    {
        private readonly RaycastHit[] _hits = new RaycastHit[32];
        private readonly Collider[] _overlaps = new Collider[32];

        /// <summary>
        /// Triggers and colliders outside the surface's hierarchy count neither as ground nor as
        /// obstacles.
        /// </summary>
        private bool Owned(Collider? c) => c is not null && !c.IsTrigger && c.Transform.IsChildOf(surface.Transform);

        /// <summary>
        /// Casts down from just above topY and keeps the closest owned hit on a collected layer,
        /// comparing distances instead of trusting the order of the hits. Obstacle layers are in
        /// the ray's mask, but their hits are passed over. If nothing qualifies, best keeps its
        /// start value and the result is false.
        /// </summary>
        public bool SampleGround(float x, float z, float topY, out float y, out Vector3 normal, out int area)
        {
            y = 0;
            normal = Vector3.UnitY;
            area = surface.DefaultArea;
            int n = Platform.Physics.Physics.RaycastNonAlloc(new Vector3(x, topY + 0.01f, z), -Vector3.UnitY, _hits, float.PositiveInfinity,
                surface.CollectLayers | surface.ObstacleLayers, QueryTriggerInteraction.Ignore);
            float best = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                Collider? c = _hits[i].Collider;
                if (Owned(c) && (surface.CollectLayers & (1 << c!.SceneObject.Layer)) != 0 && _hits[i].Distance < best)
                {
                    best = _hits[i].Distance;
                    y = _hits[i].Point.Y;
                    normal = _hits[i].Normal;
                }
            }

            return best < float.MaxValue;
        }

        /// <summary>
        /// Obstacles are tested with the whole body, collected ground only above climb height. With
        /// radius 0.35, height 1.8 and climb 0.3, the first capsule spans 0.02 to 1.8 above the
        /// foot and the second 0.3 to 1.8, so a low step does not block. A layer in both masks is
        /// treated as ground.
        /// </summary>
        public bool IsBlocked(Vector3 foot, float radius, float height, float climb)
        {
            Vector3 bottom = foot + new Vector3(0, radius + 0.02f, 0);
            // For an agent shorter than its two radii the capsule shrinks to a sphere, since top
            // never drops below bottom.
            Vector3 top = foot + new Vector3(0, MathF.Max(height - radius, radius + 0.02f), 0);
            Vector3 raised = foot + new Vector3(0, climb + radius, 0);
            return Touches(bottom, top, radius, surface.ObstacleLayers & ~surface.CollectLayers)
                || (raised.Y < top.Y && Touches(raised, top, radius, surface.CollectLayers));
        }

        private bool Touches(Vector3 a, Vector3 b, float radius, int layers)
        {
            // An empty mask can match nothing, so the query is skipped.
            int n = layers == 0 ? 0 : Platform.Physics.Physics.OverlapCapsuleNonAlloc(a, b, radius, _overlaps, layers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                if (Owned(_overlaps[i]))
                {
                    return true;
                }
            }

            return false;
        }
    }
}
