using System.Numerics;
using Platform.Navigation;
using Platform.Rendering;
using Platform.Scene;

namespace Client.Demo;

/// <summary>A dozen ambient navigation agents wandering about the sample area, around each other.</summary>
public static class SampleWanderers
{
    public static void Build(SceneObject root, int seed = 12)
    {
        Shader lit = Shader.Find("Lit");
        var agents = new SceneObject("AmbientAgents");
        agents.Transform.SetParent(root.Transform);
        var random = new Random(seed);
        Mesh agentMesh = Mesh.CreateCapsule(0.22f, 0.7f, 16, 5);
        for (int i = 0; i < 12; i++)
        {
            var go = new SceneObject("Wanderer" + i);
            go.Transform.SetParent(agents.Transform);
            float angle = i * MathF.PI * 2f / 12f;
            go.Transform.Position = new Vector3(MathF.Sin(angle) * 5.5f, 0, -1.5f + (MathF.Cos(angle) * 3.5f));
            var body = new SceneObject("Body");
            body.Transform.SetParent(go.Transform, false);
            body.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
            body.AddComponent<MeshFilter>().SharedMesh = agentMesh;
            body.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit)
            {
                Name = "Wanderer" + i,
                Color = new Color(0.3f + (0.05f * (i % 4)), 0.55f, 0.85f - (0.04f * i)),
            };
            NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
            agent.Radius = 0.25f;
            agent.Speed = 1.4f + (0.1f * (i % 3));
            agent.AngularSpeed = 360f;
            go.AddComponent<Wanderer>().Random = new Random(random.Next());
        }
    }
}

/// <summary>Sends its agent to a random point near it whenever it has arrived.</summary>
public sealed class Wanderer : Behaviour
{
    public Random Random { get; set; } = new(1);

    public float Range { get; set; } = 5f;

    protected override void Update()
    {
        NavMeshAgent? agent = SceneObject.GetComponent<NavMeshAgent>();
        if (agent is null || !agent.HasArrived)
        {
            return;
        }

        if (NavMesh.RandomPoint(Transform.Position, Range, NavMesh.AllAreas, Random, out NavMeshHit hit))
        {
            agent.SetDestination(hit.Position);
        }
    }
}
