using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using Color = Platform.Rendering.Color;
using Color32 = Platform.Rendering.Color32;
using RenderMode = Platform.UI.RenderMode;

namespace Client.Demo;

/// <summary>The sample scene's small UI: a Chinese title, an image, and a button whose clicks are logged.</summary>
internal static class UiDemo
{
    private const string FontFile = "DroidSansFallbackFull.ttf";
    private const string LatinFontFile = "DejaVuSans.ttf";

    /// <summary>Builds the canvas and an event system in the active scene; returns the canvas object.</summary>
    /// <remarks>
    /// With a main camera in the scene the canvas hangs in front of an orthographic UI camera stacked on it as an
    /// overlay camera (drawn by the render pipeline over the scene); without one it is a screen overlay.
    /// </remarks>
    public static SceneObject Build()
    {
        Font font = LoadFont();
        int uiLayer = LayerRegistry.NameToLayer("UI");
        var canvasObj = new SceneObject("UiDemoCanvas") { Layer = uiLayer };
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        if (Camera.Main is { } main)
        {
            var camObj = new SceneObject("UiDemoCamera");
            camObj.Transform.Position = new Vector3(0, -1000, 0);
            Camera uiCamera = camObj.AddComponent<Camera>();
            uiCamera.Orthographic = true;
            uiCamera.CullingMask = 1 << uiLayer;
            uiCamera.ClearFlags = CameraClearFlags.Nothing;
            uiCamera.PipelineData.RenderType = CameraRenderType.Overlay;
            uiCamera.PipelineData.RenderShadows = false;
            main.PipelineData.CameraStack.Add(uiCamera);
            main.CullingMask &= ~(1 << uiLayer);
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
            canvas.PlaneDistance = 10;
        }

        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        canvasObj.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current is null)
        {
            var es = new SceneObject("EventSystem");
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
        }

        Image panel = Add<Image>(canvasObj.Transform, "Panel", new Vector2(-430, -215), new Vector2(360, 250));
        panel.Sprite = PanelSprite();
        panel.Type = Image.ImageType.Sliced;
        panel.Color = new Color(0.16f, 0.19f, 0.27f, 0.94f);

        Text title = Add<Text>(panel.Transform, "Title", new Vector2(0, 88), new Vector2(340, 50));
        title.Font = font;
        title.FontSize = 30;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(1f, 0.93f, 0.75f);
        title.TextValue = "欢迎来到<color=#7FD4FF>示例世界</color>";
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);

        Image emblem = Add<Image>(panel.Transform, "Emblem", new Vector2(0, 10), new Vector2(84, 84));
        emblem.Sprite = EmblemSprite();
        emblem.PreserveAspect = true;
        emblem.RaycastTarget = false;

        Text device = Add<Text>(panel.Transform, "Device", new Vector2(0, -43), new Vector2(350, 20));
        device.Font = font;
        device.FontSize = 15;
        device.Alignment = TextAnchor.MiddleCenter;
        device.Color = new Color(0.75f, 0.8f, 0.9f);
        device.TextValue = $"设备：{ZnEngine.Core.SystemInfoUtility.GetPhoneBrand()} / {ZnEngine.Core.SystemInfoUtility.GetDeviceModel()}";
        device.RaycastTarget = false;

        Image buttonBg = Add<Image>(panel.Transform, "StartButton", new Vector2(0, -80), new Vector2(180, 52));
        buttonBg.Sprite = panel.Sprite;
        buttonBg.Type = Image.ImageType.Sliced;
        buttonBg.Color = new Color(0.24f, 0.56f, 0.95f);
        var button = buttonBg.SceneObject.AddComponent<Button>();
        button.TargetGraphic = buttonBg;
        Text label = Add<Text>(buttonBg.Transform, "Label", Vector2.Zero, new Vector2(180, 52));
        label.Font = font;
        label.FontSize = 24;
        label.Alignment = TextAnchor.MiddleCenter;
        label.TextValue = "开始游戏";
        label.RaycastTarget = false;
        int clicks = 0;
        button.OnClick.AddListener(() => EngineConsole.Log($"[UiDemo](OnClick)start button clicked:[{++clicks}]"));
        return canvasObj;
    }

    private static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The CJK font with the Latin font as its fallback (the CJK file has no basic Latin), each from the packed
    /// content, else the source tree's content folder; a stand-in when the CJK font is missing.
    /// </summary>
    private static Font LoadFont()
    {
        Font? font = LoadFontFile(FontFile);
        if (font is null)
        {
            EngineConsole.LogWarning($"[UiDemo](LoadFont)font not found, using the stand-in:[{FontFile}]");
            return Font.CreateStandIn();
        }

        if (LoadFontFile(LatinFontFile) is { } latin)
        {
            font.AddFallback(latin);
        }

        // Texts made later (windows from prefabs) name no font: they draw with this one.
        Font.Default = font;
        return font;
    }

    private static Font? LoadFontFile(string file)
    {
        var candidates = new List<string> { Path.Combine(AppPaths.PackedDataPath, "Fonts", file) };
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            candidates.Add(Path.Combine(dir.FullName, "content", "Fonts", file));
        }

        foreach (string path in candidates)
        {
            if (File.Exists(path) && Font.Load(path, 48) is { } font)
            {
                return font;
            }
        }

        return null;
    }

    /// <summary>A white rounded rectangle with 12 px nine-slice borders, tinted by each image.</summary>
    private static Sprite PanelSprite()
    {
        const int size = 32, radius = 12;
        var tex = new Texture2D(size, size) { Name = "UiDemo/Panel" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = Math.Clamp(radius - d, 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }

        tex.Apply();
        return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius));
    }

    /// <summary>A small generated emblem: a ring with a gradient disc.</summary>
    private static Sprite EmblemSprite()
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = "UiDemo/Emblem" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - (size / 2f), dy = y + 0.5f - (size / 2f);
                float r = MathF.Sqrt((dx * dx) + (dy * dy)) / (size / 2f);
                Color32 c = new(0, 0, 0, 0);
                if (r < 0.72f)
                {
                    float t = (y / (float)size * 0.7f) + 0.3f;
                    c = new Color32((byte)(255 * t), (byte)(170 * t), (byte)(60 + (120 * t)), 255);
                }
                else if (r < 0.8f)
                {
                    c = new Color32(0, 0, 0, 0);
                }
                else if (r < 0.98f)
                {
                    c = new Color32(127, 212, 255, 255);
                }

                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
