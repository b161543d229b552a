using System.Numerics;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Pipeline;

namespace ZnEngine.Rendering;

/// <summary>
/// Temporal anti-aliasing for the main camera: a sub-pixel jitter of the projection each frame, and before
/// post-processing a blend of the new picture with the camera's history, written back to the camera colour.
/// </summary>
/// <remarks>
/// Found by its asset name "TAA" (there is no static instance). Per camera it keeps a jitter cache and two history
/// textures, forgotten once the camera has not been the main camera for more than 10 frames, at most 8 cameras a
/// frame. The resolve reprojects the history through the previous frame's view-projection (each pixel's world
/// position from the depth buffer), so a moving camera leaves no ghost of static geometry. A camera cut (a jump of
/// more than <see cref="k_CutDistance"/> units or <see cref="k_CutAngle"/> degrees in a frame, a camera that missed
/// a frame, or <see cref="ResetHistory"/>) starts the history afresh from the frame. Without a resolve material it
/// does nothing that frame. Main thread only.
/// </remarks>
public sealed class TAA : ScriptableRendererFeature
{
    public enum TAAQuality
    {
        High = 0,
        Low = 1,
    }

    [Serializable]
    public sealed class TAASettings
    {
        public TAAQuality quality = TAAQuality.High;
        public float sharpenStrength = 1f;
        public float stability = 1f;
        public float historyWeight = 0.95f;

        /// <summary>The resolve material: pass 0 resolves against the history, pass 1 copies.</summary>
        public Material? material;
    }

    internal const int k_HaltonCount = 8;
    private const int k_MaxRemoveArrayLength = 8;
    private const int k_MaxRemoveFrameCount = 10;

    /// <summary>A camera that moves further than this in one frame has cut to another view.</summary>
    public const float k_CutDistance = 4f;

    /// <summary>A camera that turns by more than this (degrees) in one frame has cut to another view.</summary>
    public const float k_CutAngle = 30f;

    public TAASettings settings = new();

    private readonly Dictionary<int, HaltonSequenceCache> haltonSequencesCacheMap = new();
    private readonly int[] m_HaltonSequeuesRemoveArray = new int[k_MaxRemoveArrayLength];
    private TAACameraPass? m_TAACameraPrepass;
    private TAACameraPass? m_TAACameraPass;
    private TAAPass? m_TAAPass;

    /// <summary>Cameras (by hash code) with a jitter cache.</summary>
    internal int CachedCameraCount => haltonSequencesCacheMap.Count;

    internal TAAPass? ResolvePass => m_TAAPass;

    internal bool TryGetCache(int cameraHash, out HaltonSequenceCache cache) => haltonSequencesCacheMap.TryGetValue(cameraHash, out cache);

    /// <summary>Starts every camera's history afresh at the next frame (a scripted cut the movement test would miss).</summary>
    public void ResetHistory() => m_ResetRequested = true;

    private bool m_ResetRequested;

    public override void Create()
    {
        m_TAACameraPrepass = new TAACameraPass(Name) { renderPassEvent = RenderPassEvent.BeforeRenderingPrePasses };
        m_TAACameraPass = new TAACameraPass(Name) { renderPassEvent = RenderPassEvent.BeforeRenderingOpaques };
        m_TAAPass = new TAAPass(Name) { renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
    }

    public override void AddRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_TAAPass is null || !RenderFeatureFrame.IsMainCamera(renderingData.cameraData.camera))
        {
            return;
        }

        // Without a resolve material a jitter would only shake the picture: nothing runs this frame.
        if (settings.material is null)
        {
            return;
        }

