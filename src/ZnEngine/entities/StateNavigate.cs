namespace ZnEngine.Core;

/// <summary>The Navigate state. Path following comes with creature navigation; until then it behaves as the base.</summary>
public class StateNavigate : StateBase
{
    public StateNavigate(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }
}
