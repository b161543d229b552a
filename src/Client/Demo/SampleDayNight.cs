using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Rendering;

namespace Client.Demo;

/// <summary>
/// Lamp glows and banners swapped by the sky: the sets are listed the way the switch reads them (by day the objects
/// under Night show), so the glows go under Day and light up at sunset, the banners under Night and show by day.
/// </summary>
internal static class SampleDayNight
{
    public static void Add(SceneObject root)
    {
        var sets = new SceneObject("DayNightSets");
        sets.Transform.SetParent(root.Transform);
        sets.SetActive(false);
        ObjectCycleSwitch cycle = sets.AddComponent<ObjectCycleSwitch>();
        cycle.Day = new List<ObjectCycleData>();
        cycle.Night = new List<ObjectCycleData>();
        var glow = new Material(Shader.Find("Unlit/Color")) { Color = new Color(1f, 0.8f, 0.35f), Name = "LampGlow" };
        var cloth = new Material(Shader.Find("Lit")) { Color = new Color(0.2f, 0.45f, 0.85f), Name = "DayBanner" };
        // One mesh for all lamps and one for all banners: repeats of one mesh and material draw as one batch.
        Mesh glowMesh = Mesh.CreateSphere(0.25f, 16, 10);
        Mesh bannerMesh = Mesh.CreateCube(1f);
        for (int i = 0; i < 4; i++)
        {
            float x = -6f + (i * 4f);
            SceneObject g = Part(sets, "LampGlow" + i, glowMesh, glow, new Vector3(x, 2.6f, 5.5f), Vector3.One);
            cycle.Day.Add(new ObjectCycleData { Obj = g });
            SceneObject b = Part(sets, "Banner" + i, bannerMesh, cloth, new Vector3(x + 1.2f, 1.8f, 5.5f), new Vector3(0.7f, 1.2f, 0.05f));
            cycle.Night.Add(new ObjectCycleData { Obj = b });
        }

        sets.SetActive(true);
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
