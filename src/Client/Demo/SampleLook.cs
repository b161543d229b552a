using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;

namespace Client.Demo;

/// <summary>What the look script needs from the scene: the spark burst a struck monster shows, and an animator on the main camera for the intro timeline.</summary>
public static class SampleLook
{
    public static void Build(SceneObject root, SceneObject mainCamera)
    {
        mainCamera.AddComponent<Platform.Animation.Animator>();

        var go = new SceneObject("HitSpark");
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = new Vector3(0, -20, 0);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = true;
        ps.EmissionRate = 0;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.ShapeType = ParticleSystemShapeType.Sphere;
        ps.ShapeRadius = 0.15f;
        ps.StartSpeed = new MinMaxCurve(2.5f, 5f);
        ps.StartLifetime = new MinMaxCurve(0.25f, 0.5f);
        ps.StartSize = 0.22f;
        ps.GravityModifier = 0.6f;
        ps.MaxParticles = 120;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(new Color(1f, 1f, 0.8f), 0), new GradientColorKey(new Color(1f, 0.45f, 0.1f), 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0.1f));
        ParticleSystemRenderer r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Material(Shader.Find("Effects/Particle")) { Name = "HitSpark", Color = new Color(1f, 0.85f, 0.35f) };
        r.RenderMode = ParticleSystemRenderMode.Billboard;
        ps.Play();
    }
}
