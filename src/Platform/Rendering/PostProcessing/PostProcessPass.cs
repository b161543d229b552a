using System.Numerics;
using Platform.Rendering.Pipeline;

namespace Platform.Rendering.PostProcessing;

/// <summary>
/// Every volume effect of the camera's stack: the passes that need a picture of their own (auto exposure's
/// measurement, the depth of field's blur, the bloom chain) at reduced size, then one full-screen uber draw that
/// applies them all into the camera's other colour target, which then holds the picture.
/// </summary>
/// <remarks>
/// The uber draw reads the camera's depth buffer for the depth of field (bound by the blit from the camera target).
/// Auto exposure keeps its adapted value in two 1 x 1 textures of the pass, shared by the cameras that use it. Nothing
/// is allocated per frame. Main thread only.
/// </remarks>
internal sealed class PostProcessPass : ScriptableRenderPass
{
    private static readonly int s_BloomTex = ShaderPropertyRegistry.PropertyToID("_Bloom_Texture");
    private static readonly int s_BloomParams = ShaderPropertyRegistry.PropertyToID("_BloomParams");
    private static readonly int s_BloomTint = ShaderPropertyRegistry.PropertyToID("_BloomTint");
    private static readonly int s_VignetteColor = ShaderPropertyRegistry.PropertyToID("_VignetteColor");
    private static readonly int s_VignetteParams = ShaderPropertyRegistry.PropertyToID("_VignetteParams");
    private static readonly int s_VignetteParams2 = ShaderPropertyRegistry.PropertyToID("_VignetteParams2");
    private static readonly int s_ColorFilter = ShaderPropertyRegistry.PropertyToID("_ColorFilter");
    private static readonly int s_ColorParams = ShaderPropertyRegistry.PropertyToID("_ColorAdjustParams");
    private static readonly int s_WhiteBalance = ShaderPropertyRegistry.PropertyToID("_WhiteBalance");
    private static readonly int s_SmhShadows = ShaderPropertyRegistry.PropertyToID("_SMHShadows");
    private static readonly int s_SmhMidtones = ShaderPropertyRegistry.PropertyToID("_SMHMidtones");
    private static readonly int s_SmhHighlights = ShaderPropertyRegistry.PropertyToID("_SMHHighlights");
    private static readonly int s_SmhLimits = ShaderPropertyRegistry.PropertyToID("_SMHLimits");
    private static readonly int s_SplitShadows = ShaderPropertyRegistry.PropertyToID("_SplitShadows");
    private static readonly int s_SplitHighlights = ShaderPropertyRegistry.PropertyToID("_SplitHighlights");
    private static readonly int s_SplitParams = ShaderPropertyRegistry.PropertyToID("_SplitParams");
    private static readonly int s_ChromaParams = ShaderPropertyRegistry.PropertyToID("_ChromaParams");
    private static readonly int s_DofParams = ShaderPropertyRegistry.PropertyToID("_DofParams");
    private static readonly int s_DofTex = ShaderPropertyRegistry.PropertyToID("_DofTexture");
    private static readonly int s_DofTemp = ShaderPropertyRegistry.PropertyToID("_DofTemp");
    private static readonly int s_DepthParams = ShaderPropertyRegistry.PropertyToID("_PostDepthParams");
    private static readonly int s_ExposureParams = ShaderPropertyRegistry.PropertyToID("_AutoExposureParams");
    private static readonly int s_ExposureAdapt = ShaderPropertyRegistry.PropertyToID("_AutoExposureAdapt");
    private static readonly int s_ExposureTex = ShaderPropertyRegistry.PropertyToID("_AutoExposureTex");
    private static readonly int s_LuminanceTex = ShaderPropertyRegistry.PropertyToID("_AutoExposureLuminance");
    private static readonly int s_LuminanceTexel = ShaderPropertyRegistry.PropertyToID("_LuminanceTexel");
    private static readonly int[] s_BloomMips = BuildMipIds();

    /// <summary>Side of the luminance target auto exposure averages.</summary>
    private const int k_LuminanceSize = 16;

    /// <summary>Mid-grey of the 8-bit picture: the luminance auto exposure brings the mean to.</summary>
    private const float k_ExposureKey = 0.5f;

    private readonly CommandBuffer _cmd = new("PostProcessing");
    private Material? _bloom;
    private Material? _uber;
    private Material? _dof;
    private Material? _exposure;
    private readonly RenderTexture?[] _adapted = new RenderTexture?[2];
    private int _adaptedTurn;
    private bool _adaptedFresh = true;
    private int _mipsUsed;
    private bool _dofUsed;
    private bool _luminanceUsed;

    public PostProcessPass()
    {
        PassName = "PostProcessing";
        renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
    }

    public const int MaxBloomMips = 6;

