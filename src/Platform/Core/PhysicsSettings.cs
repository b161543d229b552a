namespace Platform.Core;

/// <summary>Physics switches the client sets at start-up.</summary>
public static class PhysicsSettings
{
    /// <summary>Whether the physics world steps itself on the fixed update.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>Whether transform changes reach the physics world before each query.</summary>
    public static bool AutoSyncTransforms { get; set; }
}
