using System.Numerics;
using Platform.Animation;
using Platform.Core;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using ZnEngine.Core;

namespace ZnEngine.Effect;

public enum EffectCGLayer
{
    Auto = 0,
    Background = 1,
    Middle = 2,
    Front = 3,
}

public enum EffectScaleType
{
    Distance = 0,
    Fov = 1,
}

public enum MirrorType
{
    Scale = 0,
    Rotate = 1,
}

public enum DirectionState
{
    Forward = 0,
    Revert = 1,
}

/// <summary>
/// The root component of an effect object: gathers its renderers, materials, animator and particle systems once and
/// serves the scripts (speed, start and end animations, particle fade-out, alpha, depth test, sorting, mirroring,
/// low-effect hiding); scales itself to the screen once and to the camera distance or field of view every frame.
/// </summary>
/// <remarks>
/// <see cref="s_IsLowEffect"/> is read only when an effect is enabled (or asked through <see cref="SetEffectQuality"/>).
/// Material instances made for <see cref="isSharedMaterial"/> false are destroyed with the component. Main thread only.
/// </remarks>
public class EffectBehaviour : Behaviour
{
    public const string k_GlobalBrightnessKeyword = "_GLOBALBRIGHTNESS_ON";

    private const string k_NoMainCamera = "公告板脚本 BillboardBehaviour  当前场景中没有主相机 ";

    public static bool s_IsLowEffect;
    public static string s_CGLayerName = "CG";
    public static int s_ReferenceWidth = 720;
    public static int s_ReferenceHeight = 1560;
    public static List<Material> s_SingleRenderMaterialList = new();

    private static readonly int s_AlphaId = ShaderPropertyRegistry.PropertyToID("_Alpha");
    private static readonly int s_ZTestId = ShaderPropertyRegistry.PropertyToID("_ZTest");

    public bool isCG;
    public bool isSharedMaterial = true;
    public bool isScale;
    public bool isScaleWithScreen;
    public float unitDistance = 16.8f;
    public float curDistance;
    public float minScale = 0.1f;
    public float maxScale = 1.5f;
    public float curScale = 1f;
    public float mirrorScale = 1f;
    public float scaleIntensity = 1f;
    public EffectScaleType scaleType = EffectScaleType.Distance;
    public bool isScaleWithFov;
    public float normalizeFov = 71.2f;
    public List<SceneObject?> hideSceneObjects = new();
    public EffectCGLayer cgLayer = EffectCGLayer.Auto;
    public bool isNeedShowEffectDisppear;
    public AnimationClip? startPlayAnimation;
    public string startPlayAnimationName = string.Empty;
    public AnimationClip? endPlayAnimation;
    public string endPlayAnimationName = string.Empty;
    public MirrorType mirrorType = MirrorType.Scale;

    protected bool m_IsLowEffect;
    protected Transform? m_Transform;
    protected Vector3 m_OriginalScale = Vector3.One;
    protected Vector3 m_RevertScale = Vector3.One;
    protected List<Renderer> m_RendererList = new();
    protected List<Material?> m_MaterialList = new();
    protected Animator? m_Animator;
    protected ParticleSystem[] m_ParticleSystemList = Array.Empty<ParticleSystem>();
    protected List<float>? m_ParticleInitRateList;
    protected float m_FadeOutStartTime;
    protected float m_FadeOutTime;
    protected Transform? m_CameraTransform;
    protected Camera? m_Camera;
    protected float m_Speed = 1f;
    protected List<SceneObject> m_StrectchedList = new();
    protected DirectionState m_DiDirectionState = DirectionState.Forward;

    private readonly List<Material> _ownInstances = new();
    private readonly List<ParticleSystemRenderer> _particleRenderers = new();

    public float CurrentScale => curScale;

    public IReadOnlyList<Material?> Materials => m_MaterialList;

    public IReadOnlyList<Renderer> Renderers => m_RendererList;

    public IReadOnlyList<ParticleSystem> ParticleSystems => m_ParticleSystemList;

    protected override void Awake()
    {
        m_Transform = Transform;
        FreshRenderer(SceneObject);
        if (isCG || cgLayer != EffectCGLayer.Auto)
        {
            SetCGSate(isCG);
        }

        if (isScaleWithScreen || isCG)
        {
            float a = ((float)Screen.Width / Screen.Height) / ((float)s_ReferenceWidth / s_ReferenceHeight);
            m_OriginalScale *= a;
            m_Transform.LocalScale = m_OriginalScale;
        }
    }

