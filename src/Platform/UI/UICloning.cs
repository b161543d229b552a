using Platform.Scene;

namespace Platform.UI;

/// <summary>The UI components' copy on instantiate: the scene graph's default copy, with padding records not shared.</summary>
public static class UICloning
{
    public static void Copy(Component from, Component to)
    {
        ComponentCloning.Copy(from, to);
        foreach (System.Reflection.PropertyInfo p in to.GetType().GetProperties())
        {
            if (p.PropertyType == typeof(RectOffset) && p.CanWrite && p.GetValue(to) is RectOffset ro)
            {
                p.SetValue(to, new RectOffset(ro.Left, ro.Right, ro.Top, ro.Bottom));
            }
        }
    }

    /// <summary>Nothing left to do on enable: the scene graph re-points in-tree references when it instantiates.</summary>
    internal static void ResolvePending(Component clone) => ComponentCloning.ResolvePending(clone);
}
