namespace ZnEngine.Core;

/// <summary>The Idle state: the base behaviour.</summary>
public class StateIdle : StateBase
{
    public StateIdle(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }
}