        AddRenderPassesInternal(renderer, ref renderingData);
    }

    private void AddRenderPassesInternal(ScriptableRenderer renderer, ref RenderingData renderingData)
    {
        Camera camera = renderingData.cameraData.camera;
        int key = camera.GetHashCode();
        Matrix4x4 projection = camera.ProjectionMatrix;
        Matrix4x4 viewProj = camera.WorldToCameraMatrix * projection;
        if (!haltonSequencesCacheMap.TryGetValue(key, out HaltonSequenceCache cache))
        {
            cache = new HaltonSequenceCache(k_HaltonCount);
        }

        Vector3 position = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        bool cut = m_ResetRequested || cache.prevViewProj == default || Time.FrameCount - cache.frameCount > 1
            || Vector3.Distance(position, cache.prevPosition) > k_CutDistance
            || Vector3.Dot(forward, cache.prevForward) < MathF.Cos(k_CutAngle * MathF.PI / 180f);
        m_ResetRequested = false;
        if (cut)
        {
            cache.prevViewProj = viewProj;
        }

        cache.Get(out float x, out float y);
        Matrix4x4 p = projection;
        RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
        float w = desc.Width;
        float h = desc.Height;
        if (camera.Orthographic)
        {
            p.M41 -= ((2f * x) - 1f) / w;
            p.M42 -= ((2f * y) - 1f) / h;
        }
        else
        {
            p.M31 += ((2f * x) - 1f) / w;
            p.M32 += ((2f * y) - 1f) / h;
        }

        m_TAACameraPrepass!.Setup(p);
        m_TAACameraPass!.Setup(p);
        renderer.EnqueuePass(m_TAACameraPrepass);
        renderer.EnqueuePass(m_TAACameraPass);

        m_TAAPass!.Setup(renderer, settings, cache.prevViewProj, (x - 0.5f) / w, (y - 0.5f) / h);
        m_TAAPass.HistoryCut = cut;
        renderer.EnqueuePass(m_TAAPass);

        cache.prevViewProj = viewProj;
        cache.prevPosition = position;
        cache.prevForward = forward;
        cache.frameCount = Time.FrameCount;
        haltonSequencesCacheMap[key] = cache;
        RemoveCachesIfNotUsed();
    }

    /// <summary>Forgets up to 8 cameras a frame whose cache went unused for more than 10 frames, and their histories.</summary>
    private void RemoveCachesIfNotUsed()
    {
        if (haltonSequencesCacheMap.Count == 0)
        {
            return;
        }

        int now = Time.FrameCount;
        int n = 0;
        foreach (KeyValuePair<int, HaltonSequenceCache> entry in haltonSequencesCacheMap)
        {
            if (now - entry.Value.frameCount > k_MaxRemoveFrameCount)
            {
                m_HaltonSequeuesRemoveArray[n++] = entry.Key;
                if (n == k_MaxRemoveArrayLength)
                {
                    break;
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            int key = m_HaltonSequeuesRemoveArray[i];
            haltonSequencesCacheMap.Remove(key);
            m_TAAPass?.CleanUp(key);
        }
    }

    /// <summary>Tests: a cache for a camera key as if it had last been used at <paramref name="frameCount"/>.</summary>
    internal void AddCacheForTest(int cameraHash, int frameCount)
    {
        var cache = new HaltonSequenceCache(k_HaltonCount) { frameCount = frameCount };
        haltonSequencesCacheMap[cameraHash] = cache;
    }
}

/// <summary>A camera's jitter values: Halton base 2 and base 3 of indices 1 to count, handed out in a cycle.</summary>
public struct HaltonSequenceCache
{
    public int count;
    public int index;
    public float[] cacheX;
    public float[] cacheY;
    public Matrix4x4 prevViewProj;
    public int frameCount;

    /// <summary>Where the camera stood and looked in its previous frame, to tell a cut from a move.</summary>
    public Vector3 prevPosition;
    public Vector3 prevForward;

    public HaltonSequenceCache(int count)
    {
        this.count = count;
        index = 0;
        frameCount = 0;
        prevViewProj = default;
        prevPosition = default;
        prevForward = default;
        cacheX = new float[count];
        cacheY = new float[count];
        for (int i = 0; i < count; i++)
        {
            cacheX[i] = Halton(i + 1, 2);
            cacheY[i] = Halton(i + 1, 3);
        }
    }

    /// <summary>The radical inverse of <paramref name="index"/> in <paramref name="radix"/>.</summary>
    public static float Halton(int index, int radix)
    {
        float result = 0f;
        float fraction = 1f / radix;
        while (index > 0)
        {
            result += (index % radix) * fraction;
            index /= radix;
            fraction /= radix;
        }

        return result;
    }

    /// <summary>The next pair; the position moves before it is read, so a new cache starts at its second value.</summary>
    public void Get(out float x, out float y)
    {
        index = index + 1 < count ? index + 1 : 0;
        x = cacheX[index];
        y = cacheY[index];
    }
}

/// <summary>Sets the camera's view and the jittered projection, so depth pre-passes and opaque drawing see the jitter.</summary>
public sealed class TAACameraPass : ScriptableRenderPass
{
    private readonly ProfilingSampler m_ProfilingSampler;
    private Matrix4x4 matrix;

    public TAACameraPass(string name)
    {
        m_ProfilingSampler = new ProfilingSampler(name);
        PassName = name + "CameraPass";
    }

    /// <summary>The jittered projection of this frame.</summary>
    public Matrix4x4 Matrix => matrix;

    public void Setup(Matrix4x4 jittered) => matrix = jittered;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        CommandBuffer cmd = CommandBufferPool.Get(m_ProfilingSampler.Name);
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            cmd.SetViewProjectionMatrices(renderingData.cameraData.camera.WorldToCameraMatrix, matrix);
        }

        RenderFeatureFrame.Submit(context, cmd);
    }
}

