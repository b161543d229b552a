using Platform.Rendering;

namespace ZnEngine.Rendering;

/// <summary>One engine culling group (spheres with distance bands around a camera) that reports its changes with a group id.</summary>
public sealed class GPUInstancingCullingGroup : IDisposable
{
    private readonly CullingStateChangedCallback? m_Callback;
    private CullingGroup? m_CullingGroup;
    private bool m_Enabled;

    /// <summary>Creates the engine group switched off, with the camera's transform as distance reference.</summary>
    public GPUInstancingCullingGroup(Camera camera, BoundingSphere[] spheres, float[] distances, CullingStateChangedCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(spheres);
        m_Callback = callback;
        m_CullingGroup = new CullingGroup { TargetCamera = camera, Enabled = false };
        m_CullingGroup.OnStateChanged = OnCullingStateChanged;
        m_CullingGroup.SetBoundingSpheres(spheres);
        m_CullingGroup.SetBoundingSphereCount(spheres.Length);
        m_CullingGroup.SetDistanceReferencePoint(camera.Transform);
        m_CullingGroup.SetBoundingDistances(distances ?? Array.Empty<float>());
    }

    public delegate void CullingStateChangedCallback(int id, CullingGroupEvent evt);

    public int ID { get; set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_CullingGroup is not null && m_Enabled != value)
            {
                m_Enabled = value;
                m_CullingGroup.Enabled = value;
            }
        }
    }

    public bool IsValid => m_CullingGroup is not null;

    /// <summary>The engine group, for tests and tools.</summary>
    internal CullingGroup? EngineGroup => m_CullingGroup;

    public void OnCullingStateChanged(CullingGroupEvent evt) => m_Callback?.Invoke(ID, evt);

    public void Dispose()
    {
        if (m_CullingGroup is null)
        {
            return;
        }

        m_CullingGroup.Dispose();
        m_CullingGroup = null;
        m_Enabled = false;
    }
}
