using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>
/// The tutorial mask image: darkens the screen except for a rectangular or round hole around the element to press.
/// The hole is kept twice, in the canvas's local space for the mask material and in screen pixels for pointer tests.
/// </summary>
public sealed class UISetGuideArea : Behaviour
{
    private static readonly int s_ClipArea = ShaderPropertyRegistry.PropertyToID("_ClipArea");
    private static readonly int s_BorderFade = ShaderPropertyRegistry.PropertyToID("_BorderFade");
    private static readonly int s_OuterPower = ShaderPropertyRegistry.PropertyToID("_OuterPower");
    private static readonly int s_CanvasToScreen = ShaderPropertyRegistry.PropertyToID("_GuideCanvasToScreen");
    private static readonly Vector3[] s_Corners = new Vector3[4];
    private const string k_RectKeyword = "_ISRECT_ON";

    private Vector4 m_ClipArea;
    private Vector4 m_ScreenClipArea;
    private bool m_IsRect = true;
    private Camera? m_UICamera;

    public bool isEnableTest;
    public SceneObject? targetObj;
    public RectTransform? targetTrans;
    public Canvas? canvas;
    public Image? image;
    public Material? material;

    public Vector4 ClipArea => m_ClipArea;

    public Vector4 ScreenClipArea => m_ScreenClipArea;

    public void Init(Canvas? guideCanvas)
    {
        canvas = guideCanvas;
        TakeImage();
        m_UICamera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
    }

    public void SetRectTransformClipArea(RectTransform? target, Vector2 offset, bool isRect, float width, float height, float fadeRange, float fadePower)
    {
        if ((image is not null && !image.Enabled) || canvas is null)
        {
            return;
        }

        m_IsRect = isRect;
        if (target is null)
        {
            ClearAreas(fadeRange, fadePower);
            return;
        }

        target.GetWorldCorners(s_Corners);
        var centre = new Vector3((s_Corners[0].X + s_Corners[3].X) / 2, (s_Corners[0].Y + s_Corners[1].Y) / 2, s_Corners[0].Z);
        Vector2 local = CanvasLocalOfWorld(centre);
        Vector2 screen = ScreenOf(m_UICamera, target.Position);
        SetAreas(local + offset, screen + offset, width, height, fadeRange, fadePower);
    }

    public void SetSceneObjectArea(Vector3 position, bool isRect, float width, float height, float fadeRange, float fadePower)
    {
        if (canvas is null)
        {
            return;
        }

        m_IsRect = isRect;
        Vector2 screen = ScreenOf(Camera.Main, position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(CanvasRect, screen, m_UICamera, out Vector2 local);
        SetAreas(local, screen, width, height, fadeRange, fadePower);
    }

    public void SetSceneObjectArea(SceneObject? sceneObject, bool isRect, float width, float height, float fadeRange, float fadePower)
    {
        m_IsRect = isRect;
        if (sceneObject is null)
        {
            ClearAreas(fadeRange, fadePower);
            return;
        }

        Vector2 screen = ScreenOf(Camera.Main, sceneObject.Transform.Position);
        Vector2 local = screen - new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        SetAreas(local, screen, width, height, fadeRange, fadePower);
    }

    public void SetClipAreaByLocalPos(Vector2 localPosition, RectTransform? rectTransform, Vector2 offset, bool isRect, float width, float height, float fadeRange, float fadePower)
    {
        m_IsRect = isRect;
        Vector2 screen = rectTransform is null ? Vector2.Zero : ScreenOf(m_UICamera, rectTransform.Position);
        SetAreas(localPosition + offset, screen + offset, width, height, fadeRange, fadePower);
    }

    public void ClearArea() => material?.SetVector(s_ClipArea, Vector4.Zero);

    /// <summary>Whether the pointer lies in the hole: width and height are half-extents, a circle's radius is its width.</summary>
    public bool MouseInClipArea() => MouseInClipArea(Platform.Input.Input.MousePosition);

    public bool MouseInClipArea(Vector2 pointer)
    {
        float cx = m_ScreenClipArea.X, cy = m_ScreenClipArea.Y, w = m_ScreenClipArea.Z, h = m_ScreenClipArea.W;
        if (m_IsRect)
        {
            return pointer.X >= cx - w && pointer.X <= cx + w && pointer.Y >= cy - h && pointer.Y <= cy + h;
        }

        return Vector2.DistanceSquared(pointer, new Vector2(cx, cy)) <= w * w;
    }

    public Vector2 HitAreaCenterPosition() => new(m_ScreenClipArea.X, m_ScreenClipArea.Y);

    protected override void OnEnable()
    {
        if (isEnableTest)
        {
            TakeImage();
            SetRectTransformClipArea(targetTrans, Vector2.Zero, true, 0, 0, 10, 1);
        }
    }

    protected override void OnDestroy()
    {
        ClearArea();
        material = null;
    }

    private RectTransform CanvasRect => (RectTransform)canvas!.SceneObject.AddComponent<RectTransform>();

    private void TakeImage()
    {
        image = GetComponent<Image>();
        material = image?.Material;
    }

    private static Vector2 ScreenOf(Camera? camera, Vector3 world)
    {
        Vector2 s = RectTransformUtility.WorldToScreenPoint(camera, world);
        return new Vector2(s.X, s.Y);
    }

    // A canvas drawn without a camera has world space equal to screen space; one drawn by a camera is mapped through
    // it, so the hole lands on the target whichever way the canvas is drawn.
    private Vector2 CanvasLocalOfWorld(Vector3 world)
    {
        if (canvas!.EventCamera is null)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(CanvasRect, new Vector2(world.X, world.Y), null, out Vector2 overlay);
            return overlay;
        }

        Vector3 local = Vector3.Transform(world, CanvasRect.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    private void ClearAreas(float fadeRange, float fadePower)
    {
        m_ClipArea = Vector4.Zero;
        m_ScreenClipArea = Vector4.Zero;
        SetMaterial(fadeRange, fadePower);
    }

    private void SetAreas(Vector2 local, Vector2 screen, float width, float height, float fadeRange, float fadePower)
    {
        m_ClipArea = new Vector4(local.X, local.Y, width, height);
        m_ScreenClipArea = new Vector4(screen.X, screen.Y, width, height);
        SetMaterial(fadeRange, fadePower);
    }

    private void SetMaterial(float fadeRange, float fadePower)
    {
        Logger.LogDebug(string.Create(CultureInfo.InvariantCulture,
            $"(UISetGuideArea)[SetMaterialPrams] clipArea:{m_ClipArea} isRect:{m_IsRect} fadeRange:{fadeRange} fadePower:{fadePower}"));
        if (material is null)
        {
            return;
        }

        material.SetFloat(s_BorderFade, fadeRange);
        material.SetFloat(s_OuterPower, fadePower);
        material.SetVector(s_ClipArea, m_ClipArea);
        material.SetKeyword(k_RectKeyword, m_IsRect);

        // The mask is drawn in screen pixels: the shader maps them back into the canvas's space with this.
        if (canvas is not null)
        {
            Camera? camera = canvas.EventCamera;
            Matrix4x4 toWorld = CanvasRect.LocalToWorldMatrix;
            Vector2 origin = ScreenOf(camera, Vector3.Transform(Vector3.Zero, toWorld));
            Vector2 unit = ScreenOf(camera, Vector3.Transform(Vector3.UnitX, toWorld));
            material.SetVector(s_CanvasToScreen, new Vector4(origin.X, origin.Y, Vector2.Distance(origin, unit), 0));
        }
    }
}
