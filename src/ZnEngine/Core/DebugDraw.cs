using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Core;

/// <summary>Marker objects that scripts drop into the scene while developing, and drawing calls that draw nothing.</summary>
/// <remarks>
/// Markers live until 30,000 exist (then all go at once) or the scripts destroy
/// them; scene changes keep them while the application plays. Main thread only.
/// </remarks>
public partial class DebugDraw
{
    public const int k_MaxDebugGoCount = 30000;

    public static float s_Duration;
    public static bool s_UseDefault;
    public static Component? s_TargetCamera;

    /// <summary>When false, <see cref="CreateGo"/> creates nothing.</summary>
    public static bool s_Enable = true;

    /// <summary>Scratch space of the outline computations; nothing reads it back.</summary>
    public static readonly List<Vector3> sLines = new();
    public static readonly Vector3[] sLineVertices = new Vector3[8];

    /// <summary>The markers created so far.</summary>
    public static List<SceneObject> s_DebugGoList = new();

    /// <summary>Drawing materials; <see cref="Invalidate"/> drops them.</summary>
    public static Material? sMaterial;
    public static Material? sOverlayMaterial;
    public static MaterialPropertyBlock sMaterialBlock = new();

    /// <summary>
    /// Marker materials for red, blue and every other colour. A host may assign its own; one left empty is filled
    /// with a plain debug material of that colour the first time a marker needs it.
    /// </summary>
    public static Material? sMaterialR;
    public static Material? sMaterialG;
    public static Material? sMaterialB;

    private const string k_DebugShaderName = "Unlit/Color";
    private static readonly Material?[] s_MadeMarkerMaterials = new Material?[3];
    private static Mesh? s_CubeMesh;
    private static Mesh? s_CapsuleMesh;

    /// <summary>
    /// A marker named <paramref name="name"/> followed by the frame number, at <paramref name="position"/>, scaled
    /// to 0.05 and turned <paramref name="angle"/> degrees about the vertical axis; null while drawing is disabled.
    /// </summary>
    /// <remarks>
    /// The marker is a cube for <paramref name="type"/> 0 and a capsule otherwise, drawn with the red material for
    /// pure opaque red, the blue one for pure opaque blue and the green one for anything else. It has no collider.
    /// </remarks>
    public static SceneObject? CreateGo(Vector3 position, Color color, int type, string name, float angle)
    {
        if (!s_Enable)
        {
            return null;
        }

        Material material = IsColor(color, Color.Red) ? MarkerMaterial(ref sMaterialR, 0, Color.Red)
            : IsColor(color, Color.Blue) ? MarkerMaterial(ref sMaterialB, 2, Color.Blue)
            : MarkerMaterial(ref sMaterialG, 1, Color.Green);
        var go = new SceneObject(StringUtility.Concat(name, Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        go.AddComponent<MeshFilter>().SharedMesh = type == 0 ? s_CubeMesh ??= Mesh.CreateCube() : s_CapsuleMesh ??= Mesh.CreateCapsule();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.05f);
        go.Transform.EulerAngles = new Vector3(0f, angle, 0f);
        s_DebugGoList.Add(go);
        if (s_DebugGoList.Count == k_MaxDebugGoCount)
        {
            foreach (SceneObject marker in s_DebugGoList)
            {
                SceneObject.Destroy(marker);
            }

            s_DebugGoList.Clear();
        }

        if (Application.IsPlaying)
        {
            SceneObject.DontDestroyOnLoad(go);
        }

        return go;
    }

    private static bool IsColor(Color c, Color target)
    {
        float dr = c.R - target.R, dg = c.G - target.G, db = c.B - target.B, da = c.A - target.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da) < 1e-10f;
    }

    private static Material MarkerMaterial(ref Material? slot, int index, Color color)
    {
        if (slot is null)
        {
            slot = new Material(Shader.Find(k_DebugShaderName)) { Name = "DebugDraw-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Color = color };
            s_MadeMarkerMaterials[index] = slot;
        }

        return slot;
    }

    /// <summary>Drops the drawing materials and the marker materials this class made (ones a host assigned stay).</summary>
    public static void Invalidate()
    {
        sMaterial = null;
        sOverlayMaterial = null;
        DropMade(ref sMaterialR, 0);
        DropMade(ref sMaterialG, 1);
        DropMade(ref sMaterialB, 2);
    }

    private static void DropMade(ref Material? slot, int index)
    {
        if (slot is not null && ReferenceEquals(slot, s_MadeMarkerMaterials[index]))
        {
            slot = null;
        }

        s_MadeMarkerMaterials[index] = null;
    }

    public static void Initialize()
    {
    }

    public static void DrawCube(Vector3 center, Vector3 size, Color color, bool wireframe)
    {
    }

    public static void DrawCircle(Vector3 center, float radius, Color color)
    {
    }

    public static void DrawArc(Vector3 center, Quaternion rotation, float minAngle, float maxAngle, float radius, Color color)
    {
    }

    public static void DrawSector(Vector3 center, Quaternion rotation, float radius, float angle, Color color)
    {
    }

    public static void DrawWireSphere(Vector3 center, float radius, Color color)
    {
    }

    public static void DrawFrustumArc(Vector3 position, Quaternion rotation, float horizontalAngle, float verticalAngle, float distance, Color color)
    {
    }

    public static void DrawLines(List<Vector3> points, Color color)
    {
    }

    public static void DrawLine(Vector3 from, Vector3 to, Color color)
    {
    }

    public static void DrawLine(Vector3 from, Vector3 to, float thickness, Color color, float alpha)
    {
    }

    public static void DrawLineOverlay(Vector3 from, Vector3 to, float thickness, Color color, float alpha)
    {
    }

    public static void DrawTetrahedronMesh(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawCubeMesh(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawOctahedronMesh(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawOctahedronOverlay(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawDodecahedronMesh(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawIcosahedronMesh(Vector3 position, Quaternion rotation, Vector3 size, Color color, float alpha)
    {
    }

    public static void DrawSphereMesh(Vector3 position, float radius, Color color, float alpha)
    {
    }

    public static void DrawSphereOverlay(Vector3 position, float radius, Color color, float alpha)
    {
    }

    public static void DrawDiskMesh(Vector3 position, Quaternion rotation, float radius, Color color, float alpha)
    {
    }

    public static void DrawBoneMesh(Transform bone, Color color, float alpha)
    {
    }

    public static void DrawSkeleton(Transform root, Color color, float alpha)
    {
    }

    public static void DrawSkeleton(Transform root, Color color, float alpha, bool drawAxis, List<Transform> selected)
    {
    }

    public static void DrawHumanoidSkeleton(SceneObject obj, Color color, float alpha)
    {
    }

    public static void DrawTransform(Transform transform, float size)
    {
    }

    public static void DrawTransform(Vector3 position, Quaternion rotation, float size)
    {
    }
}
