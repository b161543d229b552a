using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace Client.Demo;

/// <summary>
/// A small window with a strip of slots drifting behind a mask; two particle glows (the content prefab "fx_ui_glow", with an effect-in-UI component) ride the strip, are cut
/// off at the window's mask, and sort above the window's canvas.
/// </summary>
/// <remarks>
/// The strip is part of the effects demo's window: it is built into that window's "EffectStripSlot" whenever the
/// window opens, and goes with it when the window closes.
/// </remarks>
public sealed class SampleEffectsUI : Behaviour
{
    private const float k_ViewWidth = 420f;
    private const float k_ViewHeight = 150f;
    private const float k_StripWidth = 900f;

    private const float k_GlowSize = 40f;
    private const string k_GlowPrefab = "fx_ui_glow";
    public const string k_SlotName = "EffectStripSlot";

    /// <summary>Frames between two looks for an opened slot.</summary>
    private const int k_LookInterval = 10;

    private readonly List<ParticleSystem> _glows = new();
    private RectTransform? _strip;
    private float _time;

    protected override void Update()
    {
        if (_strip is { IsDestroyed: true })
        {
            _strip = null;
            _glows.Clear();
        }

        if (_strip is null)
        {
            if (Time.FrameCount % k_LookInterval == 0 && UIManager.Instance.GetUIRootCanvas(1) is { IsDestroyed: false } canvas
                && FindSlot(canvas.Transform) is { } slot)
            {
                _strip = Build(slot);
            }

            return;
        }

        // The strip drifts back and forth, so the glows cross the mask's edges.
        _time += Time.DeltaTime;
        // Particle sizes are world units: they follow the canvas's scale, which the screen size sets.
        float size = k_GlowSize * MathF.Abs(_strip.LossyScale.X);
        foreach (ParticleSystem ps in _glows)
        {
            ps.StartSize = size;
        }
        _strip.AnchoredPosition = new Vector2(-((k_StripWidth - k_ViewWidth) / 2f) * MathF.Sin(_time * 0.6f), 0);
    }

    private static SceneObject Node(string name, Transform parent)
    {
        var go = new SceneObject(name) { Layer = Layers.k_UILayer };
        var rt = (RectTransform)go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return go;
    }

    private static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color)
    {
        SceneObject go = Node(name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        Image image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Transform? FindSlot(Transform parent)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            if (child.Name == k_SlotName && child.ChildCount == 0)
            {
                return child;
            }

            if (FindSlot(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private RectTransform Build(Transform slot)
    {
        var window = new SceneObject("UIEffectWindow") { Layer = Layers.k_UILayer };
        var wrt = (RectTransform)window.AddComponent<RectTransform>();
        wrt.SetParent(slot, false);
        wrt.SizeDelta = new Vector2(k_ViewWidth + 20, k_ViewHeight + 40);
        window.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.16f, 0.85f);
        Panel("TitleBar", window.Transform, new Vector2(0, (k_ViewHeight / 2f) + 8), new Vector2(k_ViewWidth, 16), new Color(0.95f, 0.7f, 0.3f, 0.9f));

        SceneObject viewport = Node("Viewport", window.Transform);
        var vrt = (RectTransform)viewport.Transform;
        vrt.AnchoredPosition = new Vector2(0, -8);
        vrt.SizeDelta = new Vector2(k_ViewWidth, k_ViewHeight);
        viewport.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.3f, 0.9f);
        viewport.AddComponent<RectMask2D>();

        SceneObject strip = Node("Strip", viewport.Transform);
        var srt = (RectTransform)strip.Transform;
        srt.SizeDelta = new Vector2(k_StripWidth, k_ViewHeight);
        for (int i = 0; i < 8; i++)
        {
            float x = (-k_StripWidth / 2f) + 56 + (i * 112);
            Panel("Slot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), strip.Transform, new Vector2(x, 0), new Vector2(96, 96),
                i % 2 == 0 ? new Color(0.35f, 0.45f, 0.7f) : new Color(0.45f, 0.35f, 0.6f));
        }

        AddGlow(strip.Transform, new Vector2(-226, 0));
        AddGlow(strip.Transform, new Vector2(222, 0));
        return srt;
    }

    /// <summary>A particle glow (the content prefab) on a slot of the strip, clipped by the viewport's mask.</summary>
    private void AddGlow(Transform strip, Vector2 position)
    {
        ZnResourceManager.InstantiateAsync(k_GlowPrefab, (go, _) =>
        {
            if (go is null)
            {
                Logger.LogWarningFormat("[SampleEffectsUI](AddGlow){0} not loaded", k_GlowPrefab);
                return;
            }

            if (strip.IsDestroyed)
            {
                SceneObject.Destroy(go);
                return;
            }

            go.Transform.SetParent(strip, false);
            ((RectTransform)go.Transform).AnchoredPosition = position;
            if (go.GetComponent<ParticleSystem>() is { } ps)
            {
                _glows.Add(ps);
            }
        }, -1, null);
    }
}
