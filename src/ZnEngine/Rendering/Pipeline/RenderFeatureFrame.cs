using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>What the client's renderer features share: camera filters, restoring the camera target, temporary targets.</summary>
/// <remarks>Main thread only, inside the pipeline's per-camera rendering.</remarks>
public static class RenderFeatureFrame
{
    /// <summary>The engine's current main camera; false when there is none or it is another camera.</summary>
    public static bool IsMainCamera(Camera camera) => Camera.Main is { } main && ReferenceEquals(main, camera);

    /// <summary>
    /// Named-camera filter: while <paramref name="cache"/> is empty or destroyed, a camera named <paramref name="name"/>
    /// is cached; afterwards only the cached camera qualifies.
    /// </summary>
    public static bool IsNamedCamera(ref Camera? cache, Camera camera, string? name)
    {
        if (cache is null || cache.IsDestroyed)
        {
            cache = null;
            if (!string.Equals(camera.Name, name, StringComparison.Ordinal))
            {
                return false;
            }

            cache = camera;
        }

        return ReferenceEquals(camera, cache);
    }

    /// <summary>Settings-camera filter: the camera set in the settings, otherwise the main camera.</summary>
    public static bool IsSettingsCamera(Camera? settingsCamera, Camera camera) =>
        settingsCamera is { IsDestroyed: false } ? ReferenceEquals(settingsCamera, camera) : IsMainCamera(camera);

    /// <summary>Hands the camera back: its colour target alone when depth is the camera target, else colour with depth.</summary>
    public static void RestoreCameraTarget(CommandBuffer cmd, RenderTargetIdentifier cameraColor, RenderTargetIdentifier cameraDepth)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        if (cameraDepth == ScriptableRenderer.CameraTargetIdentifier)
        {
            cmd.SetRenderTarget(cameraColor);
        }
        else
        {
            cmd.SetRenderTarget(cameraColor, cameraDepth);
        }
    }

    /// <summary>Binds a destination as the blur and copy steps do: colour load don't-care, colour store.</summary>
    public static void BindDestination(CommandBuffer cmd, RenderTargetIdentifier destination)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.SetRenderTarget(destination, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
    }

    /// <summary>A temporary target of the given size, no depth buffer, bilinear, the camera's colour format.</summary>
    public static void GetTemporary(CommandBuffer cmd, int id, int width, int height, RenderTextureFormat format)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.GetTemporaryRT(id, new RenderTextureDescriptor(Math.Max(1, width), Math.Max(1, height), format, 0), FilterMode.Bilinear);
    }

    /// <summary>Runs a recorded buffer, clears it and gives it back to the pool.</summary>
    public static void Submit(ScriptableRenderContext context, CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        CommandBufferPool.Release(cmd);
    }
}
