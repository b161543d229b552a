namespace ZnEngine.Core;

/// <summary>A monster's Move state: it only falls (with gravity on); the scripts place monsters.</summary>
public class StateMoveMonster : StateBase
{
    public StateMoveMonster(ComponentState? stateMachine)
        : base(stateMachine)
    {
    }
}
