namespace ZnEngine.Core;

/// <summary>The Dead state: the base behaviour.</summary>
public class StateDead : StateBase
{
    public StateDead(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }
}
