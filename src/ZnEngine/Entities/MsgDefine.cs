namespace ZnEngine.Core;

/// <summary>State-machine message kinds; <see cref="None"/> marks a cancelled message.</summary>
public enum MsgDefine
{
    None = 1000,
    SetState = 1001,
    DelState = 1002,
    Max = 1003,
}