/// <summary>A camera's two history textures, used in turn: one is read while the other is written.</summary>
public sealed class TAATextureSwap
{
    private bool m_Swap;

    public TAATextureSwap(RenderTexture? textureA, RenderTexture? textureB, RenderTextureDescriptor descriptor)
    {
        TAATextureA = textureA;
        TAATextureB = textureB;
        Descriptor = descriptor;
        m_Swap = true;
    }

    public RenderTexture? TAATextureA { get; }

    public RenderTexture? TAATextureB { get; }

    public RenderTextureDescriptor Descriptor { get; }

    public bool IsTexturesNull() => TAATextureA is null || TAATextureB is null;

    /// <summary>Frees the device storage of both textures; the objects stay.</summary>
    public void Release()
    {
        TAATextureA?.Release();
        TAATextureB?.Release();
    }

    /// <summary>Flips the turn and returns the new value.</summary>
    public bool Swap()
    {
        m_Swap = !m_Swap;
        return m_Swap;
    }
}

/// <summary>Resolves the jittered picture against the camera's history and copies the result back to the camera colour.</summary>
public sealed class TAAPass : ScriptableRenderPass
{
    private const string k_QualityHighKeyword = "_TAA_QUALITY_HIGH";
    private const int k_ResolvePass = 0;
    private const int k_CopyPass = 1;
    private static readonly int s_PrevViewProj = Shader.PropertyToID("_TAA_PrevViewProj");
    private static readonly int s_InvViewProj = Shader.PropertyToID("_TAA_InvViewProj");
    private static readonly int s_Offset = Shader.PropertyToID("_TAA_Offset");
    private static readonly int s_Params0 = Shader.PropertyToID("_TAA_Params0");
    private static readonly int s_SourceTex = Shader.PropertyToID("_SourceTex");
    private static readonly int s_TAATexture = Shader.PropertyToID("_TAA_Texture");

    private readonly ProfilingSampler m_ProfilingSampler;
    private readonly Dictionary<int, TAATextureSwap> taaTextures = new();
    private TAA.TAASettings? m_Settings;
    private ScriptableRenderer? m_ScriptableRenderer;
    private Matrix4x4 m_PrevViewProj;
    private Vector2 m_Offset;

    public TAAPass(string name)
    {
        m_ProfilingSampler = new ProfilingSampler(name);
        PassName = name;
    }

    public Matrix4x4 PrevViewProj => m_PrevViewProj;

    public Vector2 Offset => m_Offset;

    /// <summary>This frame starts the history afresh: the resolve takes the new frame alone.</summary>
    public bool HistoryCut { get; set; }

    internal bool TryGetTextures(int cameraHash, out TAATextureSwap? swap) => taaTextures.TryGetValue(cameraHash, out swap);

    public void Setup(ScriptableRenderer renderer, TAA.TAASettings settings, Matrix4x4 prevViewProj, float offsetX, float offsetY)
    {
        m_ScriptableRenderer = renderer;
        m_Settings = settings;
        m_PrevViewProj = prevViewProj;
        m_Offset = new Vector2(offsetX, offsetY);
    }

