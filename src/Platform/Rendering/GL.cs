
namespace Platform.Rendering;

/// <summary>Immediate GPU state passes read and change while they record.</summary>
public static class GL
{
    /// <summary>Whether front and back faces are swapped (mirrored views); the pipeline resets it before each pass.</summary>
    public static bool InvertCulling
    {
        get => RenderSystem.Pipeline?.Executor.InvertCulling ?? false;
        set
        {
            if (RenderSystem.Pipeline is { } p)
            {
                p.Executor.InvertCulling = value;
            }
        }
    }
}