    public static bool AnyActive(VolumeStack s) =>
        s.Bloom.IsActive || s.Vignette.IsActive || s.ColorAdjustments.IsActive || s.WhiteBalance.IsActive
        || s.ShadowsMidtonesHighlights.IsActive || s.SplitToning.IsActive || s.Tonemapping.IsActive
        || s.ChromaticAberration.IsActive || s.DepthOfField.IsActive || s.AutoExposure.IsActive;

    public override void Execute(ScriptableRenderContext context, ref RenderingData renderingData)
    {
        VolumeStack stack = renderingData.cameraData.volumeStack;
        Camera camera = renderingData.cameraData.camera;
        _uber ??= new Material(Shader.Find("Hidden/PostProcess/Uber"));
        RenderTextureDescriptor desc = renderingData.cameraData.cameraTargetDescriptor;
        desc.DepthBufferBits = 0;
        desc.UseMipMap = false;
        _cmd.Clear();
        _mipsUsed = 0;
        _dofUsed = false;
        _luminanceUsed = false;

        var depthParams = new Vector4(camera.NearClipPlane, camera.FarClipPlane, camera.Orthographic ? 1f : 0f, 0f);
        _uber.SetVector(s_DepthParams, depthParams);
        SetUpAutoExposure(stack.AutoExposure, desc);
        SetUpDepthOfField(stack.DepthOfField, desc, depthParams);
        SetUpBloom(stack.Bloom, desc);
        SetUpGrading(stack);

        Vignette v = stack.Vignette;
        _uber.SetKeyword("_VIGNETTE", v.IsActive);
        if (v.IsActive)
        {
            _uber.SetColor(s_VignetteColor, v.Color.Value);
            _uber.SetVector(s_VignetteParams, new Vector4(v.Center.Value.X, v.Center.Value.Y, v.Intensity.Value, v.Smoothness.Value));
            _uber.SetVector(s_VignetteParams2, new Vector4(v.Rounded.Value ? desc.Width / (float)Math.Max(1, desc.Height) : 1f, 0, 0, 0));
        }

        ChromaticAberration chroma = stack.ChromaticAberration;
        _uber.SetKeyword("_CHROMATIC_ABERRATION", chroma.IsActive);
        if (chroma.IsActive)
        {
            _uber.SetVector(s_ChromaParams, new Vector4(Math.Clamp(chroma.Intensity.Value, 0f, 1f) * 0.05f, 0, 0, 0));
        }

        // The uber draw reads the picture at its texel centres, unless the chromatic aberration shifts the reads.
        _cmd.BlitIntoNextCameraColor(RenderTargetIdentifier.CameraTarget, _uber, 0, texelForTexel: !chroma.IsActive);
        context.ExecuteCommandBuffer(_cmd);
    }

    /// <summary>Measures the picture's mean luminance and moves the adapted value towards it by this frame's share.</summary>
    private void SetUpAutoExposure(AutoExposure ae, RenderTextureDescriptor desc)
    {
        _uber!.SetKeyword("_AUTO_EXPOSURE", ae.IsActive);
        if (!ae.IsActive)
        {
            // The next time it is switched on it starts from the picture then, not from a stale adaptation.
            _adaptedFresh = true;
            return;
        }

        _exposure ??= new Material(Shader.Find("Hidden/PostProcess/AutoExposure"));
        for (int i = 0; i < _adapted.Length; i++)
        {
            _adapted[i] ??= new RenderTexture(1, 1, 0) { Name = "_AutoExposureAdapted" + i, FilterMode = FilterMode.Point };
        }

        var lum = desc;
        lum.Width = k_LuminanceSize;
        lum.Height = k_LuminanceSize;
        _cmd.GetTemporaryRT(s_LuminanceTex, lum, FilterMode.Point);
        _luminanceUsed = true;
        _exposure.SetVector(s_LuminanceTexel, new Vector4(1f / k_LuminanceSize, 1f / k_LuminanceSize, 0, 0));
        _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_LuminanceTex, _exposure, 0);

