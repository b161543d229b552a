using Lumo.Protocol.Encodings;

namespace Lumo;

/// <summary>The business failure a command handler raises; the peer receives it as a business Error frame.</summary>
public class BizException : Exception
{
    public BizException() { }

    /// <summary>A global error with this code.</summary>
    public BizException(int errorCode)
    {
        IsGlobal = true;
        ErrorCode = errorCode;
    }

    public BizException(int errorCode, int moduleCode)
    {
        ErrorCode = errorCode;
        ModuleCode = moduleCode;
    }

    public bool IsGlobal { get; set; }
    public int ErrorCode { get; set; }
    public int ModuleCode { get; set; }
    public List<string> ErrorDatas { get; set; } = [];

    /// <summary>A record of the four values; its list is a copy.</summary>
    public ApplicationErrorData CreateBizErrorData()
    {
        var data = new ApplicationErrorData { IsGlobal = IsGlobal, BizErrorCode = ErrorCode, BizModuleCode = ModuleCode };
        data.BizErrorDatas.AddRange(ErrorDatas);
        return data;
    }
}
