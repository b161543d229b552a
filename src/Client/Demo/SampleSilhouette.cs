using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace Client.Demo;

/// <summary>
/// A hero-layer ball circling behind a wall: the content feature "RenderHeroSilhouette" draws it again where it is
/// hidden (depth test greater, no depth write), once per pixel through a stencil mark, so its outline shows through.
/// </summary>
internal static class SampleSilhouette
{
    private static readonly Vector3 s_Centre = new(4.2f, 0.8f, 1.4f);

    public static void Add(SceneObject root)
    {
        Shader lit = Shader.Find("Lit");
        var wall = new SceneObject("SilhouetteWall");
        wall.Transform.SetParent(root.Transform);
        wall.Transform.Position = new Vector3(s_Centre.X, 0.9f, 0.4f);
        wall.Transform.LocalScale = new Vector3(2.2f, 1.8f, 0.25f);
        wall.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "SilhouetteWall", Color = new Color(0.55f, 0.5f, 0.45f) };

        var ball = new SceneObject("CirclingSphere") { Layer = Layers.k_HeroLayer };
        ball.Transform.SetParent(root.Transform);
        ball.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.4f, 18, 12);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "CirclingSphere", Color = new Color(0.95f, 0.55f, 0.1f) };
        ball.AddComponent<Circler>();
    }

    private sealed class Circler : Behaviour
    {
        private float _angle = MathF.PI * 0.5f;

        protected override void Update()
        {
            _angle += 0.3f * Time.DeltaTime;
            Transform.Position = s_Centre + new Vector3(1.3f * MathF.Cos(_angle), 0f, 1.1f * MathF.Sin(_angle));
        }
    }
}
