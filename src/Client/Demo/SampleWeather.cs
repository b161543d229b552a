using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Rendering.Backends;
using Platform.Rendering.Sky;
using Platform.Scene;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// The sample's day and weather: a time-of-day sky running a ten-minute day (N jumps between noon and midnight)
/// and three weather volumes along the south edge of the area — a fog hollow with a sunset glade nested in it,
/// and a storm ridge that raises the wind once and keeps it. Without a window a scout walks across them.
/// </summary>
public static class SampleWeather
{
    public static readonly Vector3 k_HollowCentre = new(-3f, 1.55f, -7.5f);
    public static readonly Vector3 k_GladeCentre = new(-4.6f, 1.55f, -7.5f);
    public static readonly Vector3 k_RidgeCentre = new(5f, 1.55f, -7.5f);

    public static void Build(SceneObject root)
    {
        var skyGo = new SceneObject("TimeOfDaySky");
        skyGo.Transform.SetParent(root.Transform);
        TimeOfDaySky sky = skyGo.AddComponent<TimeOfDaySky>();
        sky.Time.DayLengthInMinutes = 10f;
        sky.Time.Hour = 10f;
        Camera.Main?.SceneObject.AddComponent<SkyCamera>();

        var weather = new SceneObject("Weather");
        weather.Transform.SetParent(root.Transform);
        weather.SetActive(false);
        Shader lit = Shader.Find("Lit");
        WeatherTrigger? hollow = Volume(weather, "FogHollow", k_HollowCentre, new Vector3(7f, 3f, 4f), new Color(0.55f, 0.57f, 0.6f), lit);
        WeatherTrigger? glade = Volume(weather, "SunsetGlade", k_GladeCentre, new Vector3(2.4f, 3f, 2.4f), new Color(0.9f, 0.5f, 0.25f), lit);
        WeatherTrigger? ridge = Volume(weather, "StormRidge", k_RidgeCentre, new Vector3(4f, 3f, 4f), new Color(0.3f, 0.32f, 0.36f), lit);
        if (hollow is not null)
        {
            (hollow.inTime, hollow.outTime) = (2f, 2f);
            if (glade is not null)
            {
                hollow.weatherTriggerChildren.Add(glade);
            }
        }

        if (glade is not null)
        {
            (glade.inTime, glade.outTime) = (1.5f, 1.5f);
        }

        if (ridge is not null)
        {
            (ridge.inTime, ridge.triggerType, ridge.outType) = (2.5f, WeatherTrigger.TrigerType.Once, WeatherTrigger.OutType.Stay);
        }

        weather.AddComponent<WeatherKeys>();
        weather.SetActive(true);

        // Without a window nobody steers the hero: a scout walks the path so the log shows each change of weather.
        if (RenderSystem.Backend is RecordingBackend)
        {
            var scout = new SceneObject("WeatherScout");
            scout.Transform.SetParent(root.Transform);
            scout.Transform.Position = new Vector3(-8.5f, 1f, -7.5f);
            scout.AddComponent<CharacterController>().Height = 1.8f;
            scout.AddComponent<WeatherScout>();
        }
    }

    private static WeatherTrigger? Volume(SceneObject parent, string name, Vector3 centre, Vector3 size, Color mark, Shader lit)
    {
        AsyncOperationHandle<WeatherTriggerConfig> h = ContentStore.LoadAssetAsync<WeatherTriggerConfig>("Weather/" + name);
        WeatherTriggerConfig? config = h.WaitForCompletion();
        if (h.Status != AsyncOperationStatus.Succeeded || config is null)
        {
            EngineConsole.LogWarning($"[SampleWeather](Build)weather not loaded:[{name}]");
            return null;
        }

        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = centre;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        WeatherTrigger trigger = go.AddComponent<WeatherTrigger>();
        trigger.weatherTriggerConfig = config;

        // A faint patch on the ground shows where the weather begins.
        var patch = new SceneObject(name + "Patch");
        patch.Transform.SetParent(go.Transform, false);
        patch.Transform.Position = new Vector3(centre.X, 0.01f + (0.005f * size.X), centre.Z);
        patch.Transform.LocalScale = new Vector3(size.X, 0.01f, size.Z);
        patch.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateCube(1f);
        patch.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = name + "Patch", Color = mark };
        return trigger;
    }

    /// <summary>N jumps between noon and midnight; the sky's light is the settings' sun and its cubemap the settings' probe; each change of the current weather is logged.</summary>
    private sealed class WeatherKeys : Behaviour
    {
        private WeatherTrigger? _current;

        protected override void Update()
        {
            if (TimeOfDaySky.Instance is { } sky)
            {
                RenderSetting? setting = RenderSetting.GetActiveSetting();
                if (sky.LightSource is null && setting?.GetComponentInChildren<Light>() is { } sun)
                {
                    sky.LightSource = sun;
                }

                // The scene reflects the sky: a probe with nothing baked takes the sky's own cubemap, which follows the day.
                if (setting is not null && setting.sceneData.reflectionProbe is null)
                {
                    setting.sceneData.reflectionProbe = sky.SceneObject.AddComponent<ReflectionProbe>();
                    setting.m_SkyCubemapGenerated = false;
                    setting.UpdateSkyCubemapManually();
                }

                if (Input.GetKeyDown(KeyCode.N))
                {
                    sky.Time.JumpTo(sky.IsDay ? 0f : 12f);
                    EngineConsole.Log($"[SampleWeather](Keys)hour:[{sky.Time.Hour:0.#}]");
                }
            }

            WeatherTrigger? current = WeatherTrigger.CurrentActiveWeatherTrigger;
            if (current != _current)
            {
                _current = current;
                EngineConsole.Log($"[SampleWeather](Weather)current trigger:[{(current is null ? "none" : current.SceneObject.Name)}]");
            }
        }
    }

    /// <summary>Walks east along the volumes at a steady pace, then west back out of the hollow, then stops.</summary>
    private sealed class WeatherScout : Behaviour
    {
        private const float k_Speed = 2.5f;
        private int _leg;

        protected override void Update()
        {
            float targetX = _leg switch { 0 => 9f, 1 => -8.5f, _ => float.NaN };
            if (float.IsNaN(targetX))
            {
                return;
            }

            Vector3 p = Transform.Position;
            float step = k_Speed * Time.DeltaTime;
            float dx = targetX - p.X;
            if (MathF.Abs(dx) <= step)
            {
                Transform.Position = p with { X = targetX };
                _leg++;
                return;
            }

            Transform.Position = p with { X = p.X + (MathF.Sign(dx) * step) };
        }
    }
}
