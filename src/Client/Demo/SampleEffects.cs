using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Effect;

namespace Client.Demo;

/// <summary>The effect objects of the sample scene: a sparkle (content prefab "fx_sparkle") riding an orbiting sphere, and the "低特效" switch (F7) and the water ripple (F8).</summary>
public static class SampleEffects
{
    private const string k_GhostMaterialAddress = "Materials/GhostFresnel";
    private const string k_SparklePrefab = "fx_sparkle";
    private static GhostEffect? s_Ghosts;
    private static SceneObject? s_Sphere;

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
        sphere.AddComponent<WaterRippleEffect>().m_Finish = true;

        // The sparkle (a content prefab) joins the sphere once the catalog is up (Activate).
        s_Sphere = sphere;
        Shader particle = Shader.Find("Effects/Particle");

        // Afterimages of the sphere, restarted every few seconds by the repeater below.
        var ghostGo = new SceneObject("Ghosts");
        ghostGo.SetActive(false);
        ghostGo.Transform.SetParent(sphere.Transform, false);
        GhostEffect ghosts = ghostGo.AddComponent<GhostEffect>();
        // Until the content is up (Activate), the ghosts use the material made from the shader.
        ghosts.fresnelMaterial = new Material(Shader.Find("Effects/GhostFresnel")) { Name = "GhostFresnel" };
        s_Ghosts = ghosts;
        ghosts.fresnelColor.SetKeys([new GradientColorKey(new Color(0.8f, 0.95f, 1f), 0), new GradientColorKey(new Color(0.4f, 0.5f, 1f), 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        ghosts.updateInterval = 0.15f;
        ghosts.mainColor.SetKeys([new GradientColorKey(new Color(0.6f, 0.9f, 1f), 0), new GradientColorKey(new Color(0.2f, 0.3f, 1f), 1)], [new GradientAlphaKey(0.8f, 0), new GradientAlphaKey(0, 1)]);
        ghostGo.SetActive(true);
        sphere.AddComponent<GhostRepeater>().Ghosts = ghosts;

        root.AddComponent<SampleEffectsUI>();
        BuildCameraFacing(root);
        BuildDelayedShow(root, particle);
        BuildIndicators(root, sphere, particle);
        BuildForceField(root);
        if (root.Transform.Find("Lamp")?.SceneObject is { } lamp)
        {
            LightBreathEffect breath = lamp.AddComponent<LightBreathEffect>();
            breath.intensity = 2.2f;
            breath.duration = 2f;
            breath.intensityCurve = new AnimationCurve(new Keyframe(0, 0.4f), new Keyframe(0.5f, 1f), new Keyframe(1, 0.4f));
        }

        // The gold cube glows in and out through its material's emission.
        if (root.Transform.Find("GoldCube")?.SceneObject is { } gold && gold.GetComponent<MeshRenderer>()?.SharedMaterial is { } goldMat)
        {
            goldMat.SetColor("_EmissionColor", new Color(0.9f, 0.55f, 0.1f));
            EmissionBreathEffect glow = gold.AddComponent<EmissionBreathEffect>();
            glow.intensity = 0.8f;
            glow.duration = 1.6f;
            glow.intensityCurve = new AnimationCurve(new Keyframe(0, 0f), new Keyframe(0.5f, 1f), new Keyframe(1, 0f));
        }
    }

    // A see-through dome that ripples where it is clicked (and once by itself at start, to show the effect).
    private static void BuildForceField(SceneObject root)
    {
        var dome = new SceneObject("ForceFieldDome");
        dome.Transform.SetParent(root.Transform);
        dome.Transform.Position = new Vector3(4.2f, 0.2f, -3.6f);
        dome.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateSphere(1.3f, 24, 16);
        var shell = new Material(Shader.Find("Effects/ParticleForceFieldUnlit")) { Name = "ForceField" };
        dome.AddComponent<MeshRenderer>().SharedMaterial = shell;
        dome.AddComponent<Platform.Physics.SphereCollider>().Radius = 1.3f;
        ForceFieldEffect field = dome.AddComponent<ForceFieldEffect>();
        field.material = shell;
        field.rippleLifeTime = 1.5f;
        dome.AddComponent<FirstRipple>();
    }

    /// <summary>Starts one ripple on the dome facing the camera shortly after start.</summary>
    private sealed class FirstRipple : Behaviour
    {
        private int _frames;

        protected override void Update()
        {
            if (++_frames == 60 && GetComponent<ForceFieldEffect>() is { } field && Camera.Main is { } cam)
            {
                Vector3 toCam = Vector3.Normalize(cam.Transform.Position - Transform.Position);
                field.Hit(new Vector4(Transform.Position + (toCam * 1.3f), 0));
                Enabled = false;
            }
        }
    }

    // A range ring and a turning sector on the ground under the orbiting sphere.
    private static void BuildIndicators(SceneObject root, SceneObject sphere, Shader particle)
    {
        var holder = new SceneObject("SkillIndicators");
        holder.Transform.SetParent(root.Transform);
        var flat = new SceneObject("RingPlane");
        flat.Transform.SetParent(holder.Transform, false);
        flat.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var ring = new SceneObject("RangeRing");
        ring.Transform.SetParent(flat.Transform, false);
        ring.AddComponent<MeshFilter>().SharedMesh = Fan(64, MathF.Tau, 0.92f, xy: true);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(particle) { Name = "RangeRing", Color = new Color(0.3f, 0.9f, 1f) };
        var cone = new SceneObject("Sector");
        cone.Transform.SetParent(holder.Transform, false);
        cone.AddComponent<MeshFilter>().SharedMesh = Fan(16, MathF.PI / 3f, 0f, xy: false);
        cone.AddComponent<MeshRenderer>().SharedMaterial = new Material(particle) { Name = "Sector", Color = new Color(1f, 0.5f, 0.3f) };
        SectorSkillIndicator sector = holder.AddComponent<SectorSkillIndicator>();
        sector.RangeGO = ring;
        sector.sectorGO = cone;
        holder.AddComponent<IndicatorDriver>().Follow = sphere.Transform;
    }

    // A flat fan (or annulus when inner > 0) of unit radius, in local xy or xz, centred on its forward axis.
    private static Mesh Fan(int segments, float angle, float inner, bool xy)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = (-angle / 2f) + (angle * i / segments);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Vector3 outer = xy ? new Vector3(dir.X, dir.Z, 0) : dir;
            vertices.Add(outer * 0.5f);
            vertices.Add(outer * 0.5f * inner);
            uvs.Add(new Vector2(0.5f, 0.9f));
            uvs.Add(new Vector2(0.5f, 0.5f));
            if (i > 0)
            {
                int v = i * 2;
                indices.AddRange([v - 2, v, v - 1, v - 1, v, v + 1]);
            }
        }

        var mesh = new Mesh { Name = "Fan" };
        mesh.SetVertices(vertices);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Keeps the indicators under the followed object and turns the sector.</summary>
    private sealed class IndicatorDriver : Behaviour
    {
        public Transform? Follow { get; set; }

        protected override void Update()
        {
            if (Follow is null || GetComponent<SectorSkillIndicator>() is not { } sector)
            {
                return;
            }

            Vector3 p = Follow.Position;
            Transform.Position = new Vector3(p.X, 0.03f, p.Z);
            sector.SetRangeRadius(1.6f);
            sector.SetSectorData(2.6f, 60f, Time.ElapsedTime * 45f % 360f);
        }
    }

    // A sign that turns to the camera about the vertical axis, and a pickup that spins and bobs.
    private static void BuildCameraFacing(SceneObject root)
    {
        Shader lit = Shader.Find("Lit");
        var sign = new SceneObject("FacingSign");
        sign.Transform.SetParent(root.Transform);
        sign.Transform.Position = new Vector3(-5f, 1.6f, 1.5f);
        sign.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(1.6f, 0.9f);
        sign.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Sprites/Default")) { Name = "Sign", Color = new Color(0.95f, 0.95f, 0.7f) };
        sign.AddComponent<BillboardEffect>().rotAxis = BillBoardAxisType.eAxisY;

        var pickup = new SceneObject("Pickup");
        pickup.Transform.SetParent(root.Transform);
        pickup.Transform.Position = new Vector3(4.6f, 0.6f, 1.2f);
        pickup.Transform.LocalScale = new Vector3(0.5f);
        pickup.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        pickup.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Pickup", Color = new Color(0.3f, 0.95f, 0.6f) };
        RotateEffect turn = pickup.AddComponent<RotateEffect>();
        turn.YRotateSpeed = 90;
        turn.upDown = true;
        turn.Yoffset = 0.4f;
        turn.YoffsetSpeed = 0.5f;
    }

    // Ring, burst and smoke shown in turn, restarted every 3 s.
    private static void BuildDelayedShow(SceneObject root, Shader particle)
    {
        var host = new SceneObject("DelayedShow");
        host.SetActive(false);
        host.Transform.SetParent(root.Transform);
        host.Transform.Position = new Vector3(-1.2f, 0.05f, -3.2f);
        var ring = new SceneObject("Ring");
        ring.Transform.SetParent(host.Transform, false);
        ring.AddComponent<MeshFilter>().SharedMesh = Mesh.CreatePlane(1.4f);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(particle) { Name = "Ring", Color = new Color(0.4f, 0.8f, 1f) };
        ParticleSystem burst = AddParticles(host, "Burst", new Material(particle) { Name = "Burst", Color = new Color(1f, 0.7f, 0.3f) }, ParticleSystemRenderMode.Billboard);
        burst.EmissionRate = 0;
        burst.SetBursts([new Burst(0, 40)]);
        burst.StartSpeed = new MinMaxCurve(1.5f, 3f);
        ParticleSystem smoke = AddParticles(host, "Smoke", new Material(particle) { Name = "Smoke", Color = new Color(0.7f, 0.7f, 0.75f) }, ParticleSystemRenderMode.Billboard);
        smoke.EmissionRate = 25;
        smoke.StartSize = 0.6f;
        smoke.StartSpeed = 0.4f;
        ZnEngine.Core.DelayShowEffect show = host.AddComponent<ZnEngine.Core.DelayShowEffect>();
        show.delayShowList.Add(new ZnEngine.Core.DelayShowNode { startTime = 0f, endTime = 0.8f, objList = { ring } });
        show.delayShowList.Add(new ZnEngine.Core.DelayShowNode { startTime = 0.8f, endTime = 1.6f, objList = { burst.SceneObject } });
        show.delayShowList.Add(new ZnEngine.Core.DelayShowNode { startTime = 1.6f, endTime = 2.6f, objList = { smoke.SceneObject } });
        host.AddComponent<Repeater>().Show = show;
        host.SetActive(true);
    }

    /// <summary>Once the content catalog is up: the sparkle prefab rides the sphere, the afterimages take the fresnel material document.</summary>
    public static void Activate()
    {
        if (s_Sphere is { IsDestroyed: false } sphere)
        {
            Platform.Content.AsyncOperationHandle<SceneObject> sparkle = Platform.Content.ContentStore.InstantiateAsync(k_SparklePrefab, sphere.Transform);
            if (sparkle.WaitForCompletion() is null)
            {
                ZnEngine.Core.Logger.LogWarningFormat("[SampleEffects](Activate){0} not loaded", k_SparklePrefab);
            }
        }

        if (s_Ghosts is not { IsDestroyed: false } ghosts)
        {
            return;
        }

        Platform.Content.AsyncOperationHandle<Material> h = Platform.Content.ContentStore.LoadAssetAsync<Material>(k_GhostMaterialAddress);
        if (h.WaitForCompletion() is { } m && h.Status == Platform.Content.AsyncOperationStatus.Succeeded)
        {
            ghosts.fresnelMaterial = m;
        }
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

    /// <summary>Restarts the sphere's afterimages whenever their spawning time has run out.</summary>
    private sealed class GhostRepeater : Behaviour
    {
        private float _next = 7f;

        public GhostEffect? Ghosts { get; set; }

        protected override void Update()
        {
            if (Time.ElapsedTime >= _next && Ghosts is not null)
            {
                _next = Time.ElapsedTime + 7f;
                Ghosts.Play();
            }
        }
    }

    /// <summary>Restarts a delayed show every few seconds.</summary>
    private sealed class Repeater : Behaviour
    {
        private float _next = 3f;

        public ZnEngine.Core.DelayShowEffect? Show { get; set; }

        protected override void Update()
        {
            if (Time.ElapsedTime >= _next && Show is not null)
            {
                _next = Time.ElapsedTime + 3f;
                Show.Show(true);
            }
        }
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

    /// <summary>F7 flips the low-effect switch and re-enables the effects so they take it; F8 plays the water ripple for 2 s.</summary>
    private sealed class LowEffectToggle : Behaviour
    {
        protected override void Update()
        {
            if (Platform.Input.Input.GetKeyDown(Platform.Input.KeyCode.F8) && GetComponent<WaterRippleEffect>() is { } ripple)
            {
                ripple.Play(2f, static () => EngineConsole.Log("[SampleEffects](WaterRipple)finished"), null);
            }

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
