using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Core;

/// <summary>Marker objects that scripts drop into the scene while developing, and drawing calls that draw nothing.</summary>
/// <remarks>
/// Markers live until 30,000 exist (then all go at once) or the scripts destroy
/// them; scene changes keep them while the application plays. Main thread only.
/// </remarks>
public class DebugDraw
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

    /// <summary>
    /// A marker named <paramref name="name"/> followed by the frame number, at <paramref name="position"/>, scaled
    /// to 0.05 and turned <paramref name="angle"/> degrees about the vertical axis; null while drawing is disabled.
    /// </summary>
    /// <remarks>
    /// The marker is a bare object: the platform has no primitive shapes or materials yet, so
    /// <paramref name="color"/> and <paramref name="type"/> (0 cube, else capsule) do not show.
    /// </remarks>
    public static SceneObject? CreateGo(Vector3 position, Color color, int type, string name, float angle)
    {
        if (!s_Enable)
        {
            return null;
        }

        var go = new SceneObject(StringUtility.Concat(name, Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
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

    /// <summary>Drops the cached drawing materials.</summary>
    public static void Invalidate()
    {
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