    protected override void OnEnable()
    {
        SetEffectQuality(s_IsLowEffect);
        if (Camera.Main is { } cam)
        {
            m_Camera = cam;
            m_CameraTransform = cam.Transform;
        }
        else
        {
            Logger.LogDebug(k_NoMainCamera);
        }
    }

    protected override void Update() => StepFadeOut();

    protected override void LateUpdate()
    {
        if (m_CameraTransform is not null && !m_CameraTransform.IsDestroyed && isScale)
        {
            ApplyFrameScale();
        }
    }

    protected override void OnDisable()
    {
        if (m_FadeOutStartTime != 0)
        {
            StopParticleFadeOut();
        }
    }

    protected override void OnDestroy()
    {
        foreach (Material m in _ownInstances)
        {
            SceneObject.DestroyImmediate(m);
        }

        _ownInstances.Clear();
    }

    public void FreshRenderer(SceneObject? obj)
    {
        m_RendererList.Clear();
        m_MaterialList.Clear();
        m_StrectchedList.Clear();
        if (obj is null)
        {
            m_Animator = null;
            m_ParticleSystemList = Array.Empty<ParticleSystem>();
            return;
        }

        obj.GetComponentsInChildren(m_RendererList, includeInactive: true);
        bool instances = Application.IsPlaying && !isSharedMaterial;
        foreach (Renderer r in m_RendererList)
        {
            Material[] mats = instances ? r.Materials : r.SharedMaterials;
            s_SingleRenderMaterialList.AddRange(mats);
            foreach (Material m in s_SingleRenderMaterialList)
            {
                m_MaterialList.Add(m);
                if (instances && !_ownInstances.Contains(m))
                {
                    _ownInstances.Add(m);
                }
            }

            s_SingleRenderMaterialList.Clear();
        }

        m_Animator = obj.GetComponentInChildren<Animator>(includeInactive: false);
        m_ParticleSystemList = obj.GetComponentsInChildren<ParticleSystem>(includeInactive: false);
        _particleRenderers.Clear();
        obj.GetComponentsInChildren(_particleRenderers, includeInactive: true);
        foreach (ParticleSystemRenderer pr in _particleRenderers)
        {
            if (pr.RenderMode == ParticleSystemRenderMode.Stretch)
            {
                m_StrectchedList.Add(pr.SceneObject);
            }
        }
    }

    public void SetEffectQuality(bool isLowEffect) => ApplyEffectQuality(hideSceneObjects, isLowEffect, ref m_IsLowEffect);

    /// <summary>Switches the listed objects off in low-effect mode and on again otherwise, once per change of mode.</summary>
    internal static void ApplyEffectQuality(List<SceneObject?> hideSceneObjects, bool isLowEffect, ref bool current)
    {
        if (isLowEffect == current)
        {
            return;
        }

        foreach (SceneObject? go in hideSceneObjects)
        {
            if (go is not null && !go.IsDestroyed && go.ActiveSelf == isLowEffect)
            {
                go.SetActive(!isLowEffect);
            }
        }

        current = isLowEffect;
    }

    public void SetPlaySpeed(float speed)
    {
        if (speed == m_Speed)
        {
            return;
        }

        SetAnimatorPlaySpeed(speed);
        SetParticlePlaySpeed(speed);
        m_Speed = speed;
    }

    public void SetAnimatorPlaySpeed(float speed)
    {
        if (m_Animator is not null)
        {
            m_Animator.Speed = speed;
        }
    }

    public void SetParticlePlaySpeed(float speed)
    {
        foreach (ParticleSystem ps in m_ParticleSystemList)
        {
            if (ps.SimulationSpeed != speed)
            {
                ps.SimulationSpeed = speed;
            }
        }
    }

    public void PlayStartAnimation()
    {
        if (isNeedShowEffectDisppear && !string.IsNullOrEmpty(startPlayAnimationName))
        {
            PlayAnimation(startPlayAnimationName);
        }
    }

    public void PlayLastAnimation()
    {
        if (isNeedShowEffectDisppear && !string.IsNullOrEmpty(endPlayAnimationName))
        {
            PlayAnimation(endPlayAnimationName);
        }
    }

    public void PlayAnimation(string aniName)
    {
        if (m_Animator is null)
        {
            return;
        }

        m_Animator.Enabled = true;
        m_Animator.Play(Animator.StringToHash(aniName), 0, 0f);
        m_Animator.Update(0f);
    }

    public float GetStartPlayAniamtionLenght() => ClipLength(startPlayAnimationName);

