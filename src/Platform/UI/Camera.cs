using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Ray = Platform.Rendering.Ray;

namespace Platform.UI;

/// <summary>What the UI needs of a camera: pose, projection and the pixel rectangle it draws to.</summary>
/// <remarks>The rendering layer's cameras can implement this; <see cref="CanvasCamera"/> is the UI's own.</remarks>
public interface IUICamera
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    bool Orthographic { get; }

    /// <summary>Half the view height in world units (orthographic).</summary>
    float OrthographicSize { get; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    float FieldOfView { get; }

    float NearClipPlane { get; }

    float FarClipPlane { get; }

    /// <summary>Draw order among cameras: higher draws later, on top.</summary>
    float Depth { get; }

    /// <summary>Layers the camera shows.</summary>
    int CullingMask { get; }

    /// <summary>The pixel rectangle, origin bottom-left.</summary>
    RectF PixelRect { get; }

    bool IsActiveAndEnabled { get; }
}

/// <summary>Screen, viewport and world conversions for any <see cref="IUICamera"/>.</summary>
public static class CameraMath
{
    public static Ray ScreenPointToRay(IUICamera camera, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RectF r = camera.PixelRect;
        float aspect = r.Height > 0 ? r.Width / r.Height : 1f;
        float nx = ((screen.X - r.X) / Math.Max(1f, r.Width) * 2f) - 1f;
        float ny = ((screen.Y - r.Y) / Math.Max(1f, r.Height) * 2f) - 1f;
        Quaternion rot = camera.Rotation;
        if (camera.Orthographic)
        {
            var local = new Vector3(nx * camera.OrthographicSize * aspect, ny * camera.OrthographicSize, camera.NearClipPlane);
            return new Ray(camera.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }

        float t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var dir = Vector3.Normalize(new Vector3(nx * t * aspect, ny * t, 1f));
        Vector3 worldDir = Vector3.Transform(dir, rot);
        return new Ray(camera.Position + (worldDir * (camera.NearClipPlane / dir.Z)), worldDir);
    }

    /// <summary>World point to screen pixels (x, y) with z the distance along the camera's forward axis.</summary>
    public static Vector3 WorldToScreenPoint(IUICamera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RectF r = camera.PixelRect;
        float aspect = r.Height > 0 ? r.Width / r.Height : 1f;
        Vector3 local = Vector3.Transform(world - camera.Position, Quaternion.Inverse(camera.Rotation));
        float nx, ny;
        if (camera.Orthographic)
        {
            nx = local.X / (camera.OrthographicSize * aspect);
            ny = local.Y / camera.OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * t * aspect);
            ny = local.Y / (z * t);
        }

        return new Vector3(r.X + ((nx + 1f) * 0.5f * r.Width), r.Y + ((ny + 1f) * 0.5f * r.Height), local.Z);
    }

    /// <summary>Height in world units of the camera's view at a distance in front of it.</summary>
    public static float ViewHeightAt(IUICamera camera, float distance) =>
        camera.Orthographic ? camera.OrthographicSize * 2f : 2f * distance * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
}

/// <summary>A camera component for UI drawing (orthographic or perspective) over the whole screen or a part.</summary>
public sealed class CanvasCamera : Behaviour, IUICamera
{
    private static readonly List<CanvasCamera> s_All = new();

    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public int CullingMask { get; set; } = -1;

    /// <summary>Viewport rectangle in 0..1 of the screen.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    public RectF PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Enabled cameras by depth.</summary>
    public static IReadOnlyList<CanvasCamera> AllCameras => s_All;

    public Ray ScreenPointToRay(Vector2 screen) => CameraMath.ScreenPointToRay(this, screen);

    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreenPoint(this, world);

    protected internal override void OnEnable()
    {
        s_All.Add(this);
        s_All.Sort((a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected internal override void OnDisable() => s_All.Remove(this);
}
