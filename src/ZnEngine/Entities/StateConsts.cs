namespace ZnEngine.Core;

/// <summary>The state machine's limits, the gravity of a fall and the rule table.</summary>
public static class StateConsts
{
    public const int k_DequeMaxCount = 5;
    public const int k_MsgMaxRetryTimes = 2000;
    public const float k_Gravity = -10.0f;

    /// <summary>
    /// Row: the state being set; column: a state active when the message is processed. 0 deny, 1 swap (the active
    /// state leaves), 3 delay (the message waits), anything else no rule.
    /// </summary>
    public static readonly int[] k_StateSwapRuleTable =
    {
        1, 0, 1, 0, 1, 0,
        1, 0, 1, 1, 1, 1,
        1, 0, 1, 0, 1, 1,
        1, 0, 1, 1, 1, 1,
        1, 0, 1, 0, 1, 1,
        1, 0, 1, 0, 1, 1,
    };
}