    public float GetEndPlayAniamtionLenght() => ClipLength(endPlayAnimationName);

    public void UpdateAnimatorAtTime(float time) => m_Animator?.Update(time);

    public void UpdateParticalAtTime(float time)
    {
        foreach (ParticleSystem ps in m_ParticleSystemList)
        {
            ps.Simulate(time, true, true);
        }
    }

    public void ResetAnimation()
    {
        if (m_Animator is null)
        {
            return;
        }

        for (int i = 0; i < m_Animator.LayerCount; i++)
        {
            m_Animator.Play(m_Animator.GetCurrentAnimatorStateInfo(i).FullPathHash, i, 0f);
        }

        m_Animator.Update(0f);
    }

    public void ResetParticle()
    {
        foreach (ParticleSystem ps in m_ParticleSystemList)
        {
            ps.Play();
        }
    }

    public void StartParticleFadeOut(float fadeOutTime)
    {
        m_ParticleInitRateList ??= new List<float>();
        m_ParticleInitRateList.Clear();
        foreach (ParticleSystem ps in m_ParticleSystemList)
        {
            m_ParticleInitRateList.Add(ps.EmissionRate);
        }

        m_FadeOutTime = fadeOutTime;
        m_FadeOutStartTime = Time.ElapsedTime;
    }

    public void StopParticleFadeOut()
    {
        m_FadeOutStartTime = 0;
        if (m_ParticleInitRateList is null)
        {
            return;
        }

        int n = Math.Min(m_ParticleInitRateList.Count, m_ParticleSystemList.Length);
        for (int i = 0; i < n; i++)
        {
            m_ParticleSystemList[i].EmissionRate = m_ParticleInitRateList[i];
        }
    }

    public void SetParticleSystemPlayAwake(bool state)
    {
        foreach (ParticleSystem ps in m_ParticleSystemList)
        {
            ps.PlayOnAwake = state;
        }
    }

    public void SetAlpha(float alpha)
    {
        foreach (Material? m in m_MaterialList)
        {
            m?.SetFloat(s_AlphaId, alpha);
        }
    }

    public void SetRevertRotation(bool isRevert)
    {
        Transform root = m_Transform ?? Transform;
        if (root.ChildCount == 0)
        {
            return;
        }

        root.GetChild(0).LocalRotation = isRevert ? MathQ.Euler(new Vector3(0, 180, 0)) : Quaternion.Identity;
    }

    public void SetRevertScale(bool isRevert)
    {
        Transform root = m_Transform ?? Transform;
        m_RevertScale = isRevert ? new Vector3(-1, 1, 1) : Vector3.One;
        root.LocalScale = m_OriginalScale * m_RevertScale;
        DirectionState wanted = isRevert ? DirectionState.Revert : DirectionState.Forward;
        if (m_DiDirectionState != wanted)
        {
            FreshStrectchedObjectsDirection();
        }

        m_DiDirectionState = wanted;
    }

    public void SetRevertDirection()
    {
        if (mirrorType == MirrorType.Rotate)
        {
            SetRevertRotation(true);
        }
        else
        {
            SetRevertScale(true);
        }
    }

    public void SetForwardDirection()
    {
        if (mirrorType == MirrorType.Rotate)
        {
            SetRevertRotation(false);
        }
        else
        {
            SetRevertScale(false);
        }
    }

    public void FreshStrectchedObjectsDirection()
    {
        foreach (SceneObject go in m_StrectchedList)
        {
            if (!go.IsDestroyed)
            {
                Vector3 s = go.Transform.LocalScale;
                go.Transform.LocalScale = s with { X = -s.X };
            }
        }
    }

    public void SetDepthTest(bool state)
    {
        foreach (Material? m in m_MaterialList)
        {
            if (m is null)
            {
                continue;
            }

            if (m.HasProperty(s_ZTestId))
            {
                m.SetFloat(s_ZTestId, state ? 4f : 8f);
            }
            else
            {
                Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[EffectBehaviour](SetDepthTest)material has no _ZTest:[{0}]", m.Name));
            }
        }
    }

    public void SetGloballBrightness(bool state)
    {
        foreach (Material? m in m_MaterialList)
        {
            if (m is null)
            {
                continue;
            }

            if (state)
            {
                m.EnableKeyword(k_GlobalBrightnessKeyword);
            }
            else
            {
                m.DisableKeyword(k_GlobalBrightnessKeyword);
            }
        }
    }

