using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace Platform.UI.Core;

/// <summary>The root of a UI hierarchy that is laid out, batched and drawn together.</summary>
/// <remarks>
/// A root canvas in a screen-space mode drives its own rectangle to the screen (divided by
/// <see cref="ScaleFactor"/>). A nested canvas draws with its parent unless <see cref="OverrideSorting"/> is set,
/// in which case it is batched and sorted on its own with its <see cref="SortingOrder"/>.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_Active = new();
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    private bool _overrideSorting;
    private int _sortingOrder;
    private int _sortingLayerId;

    internal readonly List<Graphic> Graphics = new();
    internal readonly List<UIDrawBatch> Batches = new();
    internal readonly Stack<UIDrawBatch> BatchPool = new();
    internal readonly List<Graphic> LastDrawList = new();
    internal bool BatchesDirty = true;
    internal int RenderOrder;
    internal int BuildCount;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            SetDirty();
        }
    }

    /// <summary>The camera of a screen-space-camera canvas, or the event camera of a world-space canvas.</summary>
    /// <remarks>The canvas is drawn in that camera's pipeline pass (typically an overlay UI camera in a base camera's stack).</remarks>
    public Camera? WorldCamera { get; set; }

    internal CanvasMeshes? Meshes { get; set; }

    /// <summary>Distance from the camera to the canvas plane in screen-space-camera mode.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public bool PixelPerfect { get; set; }

    /// <summary>Vertex channels beyond position, colour and first uv that the canvas's shaders ask for.</summary>
    /// <remarks>Kept for the canvas's materials; the UI's own meshes carry the first uv channel only.</remarks>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Canvas units per screen pixel for a root screen-space canvas; set by the canvas scaler.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Sorts this nested canvas on its own; always on for a root canvas.</summary>
    public bool OverrideSorting
    {
        get => IsRootCanvas || _overrideSorting;
        set
        {
            _overrideSorting = value;
            UIHierarchy.StructureChanged();
            UINotifications.CanvasHierarchyChanged(Transform);
        }
    }

    /// <summary>The sorting order this canvas draws with (a non-overriding nested canvas takes its parent's).</summary>
    public int SortingOrder
    {
        get => OverrideSorting ? _sortingOrder : ParentCanvas?.SortingOrder ?? _sortingOrder;
        set => _sortingOrder = value;
    }

    public int SortingLayerId
    {
        get => OverrideSorting ? _sortingLayerId : ParentCanvas?.SortingLayerId ?? _sortingLayerId;
        set => _sortingLayerId = value;
    }

    public string SortingLayerName
    {
        get => Platform.Rendering.SortingLayer.IDToName(SortingLayerId);
        set => _sortingLayerId = Platform.Rendering.SortingLayer.NameToID(value);
    }

    /// <summary>Nearest canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = ParentCanvas; p is not null; p = p.ParentCanvas)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The camera that draws this canvas and converts pointer positions, or null for overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ||
                   (root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is null)
                ? null
                : root.WorldCamera ?? (root._renderMode == RenderMode.WorldSpace ? FirstCameraFor(root) : null);
        }
    }

    /// <summary>The effective mode: screen-space-camera without a camera behaves as overlay.</summary>
    internal RenderMode EffectiveMode
    {
        get
        {
            Canvas root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera is null
                ? RenderMode.ScreenSpaceOverlay
                : root._renderMode;
        }
    }

    public RectTransform RectTransform => (RectTransform)SceneObject.AddComponent<RectTransform>();

    /// <summary>Graphics of this canvas in draw order with their depth, after the last canvas update.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => Graphics;

    /// <summary>Draw batches of this canvas after the last canvas update.</summary>
    public IReadOnlyList<UIDrawBatch> DrawBatches => Batches;

    internal static List<Canvas> AllActive => s_Active;

    /// <summary>Forces the batches to be rebuilt at the next canvas update.</summary>
    public void SetDirty() => BatchesDirty = true;

    /// <summary>Runs layout and mesh rebuilds and batching of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvases();

    protected internal override void Awake()
    {
        SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        s_Active.Add(this);
        BatchesDirty = true;
        UIHierarchy.StructureChanged();
        UINotifications.CanvasHierarchyChanged(Transform);
    }

    protected internal override void OnDisable()
    {
        s_Active.Remove(this);

        foreach (Graphic g in Graphics)
        {
            g.Depth = -1;
        }

        Graphics.Clear();
        Batches.Clear();
        UIHierarchy.StructureChanged();
        UINotifications.CanvasHierarchyChanged(Transform);
    }

    protected internal override void OnDestroy()
    {
        Meshes?.Release();
        Meshes = null;
    }

    /// <summary>The lowest-depth enabled camera that shows the canvas's layer (first enabled on equal depth).</summary>
    internal static Camera? FirstCameraFor(Canvas root)
    {
        Camera? best = null;
        List<Camera> all = Camera.All;
        for (int i = 0; i < all.Count; i++)
        {
            Camera cam = all[i];
            if (cam.IsActiveAndEnabled && (cam.CullingMask & (1 << root.Layer)) != 0 && (best is null || cam.Depth < best.Depth))
            {
                best = cam;
            }
        }

        return best;
    }

    /// <summary>Sizes and places a root canvas for its render mode.</summary>
    internal void DriveRoot()
    {
        RectTransform rt = RectTransform;
        switch (EffectiveMode)
        {
            case RenderMode.ScreenSpaceOverlay:
            {
                float s = _scaleFactor;
                var size = new Vector2(Screen.Width / s, Screen.Height / s);
                rt.DriveAsRoot(size, new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0), Quaternion.Identity, new Vector3(s, s, s));
                break;
            }

            case RenderMode.ScreenSpaceCamera:
            {
                Camera cam = WorldCamera!;
                RectF pr = cam.PixelRect;
                float s = _scaleFactor;
                float distance = Math.Clamp(PlaneDistance, cam.NearClipPlane, cam.FarClipPlane);
                // The view's size at the plane comes from the camera's own projection, a custom one included.
                bool ortho = Camera.IsOrthographicProjection(cam.ProjectionMatrix);
                float world = cam.ViewHeightAt(distance) / Math.Max(1f, pr.Height);
                var size = new Vector2(pr.Width / s, pr.Height / s);
                Vector3 centre = cam.ScreenPointToRay(new Vector3(pr.Center, 0)).GetPoint(0);
                Quaternion rotation = cam.Transform.Rotation;
                Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
                Vector3 pos = ortho ? centre + (forward * (distance - cam.NearClipPlane)) : cam.Transform.Position + (forward * distance);
                float scale = world * s;
                Transform? parent = Transform.Parent;
                if (parent is null)
                {
                    rt.DriveAsRoot(size, pos, rotation, new Vector3(scale, scale, scale));
                }
                else
                {
                    // Under a non-UI parent: place in world space through the parent.
                    rt.DriveAsRoot(size, parent.InverseTransformPoint(pos), Quaternion.Inverse(parent.Rotation) * rotation, new Vector3(scale, scale, scale) / Avg(parent.LossyScale));
                }

                break;
            }
        }
    }

    private static float Avg(Vector3 v) => MathF.Abs((v.X + v.Y + v.Z) / 3f) < 1e-9f ? 1f : (v.X + v.Y + v.Z) / 3f;
}

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels, without a camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Placed at <see cref="Canvas.PlaneDistance"/> in front of its camera and sized to the camera's view.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle in the world, drawn by cameras that show its layer.</summary>
    WorldSpace = 2,
}

[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
