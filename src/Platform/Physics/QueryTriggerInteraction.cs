namespace Platform.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true unless changed).</summary>
    UseGlobal = 0,

    /// <summary>Triggers are left out.</summary>
    Ignore = 1,

    /// <summary>Triggers are reported like any collider.</summary>
    Collide = 2,
}
