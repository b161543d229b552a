namespace ZnEngine.Core;

/// <summary>A message to a state machine: its kind, the target state and the parameters for the entered state's Init.</summary>
public sealed class StateCallMsg
{
    public MsgDefine msgDef;
    public int stateDef;
    public object?[]? param;
}
