namespace ZnEngine.Core;

/// <summary>The behaviour of one state: its per-frame calls and the joystick input while it is active.</summary>
/// <remarks>The base falls with gravity in Update when its creature has gravity on; everything else does nothing.</remarks>
public class StateBase
{
    protected ComponentState? m_StateMachine;

    public StateBase(ComponentState? stateMachine)
    {
        m_StateMachine = stateMachine;
    }

    public ComponentState? StateMachine => m_StateMachine;

    public virtual void Init(object?[]? param)
    {
    }

    public virtual void Update()
    {
        if (m_StateMachine?.Owner is ZnCreature2D { IsValidateGravity: true } creature)
        {
            creature.Fall();
        }
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void OnJoyStickMove(object?[]? param)
    {
    }

    public virtual void OnJoyStickRelease(object?[]? param)
    {
    }
}
