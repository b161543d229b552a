namespace ZnEngine.ResourceManagement;

/// <summary>The static resource facade: driven once per frame by the game loop after the managers, destroyed at quit.</summary>
public static partial class ZnResourceManager
{
    /// <summary>The game time handed to the last <see cref="Update"/>.</summary>
    internal static float s_LastUpdateTime;

    internal static int s_DestroyCount;

    /// <summary>Per-frame step with the game time read at the start of the frame.</summary>
    public static void Update(float now)
    {
        s_LastUpdateTime = now;
    }

    public static void Destroy()
    {
        s_DestroyCount++;
    }
}
