namespace ZnEngine.Core;

/// <summary>The stages a state reports to the scripts' stage callback.</summary>
public static class StateStageDefine
{
    public const int k_StateEnter = 0;
    public const int k_StateUpdate = 1;
    public const int k_StateExit = 2;
}
