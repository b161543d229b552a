using System.Numerics;
using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.UI;

/// <summary>Scales its object uniformly with the screen against the game's reference resolution, once at start.</summary>
public sealed class UIScaleWithScreen : Behaviour
{
    protected override void Start()
    {
        Vector2 reference = Main.s_GameConfig?.referenceResolution ?? new Vector2(720, 1560);
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return;
        }

        float scale = MathF.Max(Screen.Width / reference.X, Screen.Height / reference.Y);
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
