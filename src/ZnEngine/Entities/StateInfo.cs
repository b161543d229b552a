namespace ZnEngine.Core;

/// <summary>The rules of one target state as bit sets over the active states (bit n: state n).</summary>
public sealed class StateInfo
{
    public int[] denyStates = new int[StateDefine.k_MaxBit];
    public int[] swapStates = new int[StateDefine.k_MaxBit];
    public int[] delayStates = new int[StateDefine.k_MaxBit];
}
