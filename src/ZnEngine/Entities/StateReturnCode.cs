namespace ZnEngine.Core;

/// <summary>What posting a state-machine message came to.</summary>
public enum StateReturnCode
{
    /// <summary>Queued: it waits for a state that delays it.</summary>
    Delay = 0,

    /// <summary>Refused.</summary>
    Error = 1,

    /// <summary>Done.</summary>
    OK = 2,
}
