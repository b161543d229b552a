namespace ZnEngine.Core;

/// <summary>The hero's Move state. The joystick walk comes with creature movement; until then it behaves as the base.</summary>
public class StateMoveHero : StateBase
{
    public StateMoveHero(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }
}
