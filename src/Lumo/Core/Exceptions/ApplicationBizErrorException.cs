using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Exceptions;

/// <summary>A business failure with codes and texts, carried as an <see cref="ApplicationErrorData"/>.</summary>
/// <remarks>Its message is the first of <see cref="BizErrorDatas"/>, or empty.</remarks>
public class ApplicationBizErrorException : ApplicationErrorException
{
    public ApplicationBizErrorException(int sessionId, int streamId) : base(string.Empty, sessionId, streamId) { }

    public ApplicationBizErrorException(int sessionId, int streamId, BizException bizException) : base(string.Empty, sessionId, streamId)
    {
        ArgumentNullException.ThrowIfNull(bizException);
        IsGlobal = bizException.IsGlobal;
        BizErrorCode = bizException.ErrorCode;
        BizModuleCode = bizException.ModuleCode;
        BizErrorDatas.AddRange(bizException.ErrorDatas);
    }

    public bool IsGlobal { get; set; }
    public int BizErrorCode { get; set; }
    public int BizModuleCode { get; set; }
    public List<string> BizErrorDatas { get; } = [];

    /// <summary>The business data as it arrived; set on the receiving side only.</summary>
    public byte[]? ErrorData { get; set; }

    public override string Message => BizErrorDatas.Count > 0 ? BizErrorDatas[0] : string.Empty;

    public override Error ToErrorFrame()
    {
        var data = new ApplicationErrorData
        {
            IsGlobal = IsGlobal,
            BizErrorCode = BizErrorCode,
            BizModuleCode = BizModuleCode,
        };
        data.BizErrorDatas.AddRange(BizErrorDatas);
        return Error.Create(SessionId, StreamId, ErrorCodes.ApplicationError, true, data.ToArray());
    }
}