    /// <summary>Frees and forgets the histories of a camera, if it has any.</summary>
    public void CleanUp(int cameraHash)
    {
        if (taaTextures.Remove(cameraHash, out TAATextureSwap? swap))
        {
            swap.Release();
        }
    }

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        Material? material = m_Settings?.material;
        if (material is null || m_ScriptableRenderer is null)
        {
            return;
        }

        TAA.TAASettings settings = m_Settings!;
        Camera camera = renderingData.cameraData.camera;
        CommandBuffer cmd = CommandBufferPool.Get(m_ProfilingSampler.Name);
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            RenderTargetIdentifier source = m_ScriptableRenderer.cameraColorTarget;
            RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
            int key = camera.GetHashCode();
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            GenerateTAASwapTextures(cmd, context, source, desc, key, material);

            // Each pixel's world position comes back through the un-jittered view-projection of this frame and goes
            // forward through last frame's, to where the history holds it.
            material.SetMatrix(s_PrevViewProj, m_PrevViewProj);
            Matrix4x4.Invert(camera.WorldToCameraMatrix * camera.ProjectionMatrix, out Matrix4x4 inverse);
            material.SetMatrix(s_InvViewProj, inverse);
            cmd.SetGlobalVector(s_Offset, new Vector4(m_Offset.X, m_Offset.Y, 0f, 0f));
            float newWeight = HistoryCut ? 1f : 1f - settings.historyWeight;
            material.SetVector(s_Params0, new Vector4(newWeight, settings.stability, settings.sharpenStrength, 0f));
            material.SetKeyword(k_QualityHighKeyword, settings.quality == TAA.TAAQuality.High);

            TAATextureSwap swap = taaTextures[key];
            bool turn = swap.Swap();

            // The read turn decides which history is read: true reads A and resolves into B, false the other way.
            bool readA = !turn;
            RenderTexture history = (readA ? swap.TAATextureA : swap.TAATextureB)!;
            RenderTexture resolved = (readA ? swap.TAATextureB : swap.TAATextureA)!;
            Mesh triangle = ZnEngine.Core.RenderFeatureUtility.FullScreenTriangle;
            cmd.SetGlobalTexture(s_SourceTex, source);
            material.SetTexture(s_TAATexture, history);

            // Drawn as a blit from the camera colour, which hands the resolve the camera's depth buffer too.
            cmd.Blit(source, resolved, material, k_ResolvePass);
            cmd.SetGlobalTexture(s_SourceTex, resolved);
            cmd.SetRenderTarget(source, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            cmd.DrawMesh(triangle, Matrix4x4.Identity, material, 0, k_CopyPass);

            // Later passes draw with the camera's own matrices again: this also ends an orthographic role view.
            cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        }

        RenderFeatureFrame.Submit(context, cmd);
    }

    /// <summary>Makes sure the camera has a history pair of the target's size and format, both starting as a copy of the frame.</summary>
    private void GenerateTAASwapTextures(CommandBuffer cmd, ScriptableRenderContext context, RenderTargetIdentifier source, RenderTextureDescriptor desc, int key, Material material)
    {
        desc.UseMipMap = false;
        desc.AutoGenerateMips = false;
        desc.DepthBufferBits = 0;
        desc.MsaaSamples = 1;
        if (taaTextures.TryGetValue(key, out TAATextureSwap? swap) && !swap.IsTexturesNull())
        {
            RenderTextureDescriptor old = swap.Descriptor;
            if (old.Width == desc.Width && old.Height == desc.Height && old.ColorFormat == desc.ColorFormat)
            {
                return;
            }

            // The old pair's storage goes before the new pair is made.
            swap.Release();
        }

        var a = new RenderTexture(desc) { FilterMode = FilterMode.Bilinear, Name = "_TAA_TextureA" };
        var b = new RenderTexture(desc) { FilterMode = FilterMode.Bilinear, Name = "_TAA_TextureB" };
        taaTextures[key] = new TAATextureSwap(a, b, desc);
        Mesh triangle = ZnEngine.Core.RenderFeatureUtility.FullScreenTriangle;
        cmd.SetGlobalTexture(s_SourceTex, source);
        cmd.SetRenderTarget(a, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, material, 0, k_CopyPass);
        cmd.SetRenderTarget(b, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
        cmd.DrawMesh(triangle, Matrix4x4.Identity, material, 0, k_CopyPass);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
    }
}
