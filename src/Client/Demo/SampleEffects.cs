using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Effect;

namespace Client.Demo;

/// <summary>The effect objects of the sample scene: a sparkle riding an orbiting sphere, and the "低特效" switch (F7).</summary>
public static class SampleEffects
{
    /// <summary>Adds the effect objects under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sphere = new SceneObject("EffectSphere");
        sphere.Transform.SetParent(root.Transform);
        sphere.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(0.35f, 20, 12);
        sphere.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit")) { Name = "EffectSphere", Color = new Color(1f, 0.6f, 0.2f) };
        sphere.AddComponent<Orbiter>();
        sphere.AddComponent<LowEffectToggle>();

        var sparkle = new SceneObject("Sparkle");
        sparkle.SetActive(false);
        sparkle.Transform.SetParent(sphere.Transform, false);
        Shader particle = Shader.Find("Effects/Particle");
        ParticleSystem sparks = AddParticles(sparkle, "Sparks", new Material(particle) { Name = "Sparks", Color = new Color(1f, 0.85f, 0.4f) }, ParticleSystemRenderMode.Billboard);
        sparks.EmissionRate = 40;
        ParticleSystem glitter = AddParticles(sparkle, "Glitter", new Material(particle) { Name = "Glitter", Color = new Color(0.6f, 0.85f, 1f) }, ParticleSystemRenderMode.Stretch);
        glitter.EmissionRate = 15;
        glitter.StartSize = 0.08f;
        glitter.StartSpeed = new MinMaxCurve(1f, 2f);
        EffectBehaviour fx = sparkle.AddComponent<EffectBehaviour>();
        fx.isScale = true;
        fx.hideSceneObjects.Add(glitter.SceneObject);
        sparkle.SetActive(true);
    }

    private static ParticleSystem AddParticles(SceneObject parent, string name, Material material, ParticleSystemRenderMode mode)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.ShapeType = ParticleSystemShapeType.Sphere;
        ps.ShapeRadius = 0.35f;
        ps.StartSpeed = new MinMaxCurve(0.2f, 0.8f);
        ps.StartLifetime = new MinMaxCurve(0.6f, 1.2f);
        ps.StartSize = 0.3f;
        ps.MaxParticles = 200;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(1f, 0.5f, 0.2f), 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0.2f));
        ParticleSystemRenderer r = go.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = material;
        r.RenderMode = mode;
        return ps;
    }

    /// <summary>Carries its object round a circle above the ground.</summary>
    private sealed class Orbiter : Behaviour
    {
        private float _angle;

        protected override void Update()
        {
            _angle += Time.DeltaTime * 0.8f;
            Transform.Position = new Vector3(MathF.Cos(_angle) * 2.4f, 1.9f + (0.3f * MathF.Sin(_angle * 2f)), -1f + (MathF.Sin(_angle) * 1.4f));
        }
    }

    /// <summary>F7 flips the low-effect switch and re-enables the effects so they take it.</summary>
    private sealed class LowEffectToggle : Behaviour
    {
        protected override void Update()
        {
            if (!Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.F7))
            {
                return;
            }

            EffectBehaviour.s_IsLowEffect = !EffectBehaviour.s_IsLowEffect;
            foreach (EffectBehaviour fx in SceneObject.FindObjectsOfType<EffectBehaviour>())
            {
                fx.Enabled = false;
                fx.Enabled = true;
            }

            EngineConsole.Log($"[SampleEffects](LowEffectToggle)低特效:[{EffectBehaviour.s_IsLowEffect}]");
        }
    }
}