        float dt = Math.Max(0f, Core.Time.UnscaledDeltaTime);
        float up = 1f - MathF.Exp(-dt * Math.Max(0f, ae.SpeedUp.Value));
        float down = 1f - MathF.Exp(-dt * Math.Max(0f, ae.SpeedDown.Value));
        RenderTexture previous = _adapted[_adaptedTurn]!;
        RenderTexture next = _adapted[1 - _adaptedTurn]!;
        _adaptedTurn = 1 - _adaptedTurn;
        _exposure.SetTexture(s_ExposureTex, previous);
        _exposure.SetVector(s_ExposureAdapt, new Vector4(up, down, _adaptedFresh ? 1f : 0f, 0f));
        _adaptedFresh = false;
        _cmd.Blit(s_LuminanceTex, next, _exposure, 1);
        _cmd.SetGlobalTexture(s_ExposureTex, next);
        float min = Math.Clamp(ae.MinLuminance.Value, -9f, 9f);
        float max = Math.Clamp(ae.MaxLuminance.Value, min, 9f);
        _uber.SetVector(s_ExposureParams, new Vector4(min, max, k_ExposureKey, 0f));
    }

    /// <summary>The Gaussian far blur at half size: the picture with its circle of confusion, blurred across and down.</summary>
    private void SetUpDepthOfField(DepthOfField dof, RenderTextureDescriptor desc, Vector4 depthParams)
    {
        _uber!.SetKeyword("_DEPTH_OF_FIELD", dof.IsActive);
        if (!dof.IsActive)
        {
            return;
        }

        _dof ??= new Material(Shader.Find("Hidden/PostProcess/DepthOfField"));
        var half = desc;
        half.Width = Math.Max(1, desc.Width / 2);
        half.Height = Math.Max(1, desc.Height / 2);
        _cmd.GetTemporaryRT(s_DofTex, half, FilterMode.Bilinear);
        _cmd.GetTemporaryRT(s_DofTemp, half, FilterMode.Bilinear);
        _dofUsed = true;

        float start = Math.Max(0f, dof.GaussianStart.Value);
        float end = Math.Max(start, dof.GaussianEnd.Value);

        // The radius is given for a 1080-line picture: the blur covers the same share of any screen.
        float radius = Math.Clamp(dof.GaussianMaxRadius.Value, 0f, 1.5f) * (half.Height / 540f) * 2f;
        var p = new Vector4(start, end, radius, 0f);
        _dof.SetVector(s_DofParams, p);
        _dof.SetVector(s_DepthParams, depthParams);
        _uber.SetVector(s_DofParams, p);
        _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_DofTex, _dof, 0);
        _cmd.Blit(s_DofTex, s_DofTemp, _dof, 1);
        _cmd.Blit(s_DofTemp, s_DofTex, _dof, 2);
    }

    private void SetUpBloom(Bloom b, RenderTextureDescriptor desc)
    {
        if (!b.IsActive)
        {
            _uber!.DisableKeyword("_BLOOM");
            return;
        }

        _bloom ??= new Material(Shader.Find("Hidden/PostProcess/Bloom"));
        int mips = Math.Clamp(MaxBloomMips - Math.Max(0, b.SkipIterations.Value), 1, MaxBloomMips);
        int w = desc.Width / 2, h = desc.Height / 2;
        for (int i = 0; i < mips && w >= 2 && h >= 2; i++)
        {
            var d = desc;
            d.Width = w;
            d.Height = h;
            _cmd.GetTemporaryRT(s_BloomMips[i], d, FilterMode.Bilinear);
            w /= 2;
            h /= 2;
            _mipsUsed++;
        }

        float threshold = b.Threshold.Value;
        _bloom.SetVector(s_BloomParams, new Vector4(threshold, b.Intensity.Value, b.Scatter.Value, b.Clamp.Value));
        if (_mipsUsed == 0)
        {
            _uber!.DisableKeyword("_BLOOM");
            return;
        }

        // Prefilter into mip 0, blur down, add back up; mip 0 ends up holding the bloom.
        _cmd.Blit(RenderTargetIdentifier.CameraTarget, s_BloomMips[0], _bloom, 0);
        for (int i = 1; i < _mipsUsed; i++)
        {
            _cmd.Blit(s_BloomMips[i - 1], s_BloomMips[i], _bloom, 1);
        }

        for (int i = _mipsUsed - 1; i > 0; i--)
        {
            _cmd.Blit(s_BloomMips[i], s_BloomMips[i - 1], _bloom, 2);
        }

        _uber!.EnableKeyword("_BLOOM");
        _cmd.SetGlobalTexture(s_BloomTex, s_BloomMips[0]);
        _uber.SetVector(s_BloomParams, new Vector4(threshold, b.Intensity.Value, b.Scatter.Value, 0));
        _uber.SetColor(s_BloomTint, b.Tint.Value);
    }

    /// <summary>The grading effects' keywords and values: white balance, colour adjustments, the tonal ranges, tone mapping.</summary>
    private void SetUpGrading(VolumeStack stack)
    {
        Material uber = _uber!;
        WhiteBalance wb = stack.WhiteBalance;
        uber.SetKeyword("_WHITE_BALANCE", wb.IsActive);
        if (wb.IsActive)
        {
            uber.SetVector(s_WhiteBalance, new Vector4(WhiteBalanceCoefficients(wb.Temperature.Value, wb.Tint.Value), 0f));
        }

        ColorAdjustments ca = stack.ColorAdjustments;
        uber.SetKeyword("_COLOR_ADJUSTMENTS", ca.IsActive);
        // The hue turn is a variant of its own: a pixel shader pays for its code even where a branch skips it.
        uber.SetKeyword("_HUE_SHIFT", ca.IsActive && ca.HueShift.Value / 360f != 0f);
        if (ca.IsActive)
        {
            uber.SetColor(s_ColorFilter, ca.ColorFilter.Value);
            uber.SetVector(s_ColorParams, new Vector4(MathF.Pow(2, ca.PostExposure.Value), (ca.Contrast.Value / 100f) + 1f, (ca.Saturation.Value / 100f) + 1f, ca.HueShift.Value / 360f));
        }

        ShadowsMidtonesHighlights smh = stack.ShadowsMidtonesHighlights;
        uber.SetKeyword("_SMH", smh.IsActive);
        if (smh.IsActive)
        {
            uber.SetVector(s_SmhShadows, TonalRange(smh.Shadows.Value));
            uber.SetVector(s_SmhMidtones, TonalRange(smh.Midtones.Value));
            uber.SetVector(s_SmhHighlights, TonalRange(smh.Highlights.Value));
            uber.SetVector(s_SmhLimits, smh.Limits.Value);
        }

        SplitToning st = stack.SplitToning;
        uber.SetKeyword("_SPLIT_TONING", st.IsActive);
        if (st.IsActive)
        {
            uber.SetColor(s_SplitShadows, st.Shadows.Value);
            uber.SetColor(s_SplitHighlights, st.Highlights.Value);
            uber.SetVector(s_SplitParams, new Vector4(Math.Clamp(st.Balance.Value, -100f, 100f) / 100f, 0, 0, 0));
        }

        TonemappingMode mode = stack.Tonemapping.IsActive ? stack.Tonemapping.Mode.Value : TonemappingMode.None;
        uber.SetKeyword("_TONEMAP_NEUTRAL", mode == TonemappingMode.Neutral);
        uber.SetKeyword("_TONEMAP_ACES", mode == TonemappingMode.ACES);
    }

    /// <summary>A tonal range's multiplier: its colour, lifted by its alpha (four times as strongly up as down).</summary>
    internal static Vector4 TonalRange(Color c)
    {
        float weight = c.A * (c.A < 0f ? 1f : 4f);
        return new Vector4(Math.Max(c.R + weight, 0f), Math.Max(c.G + weight, 0f), Math.Max(c.B + weight, 0f), 0f);
    }

    /// <summary>
    /// The LMS scale that moves the D65 white to the white point of <paramref name="temperature"/> and
    /// <paramref name="tint"/> (-100 to 100): the chromaticity shifts along the daylight locus, the tint across it.
    /// </summary>
    internal static Vector3 WhiteBalanceCoefficients(float temperature, float tint)
    {
        float t1 = Math.Clamp(temperature, -100f, 100f) / 65f;
        float t2 = Math.Clamp(tint, -100f, 100f) / 65f;
        float x = 0.31271f - (t1 * (t1 < 0f ? 0.1f : 0.05f));
        float y = (2.87f * x) - (3f * x * x) - 0.27509507f + (t2 * 0.05f);
        var d65 = new Vector3(0.949237f, 1.03542f, 1.08728f);
        Vector3 white = ChromaticityToLms(x, y);
        return new Vector3(d65.X / white.X, d65.Y / white.Y, d65.Z / white.Z);
    }

    private static Vector3 ChromaticityToLms(float x, float y)
    {
        const float Y = 1f;
        float X = Y * x / y;
        float Z = Y * (1f - x - y) / y;
        float l = (0.7328f * X) + (0.4296f * Y) - (0.1624f * Z);
        float m = (-0.7036f * X) + (1.6975f * Y) + (0.0061f * Z);
        float s = (0.0030f * X) + (0.0136f * Y) + (0.9834f * Z);
        return new Vector3(l, m, s);
    }

    public override void FrameCleanup(CommandBuffer cmd)
    {
        for (int i = 0; i < _mipsUsed; i++)
        {
            cmd.ReleaseTemporaryRT(s_BloomMips[i]);
        }

        if (_dofUsed)
        {
            cmd.ReleaseTemporaryRT(s_DofTex);
            cmd.ReleaseTemporaryRT(s_DofTemp);
        }

        if (_luminanceUsed)
        {
            cmd.ReleaseTemporaryRT(s_LuminanceTex);
        }

        _mipsUsed = 0;
        _dofUsed = false;
        _luminanceUsed = false;
    }

    private static int[] BuildMipIds()
    {
        var ids = new int[MaxBloomMips];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = ShaderPropertyRegistry.PropertyToID("_BloomMip" + i);
        }

        return ids;
    }
}
