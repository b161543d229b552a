using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;

namespace ZnEngine.UI;

/// <summary>Grows a background made for the design size so that screens taller than it are filled.</summary>
public class UIBackground : Behaviour
{
    public const float k_DesignWidth = 720;
    public const float k_DesignHeight = 1560;

    protected override void Start()
    {
        CanvasScaler? scaler = Transform.Parent?.SceneObject.GetComponentInParent<CanvasScaler>();
        if (scaler?.SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var size = new Vector2(rt.Rect.Width, rt.Rect.Height);
        float s = size.Y > 0 && size.X / size.Y < k_DesignWidth / k_DesignHeight ? size.Y / k_DesignHeight : 1f;
        Transform.LocalScale = new Vector3(s, s, 0);
    }
}
