using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Rendering;

/// <summary>Edge of the square wind texture in pixels.</summary>
public enum RTSize
{
    _128 = 128,
    _256 = 256,
    _512 = 512,
}

/// <summary>
/// The scene's wind: while the tier allows wind it scrolls four layers of texture offsets along its object's forward
/// direction, publishes the wind as global shader vectors and composites the global "_WindTexture".
/// </summary>
/// <remarks>Sits beside a <see cref="WindZone"/>, which gives the strength and turbulence. Main thread only.</remarks>
public sealed class WindSettings : Behaviour
{
    public const string k_CompositeShaderName = "Hidden/ZnEngine/URP/Scene/WindComposite";
    public const string k_BaseTextureName = "ZnEngine_WindBaseTexture";

    private static WindSettings? s_Instance;

    public float grass = 1f;
    public float foliage = 1f;
    public float role = 1f;
    public float flag = 1f;
    public RTSize resolution = RTSize._256;
    public Texture? windBaseTexture;
    public Shader? windCompositeShader;
    public float baseWindSpeed = 15f;
    public float sizeInWorldSpace = 50f;
    public float speedLayer0 = 1f;
    public float speedLayer1 = 1.137f;
    public float speedLayer2 = 1.376f;
    public int grassGustTiling = 4;
    public float grassGustSpeed = 0.278f;
    public float jitterFrequency = 3.127f;
    public float jitterHighFrequency = 21f;

    public Vector2 m_UVs;
    public Vector2 m_UVs1;
    public Vector2 m_UVs2;
    public Vector2 m_UVs3;
    public float m_MainWind;
    public float m_Turbulence;
    public Vector4 m_WindDirectionSize;

    private RenderTexture? m_WindRenderTexture;
    private Material? m_WindCompositeMaterial;
    private Transform? m_Transform;
    private WindZone? m_WindZone;
    private int m_PreviousRTSize;
    private bool m_LoggedInvalidSize;

    /// <summary>The enabled wind, or none.</summary>
    public static WindSettings? Instance => s_Instance;

    public WindZone? windZone => m_WindZone;

    /// <summary>The wind texture (none while disabled).</summary>
    public RenderTexture? WindRenderTexture => m_WindRenderTexture;

    public Vector3 GetWindDirection() => Transform.Forward;

    internal static void ResetStatics() => s_Instance = null;

    /// <summary>Reduces each component to its fractional part, keeping its sign (a negative offset stays in (−1, 0]).</summary>
    public static Vector2 Frac(Vector2 v) => new(v.X - MathF.Truncate(v.X), v.Y - MathF.Truncate(v.Y));

    protected override void OnEnable()
    {
        s_Instance = this;
        windCompositeShader ??= Shader.Find(k_CompositeShaderName);
        windBaseTexture ??= PackedResources.Load(k_BaseTextureName, typeof(Texture2D)) as Texture;
        if (m_WindRenderTexture is null || m_WindCompositeMaterial is null)
        {
            int size = (int)resolution;
            m_WindRenderTexture = new RenderTexture(size, size, 0, RenderTextureFormat.ARGB32, RenderTextureReadWrite.Linear)
            {
                Name = "_WindTexture",
                UseMipMap = false,
                WrapMode = TextureWrapMode.Repeat,
            };
            m_WindCompositeMaterial = new Material(windCompositeShader) { Name = "WindComposite" };
        }

        m_Transform = Transform;
        m_WindZone = GetComponent<WindZone>();
        m_PreviousRTSize = (int)resolution;
    }

    protected override void Update() => Step(Time.DeltaTime, Time.ElapsedTime);

    /// <summary>One frame of wind for <paramref name="deltaTime"/> at engine time <paramref name="time"/>.</summary>
    internal void Step(float deltaTime, float time)
    {
        if (ZnQualitySettings.GetCurrentQualityConfig() is not { m_EnableWind: true } || m_WindZone is null || m_Transform is null)
        {
            return;
        }

        if (!(sizeInWorldSpace > 0f))
        {
            // Dividing by it would fill every offset and the direction's size with infinities.
            if (!m_LoggedInvalidSize)
            {
                m_LoggedInvalidSize = true;
                Logger.LogWarningFormat("[WindSettings](Update)sizeInWorldSpace invalid:[{0}]", sizeInWorldSpace);
            }

            return;
        }

        m_MainWind = m_WindZone.WindMain;
        m_Turbulence = m_WindZone.WindTurbulence;
        Vector3 forward = m_Transform.Forward;
        float inverseSize = 1f / sizeInWorldSpace;
        m_WindDirectionSize = new Vector4(forward, inverseSize);
        Vector2 g = new Vector2(forward.X, forward.Z) * deltaTime * inverseSize * (baseWindSpeed * 0.2777f);
        m_UVs = Frac(m_UVs - (g * speedLayer0));
        m_UVs1 = Frac(m_UVs1 - (g * speedLayer1));
        m_UVs2 = Frac(m_UVs2 - (g * speedLayer2));
        m_UVs3 = Frac(m_UVs3 - (g * grassGustSpeed * m_Turbulence));

        float main = m_MainWind;
        Shader.SetGlobalVector(ShaderConstants._WindDirectionSize, m_WindDirectionSize);
        Shader.SetGlobalVector(ShaderConstants._WindStrengthMultipliers, new Vector4(grass * main, main * foliage, main * role, main * flag));
        Shader.SetGlobalVector(ShaderConstants._WindGust, new Vector4(grassGustTiling, Math.Clamp(m_Turbulence + 0.5f, 0f, 1.5f), 0, 0));
        Shader.SetGlobalVector(ShaderConstants._WindSinTime, new Vector4(
            MathF.Sin(time * jitterFrequency),
            MathF.Sin((time * jitterFrequency * 0.2317f) + 6.2831855f),
            MathF.Sin(time * jitterHighFrequency),
            m_Turbulence * 0.1f));
        Shader.SetGlobalVector(ShaderConstants._WindCompositeUVs, new Vector4(m_UVs, 0, 0));
        Shader.SetGlobalVector(ShaderConstants._WindCompositeUVs1, new Vector4(m_UVs1, 0, 0));
        Shader.SetGlobalVector(ShaderConstants._WindCompositeUVs2, new Vector4(m_UVs2, 0, 0));
        Shader.SetGlobalVector(ShaderConstants._WindCompositeUVs3, new Vector4(m_UVs3, 0, 0));
        if (m_WindRenderTexture is not null && windBaseTexture is not null)
        {
            Graphics.Blit(windBaseTexture, m_WindRenderTexture, m_WindCompositeMaterial, 0);
            Shader.SetGlobalTexture(ShaderConstants._WindTexture, m_WindRenderTexture);
        }
    }

    protected override void OnDisable()
    {
        if (m_WindRenderTexture is not null)
        {
            m_WindRenderTexture.Release();
            SceneObject.Destroy(m_WindRenderTexture);
            m_WindRenderTexture = null;
        }

        if (m_WindCompositeMaterial is not null)
        {
            SceneObject.Destroy(m_WindCompositeMaterial);
            m_WindCompositeMaterial = null;
        }

        windBaseTexture = null;
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }
}
