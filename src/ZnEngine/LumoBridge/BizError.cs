namespace Lumo.Bridge;

/// <summary>The failure of a script's call: an application's business error, or the message of any other failure.</summary>
public sealed class BizError
{
    public bool IsBizError { get; set; }

    /// <summary>The failure's message; null for a business error.</summary>
    public string? Message { get; set; }

    public bool IsGlobal { get; set; }

    public int ErrorCode { get; set; }

    public int ModuleCode { get; set; }

    public List<string> ErrorDatas { get; set; } = [];

    /// <summary>The raw data of the error frame, which encodes the business error; null when there was none.</summary>
#pragma warning disable CA1819 // The scripts read the buffer as one string, as it came.
    public byte[]? ByteErrorDatas { get; set; }
#pragma warning restore CA1819
}
