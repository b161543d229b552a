using Platform.Core;
using Platform.Rendering;
using Platform.Scene;

namespace ZnEngine.Rendering;

/// <summary>Advances the frame number of a vertex animation baked into the object's shared material.</summary>
/// <remarks>The material is shared, so every renderer using it shows the same frame. A play time of 0 or less jumps to the last frame.</remarks>
public sealed class VertexAnimationPlayer : Behaviour
{
    public const string k_FrameCountName = "_VertexAnimationFrameCount";
    public const string k_CurrentFrameName = "_VertexAnimationCurrentFrame";

    private static readonly int s_FrameCountId = Shader.PropertyToID(k_FrameCountName);
    private static readonly int s_CurrentFrameId = Shader.PropertyToID(k_CurrentFrameName);

    public bool isLoop;
    public float playTime = 1f;

    private Material? m_Material;
    private bool m_IsPlaying;
    private float m_CurrentAnimationTime;
    private float m_CurrentFrame;
    private float m_FrameCount;

    public bool IsPlaying => m_IsPlaying;

    public float CurrentFrame => m_CurrentFrame;

    public float FrameCount => m_FrameCount;

    public void Init()
    {
        if (m_Material is not null)
        {
            return;
        }

        if (GetComponent<Renderer>()?.SharedMaterial is { } material)
        {
            m_Material = material;
            m_FrameCount = material.GetFloat(s_FrameCountId);
        }
    }

    public void Play()
    {
        m_IsPlaying = true;
        m_CurrentAnimationTime = 0f;
    }

    public void Stop() => m_IsPlaying = false;

    public void Resume() => m_IsPlaying = true;

    protected override void Start() => Init();

    protected override void Update()
    {
        if (m_IsPlaying)
        {
            Step(Time.DeltaTime);
        }
    }

    /// <summary>One playing frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        m_CurrentAnimationTime += deltaTime;
        float frame = playTime > 0f ? Math.Clamp(m_CurrentAnimationTime / playTime * m_FrameCount, 0f, m_FrameCount) : m_FrameCount;
        m_CurrentFrame = frame;
        m_Material?.SetFloat(s_CurrentFrameId, frame);
        if (frame >= m_FrameCount)
        {
            if (isLoop && playTime > 0f)
            {
                m_CurrentAnimationTime = 0f;
            }
            else
            {
                m_IsPlaying = false;
            }
        }
    }
}
