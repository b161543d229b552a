namespace Platform.Physics;

/// <summary>A capsule collider along a chosen axis of its object.</summary>
public sealed class CapsuleCollider : CapsuleShape
{
    private int _direction = 1;

    /// <summary>The axis the capsule lies along: 0 x, 1 y (the default), 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            ShapeChanged();
        }
    }

    protected override int AxisIndex => _direction;
}
