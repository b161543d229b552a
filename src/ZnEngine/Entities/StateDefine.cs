namespace ZnEngine.Core;

/// <summary>The creature states (ids 0 to 5) and the sizes of a state bit set.</summary>
public static class StateDefine
{
    public const int k_StateIdle = 0;
    public const int k_StateDead = 1;
    public const int k_StateSkill = 2;
    public const int k_StateInjure = 3;
    public const int k_StateMove = 4;
    public const int k_StateNavigate = 5;
    public const int k_Max = 6;
    public const int k_MaxBit = 1;

    private static readonly (int Value, string Name)[] s_Names =
    {
        (k_StateIdle, nameof(k_StateIdle)),
        (k_StateDead, nameof(k_StateDead)),
        (k_StateSkill, nameof(k_StateSkill)),
        (k_StateInjure, nameof(k_StateInjure)),
        (k_StateMove, nameof(k_StateMove)),
        (k_StateNavigate, nameof(k_StateNavigate)),
        (k_Max, nameof(k_Max)),
        (k_MaxBit, nameof(k_MaxBit)),
    };

    /// <summary>The name of the first constant, in declaration order, whose value is <paramref name="state"/>; empty when none.</summary>
    public static string ToString(int state)
    {
        foreach ((int value, string name) in s_Names)
        {
            if (value == state)
            {
                return name;
            }
        }

        return string.Empty;
    }
}
