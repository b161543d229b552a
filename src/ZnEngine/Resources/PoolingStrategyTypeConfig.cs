using Platform.Content;

namespace ZnEngine.ResourceManagement;

/// <summary>The table of pooling strategies, loaded by the address "PoolingStrategyTypeConfig"; the list index is the strategy id.</summary>
/// <remarks>The table must hold at least entry 0, which an out-of-range strategy falls back to.</remarks>
public sealed class PoolingStrategyTypeConfig : DataAsset
{
    public const int k_DefaultPoolingStrategy = 0;

    public List<PoolingStrategyTypeConfigEntry> poolingStrategyTypeConfigList = new();
}

/// <summary>One pooling strategy.</summary>
public sealed class PoolingStrategyTypeConfigEntry
{
    /// <summary>Seconds a released instance may stay in the pool; 0 or less keeps it until a clear.</summary>
    public int m_LiveInPoolTime;

    /// <summary>Empty this strategy's pools before every scene change.</summary>
    public bool m_ClearOnChangeScene = true;

    /// <summary>Deactivate an instance when it enters the pool.</summary>
    public bool m_DeactiveOnEnterPool;

    /// <summary>Activate an inactive instance when it is handed out.</summary>
    public bool m_AutoActive;

    /// <summary>Most instances kept per key; 0 or less means no cap.</summary>
    public int m_MaxCountOnPool = 20;

    /// <summary>A request served from the pool gets its callback at the next resource tick.</summary>
    public bool m_ForceAsyncCallback;

    /// <summary>Detach an instance served from the pool from its holder.</summary>
    public bool m_AutoSetParentNull;

    /// <summary>When detaching, keep the world position.</summary>
    public bool m_WorldPositionStays = true;

    public int LiveInPoolTime => m_LiveInPoolTime;

    public bool ClearOnChangeScene => m_ClearOnChangeScene;

    public bool DeactiveOnEnterPool => m_DeactiveOnEnterPool;

    public bool AutoActive => m_AutoActive;

    public int MaxCountOnPool => m_MaxCountOnPool;

    public bool ForceAsyncCallback => m_ForceAsyncCallback;

    public bool AutoSetParentNull => m_AutoSetParentNull;

    public bool WorldPositionStays => m_WorldPositionStays;
}
