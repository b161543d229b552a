using System.Globalization;
using System.Numerics;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.UI;

// The safe area: offsets in reference-resolution units that keep windows clear of notches, recomputed a few
// updates after the screen's size or orientation changes, and pushed to the registered adapters on request.
public sealed partial class UIManager
{
    public float safeOffsetLeft;
    public float safeOffsetRight;
    public float safeOffsetTop;
    public float safeOffsetButtom;
    private readonly Dictionary<int, UISafeArea> m_SafeMap = new();
    private Vector2 m_CurScreenSize;
    private bool m_IsScreenSizeChanged;
    private int m_ScreenChangeFrame;
    public ScreenOrientation curOrientationType;
    private Vector4 m_SafeAreaOffset;

    /// <summary>Records the adapter under the key unless the key is taken: the first registration stays.</summary>
    public void RegisterUISafeArea(int key, UISafeArea? adapter)
    {
        if (adapter is not null)
        {
            m_SafeMap.TryAdd(key, adapter);
        }
    }

    public void UnRegisterUISafeArea(int key) => m_SafeMap.Remove(key);

    /// <summary>Forgets the key only while <paramref name="adapter"/> is what it holds (a second adapter on the object never took it).</summary>
    internal void UnRegisterUISafeArea(int key, UISafeArea adapter)
    {
        if (m_SafeMap.TryGetValue(key, out UISafeArea? held) && ReferenceEquals(held, adapter))
        {
            m_SafeMap.Remove(key);
        }
    }

    /// <summary>Gives every registered adapter the current offsets.</summary>
    public void UpdateSafeAreaRect()
    {
        foreach (UISafeArea adapter in m_SafeMap.Values)
        {
            if (adapter is not null && !adapter.IsDestroyed)
            {
                adapter.SetSafeArea(m_SafeAreaOffset);
            }
        }
    }

    /// <summary>(left, bottom, right, top) in reference-resolution units.</summary>
    public Vector4 GetSafeAreaOffset() => m_SafeAreaOffset;

    /// <summary>Adapters registered by key (tests and tools).</summary>
    internal IReadOnlyDictionary<int, UISafeArea> SafeMap => m_SafeMap;

    internal void InitScreenAndOrientation()
    {
        m_CurScreenSize = new Vector2(Screen.Width, Screen.Height);
        GameConfig config = Main.s_GameConfig ?? new GameConfig();
        Screen.Orientation = ScreenOrientation.AutoRotation;
        Screen.AutorotateToLandscapeLeft = config.isSupportLandscapeLeft;
        Screen.AutorotateToLandscapeRight = config.isSupportLandscapeRight;
        Screen.AutorotateToPortrait = config.isSupportPortait;
        Screen.AutorotateToPortraitUpsideDown = config.isSupportPortaitUpsideDown;
        curOrientationType = Screen.Orientation;
        CaculateSafeArea();
    }

    internal void CaculateSafeArea()
    {
        RectF rect = SafeAreaUtility.GetSafeAreaRect();
        float w = Screen.Width, h = Screen.Height;

        // An orientation the notch helper does not know gives an empty rectangle: that counts as the whole screen.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            rect = new RectF(0, 0, w, h);
        }

        Vector2 reference = (Main.s_GameConfig ?? new GameConfig()).referenceResolution;
        safeOffsetLeft = rect.X * reference.X / w;
        safeOffsetButtom = 0f;
        safeOffsetRight = MathF.Max((w - rect.XMax) * reference.X / w, 0f);
        safeOffsetTop = MathF.Max((h - rect.YMax) * reference.Y / h, 0f);
        m_SafeAreaOffset = new Vector4(safeOffsetLeft, safeOffsetButtom, safeOffsetRight, safeOffsetTop);
        Logger.LogInfo(string.Concat(
            "(UISafeAreaManager)[CaculateSafeArea ] Screen.width:", Num(Screen.Width), " Screen.height:", Num(Screen.Height),
            " baseResolution.x:", Num(reference.X), " baseResolution.y:", Num(reference.Y)));
        Logger.LogInfo(string.Concat(
            "(UISafeAreaManager)[CaculateSafeArea ] rectSafe.xMin:", Num(rect.X), " rectSafe.yMin:", Num(rect.Y),
            " rectSafe.xMax:", Num(rect.XMax), " rectSafe.yMax:", Num(rect.YMax)));
        Logger.LogInfo(string.Concat(
            "(UISafeAreaManager)[CaculateSafeArea ] safeOffsetLeft:", Num(safeOffsetLeft), " safeOffsetButtom:", Num(safeOffsetButtom),
            " safeOffsetRight:", Num(safeOffsetRight), " safeOffsetTop:", Num(safeOffsetTop)));
    }

    /// <summary>The screen watch: a change of size or orientation is recomputed in the third update after the one that saw it.</summary>
    internal void UpdateSafeArea()
    {
        if (m_IsScreenSizeChanged)
        {
            if (m_ScreenChangeFrame > 1)
            {
                CaculateSafeArea();
                m_IsScreenSizeChanged = false;
                m_ScreenChangeFrame = 0;
            }

            m_ScreenChangeFrame++;
        }

        if (Screen.Width == (int)m_CurScreenSize.X && Screen.Height == (int)m_CurScreenSize.Y && Screen.Orientation == curOrientationType)
        {
            return;
        }

        Logger.LogInfo("(UISafeAreaManager)[DeviceOrientationCheak] Orientation changed");
        m_CurScreenSize = new Vector2(Screen.Width, Screen.Height);
        curOrientationType = Screen.Orientation;
        m_ScreenChangeFrame = 0;
        m_IsScreenSizeChanged = true;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