    public void SetCGSate(bool cgState) =>
        SetSortingLayerIDAndOrder(cgState ? SotringLayers.k_CGLayer : SotringLayers.k_DefaultLayer, GetSortingOrder());

    public int GetSortingOrder() => cgLayer switch
    {
        EffectCGLayer.Front => 1,
        EffectCGLayer.Background => -1,
        _ => 0,
    };

    public void SetSortingLayerIDAndOrder(int sortingLayerID, int sortingOrder)
    {
        foreach (Renderer r in m_RendererList)
        {
            r.SortingLayerID = sortingLayerID;
            r.SortingOrder = sortingOrder;
        }
    }

    public void SetSortingLayerID(int sortingLayerID)
    {
        foreach (Renderer r in m_RendererList)
        {
            r.SortingLayerID = sortingLayerID;
        }
    }

    public void SetSortingOrder(int sortingOrder)
    {
        foreach (Renderer r in m_RendererList)
        {
            r.SortingOrder = sortingOrder;
        }
    }

    /// <summary>The distance or field-of-view scale, written to the root's local scale.</summary>
    protected internal void ApplyFrameScale()
    {
        float s;
        if (scaleType == EffectScaleType.Fov)
        {
            float fov = m_Camera?.FieldOfView ?? 71.2f;
            s = MathF.Tan(fov * 0.5f * 0.017453292f) * 14.787f / 10.58645f;
        }
        else
        {
            curDistance = Vector3.Distance((m_Transform ?? Transform).Position, m_CameraTransform!.Position);
            s = curDistance / unitDistance;
            if (float.IsNaN(s) || s > maxScale)
            {
                s = maxScale;
            }

            if (s < minScale)
            {
                s = minScale;
            }
        }

        curScale = s * scaleIntensity;
        (m_Transform ?? Transform).LocalScale = m_OriginalScale * m_RevertScale * curScale;
    }

    private void StepFadeOut()
    {
        if (m_FadeOutStartTime == 0 || m_ParticleInitRateList is null)
        {
            return;
        }

        float elapsed = Time.ElapsedTime - m_FadeOutStartTime;
        int n = Math.Min(m_ParticleInitRateList.Count, m_ParticleSystemList.Length);
        int finished = 0;
        for (int i = 0; i < n; i++)
        {
            float r0 = m_ParticleInitRateList[i];
            float rate = r0 - (r0 / m_FadeOutTime * elapsed);
            if (rate > 0)
            {
                m_ParticleSystemList[i].EmissionRate = rate;
            }
            else
            {
                // A system whose rate ran out stops emitting instead of keeping its last small rate.
                m_ParticleSystemList[i].EmissionRate = 0;
                finished++;
            }
        }

        if (finished == n)
        {
            m_FadeOutStartTime = 0;
        }
    }

    private float ClipLength(string stateName)
    {
        if (string.IsNullOrEmpty(stateName) || m_Animator?.RuntimeAnimatorController is not { } controller)
        {
            return 0;
        }

        foreach (AnimationClip clip in controller.AnimationClips)
        {
            if (clip.Name == stateName)
            {
                return clip.ClipLength;
            }
        }

        return 0;
    }
}

/// <summary>Writes an animated alpha to the shared materials of an effect's active renderers.</summary>
/// <remarks>The writes go to shared materials, so every object drawn with them shows the same alpha.</remarks>
public class AlphaEffect : Behaviour
{
    private static readonly int s_AlphaId = ShaderPropertyRegistry.PropertyToID("_Alpha");
    private static readonly List<Renderer> s_Renderers = new();

    public float alpha = 1f;
    public bool isStartAnimationAlpha;
    public List<Material> m_MaterialsList = new();

    protected override void OnEnable()
    {
        m_MaterialsList.Clear();
        s_Renderers.Clear();
        SceneObject.GetComponentsInChildren(s_Renderers, includeInactive: false);
        foreach (Renderer r in s_Renderers)
        {
            if (r.SharedMaterial is { } m)
            {
                m_MaterialsList.Add(m);
            }
        }

        s_Renderers.Clear();
        WriteAlpha();
    }

    protected override void Update()
    {
        if (isStartAnimationAlpha)
        {
            WriteAlpha();
        }
    }

    public void SetAlphaToOne()
    {
        alpha = 1f;
        WriteAlpha();
        isStartAnimationAlpha = false;
    }

    private void WriteAlpha()
    {
        foreach (Material m in m_MaterialsList)
        {
            m.SetFloat(s_AlphaId, alpha);
        }
    }
}
