/*
 * Checks the two-way mapping between error frames and exceptions. Helpers.MakeException picks an
 * exception class from a frame's code and business flag, and ToErrorFrame turns the exception back
 * into a frame. One business error also passes through the packet builder and the frame decoder,
 * so its codes and texts are compared after real encoding. The tests share no state and can run in
 * any order.
 */
using Lumo.Exceptions;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Tests.Core.Exceptions;

public class MakeExceptionTests
{
    /// <summary>
    /// The last two columns are the ids expected on the exception, while the received frame carries
    /// session 2 and stream 5. Session-level classes keep 2 and report stream 0, connection and
    /// setup classes report 0 for both, and only ApplicationError and Canceled keep the full pair.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodes.InvalidSession, typeof(InvalidSessionException), 2, 0)]
    [InlineData(ErrorCodes.UnsupportedSession, typeof(UnsupportedSessionException), 2, 0)]
    [InlineData(ErrorCodes.RejectedSession, typeof(RejectedSessionException), 2, 0)]
    [InlineData(ErrorCodes.SessionClose, typeof(SessionCloseException), 2, 0)]
    [InlineData(ErrorCodes.RejectedResume, typeof(RejectedResumeException), 2, 0)]
    [InlineData(ErrorCodes.CredentialsError, typeof(CredentialsErrorException), 2, 0)]
    [InlineData(ErrorCodes.ConnectionError, typeof(ConnectionErrorException), 0, 0)]
    [InlineData(ErrorCodes.ConnectionClose, typeof(ConnectionCloseException), 0, 0)]
    [InlineData(ErrorCodes.ApplicationError, typeof(ApplicationErrorException), 2, 5)]
    [InlineData(ErrorCodes.Canceled, typeof(CanceledException), 2, 5)]
    [InlineData(ErrorCodes.RejectedSetup, typeof(RejectedSetupException), 0, 0)]
    [InlineData(ErrorCodes.InvalidSetup, typeof(InvalidSetupException), 0, 0)]
    public void MakeException_MapsEveryCode_AndBackToTheSameFrame(ErrorCodes code, Type type, int session, int stream)
    {
        var received = Error.Create(2, 5, code, "boom");
        var ex = Helpers.MakeException(received);
        Assert.IsType(type, ex);
        Assert.Equal("boom", ex.Message);
        Assert.Equal((session, stream), (ex.SessionId, ex.StreamId));
        Assert.Equal(code, ex.ErrorCode);

        // The ids are left out of this comparison because most classes above have already dropped
        // one or both of them.
        var back = ex.ToErrorFrame();
        Assert.Equal((code, false, "boom"), (back.ErrorCode, back.IsBizError, back.GetErrorText()));
    }

    /// <summary>
    /// A null message means the framework's default text, compared with a fresh
    /// NotSupportedException so that the check holds in any culture. Otherwise the message is the
    /// code as text: the name if it has one, else the number. 0xFFFFFFFF must print as 4294967295
    /// and not as -1.
    /// </summary>
    [Theory]
    [InlineData(ErrorCodes.RejectedRequest, null)]
    [InlineData(ErrorCodes.InvalidRequest, null)]
    [InlineData(ErrorCodes.UnsupportedSetup, "UnsupportedSetup")]
    [InlineData((ErrorCodes)999, "999")]
    [InlineData((ErrorCodes)0xFFFFFFFF, "4294967295")]
    public void MakeException_CodesWithoutClass_FailNotSupported(ErrorCodes code, string? message)
    {
        var ex = Assert.Throws<NotSupportedException>(() => Helpers.MakeException(Error.Create(1, 1, code, "t")));
        if (message is null) Assert.Equal(new NotSupportedException().Message, ex.Message);
        else Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void BusinessError_TravelsWithCodesAndTextsInOrder()
    {
        var biz = new BizException(1001, 7) { ErrorDatas = { "a", "b" } };
        var frame = new ApplicationBizErrorException(2, 5, biz).ToErrorFrame();
        Assert.True(frame.IsBizError);
        Assert.Equal(ErrorCodes.ApplicationError, frame.ErrorCode);

        // Through the wire and back.
        var builder = new DefaultPacketBuilder(DefaultSerializer.Instance);
        var decoded = new DefaultFrameDecoder(DefaultSerializer.Instance).ToError(Lumo.Protocol.ProtocolHelpers.PeekFrame(builder.Build(frame)));
        var ex = Assert.IsType<ApplicationBizErrorException>(Helpers.MakeException(decoded));
        // IsGlobal is false because the exception was built with module code 7.
        Assert.Equal((2, 5, false, 1001, 7), (ex.SessionId, ex.StreamId, ex.IsGlobal, ex.BizErrorCode, ex.BizModuleCode));
        Assert.Equal(["a", "b"], ex.BizErrorDatas);
        Assert.Equal(frame.ErrorData, ex.ErrorData);
        // The first of the texts doubles as the exception message.
        Assert.Equal("a", ex.Message);

        // Same data bytes, but with the business flag off. The flag decides the class, not the
        // content, and IsType accepts only the exact class, so a derived one would fail.
        var plain = Assert.IsType<ApplicationErrorException>(Helpers.MakeException(Error.Create(2, 5, ErrorCodes.ApplicationError, false, decoded.ErrorData)));
        Assert.IsNotType<ApplicationBizErrorException>(plain);
    }

    [Fact]
    public void BusinessError_WithoutTexts_HasNoMessageAndNoFieldFour()
    {
        var ex = new ApplicationBizErrorException(1, 2) { BizErrorCode = 3 };
        Assert.Equal(string.Empty, ex.Message);
        var frame = ex.ToErrorFrame();
        Assert.True(frame.IsBizError);
        // Two bytes in all, the second being the business code 3. Nothing is written for the
        // missing texts or for the module code that was never set.
        Assert.Equal("1003", Convert.ToHexString(frame.ErrorData));
    }

    [Fact]
    public void ExceptionFrames_CarryTheirIds()
    {
        var invalid = new InvalidSessionException("x", 5).ToErrorFrame();
        // 78 is the hex form of the text "x", and the stream is 0 because only a session id was
        // given.
        Assert.Equal((5, 0, ErrorCodes.InvalidSession, "78"), (invalid.Session, invalid.Stream, invalid.ErrorCode, Convert.ToHexString(invalid.ErrorData)));
        var close = new ConnectionCloseException("bye").ToErrorFrame();
        Assert.Equal((0, 0, ErrorCodes.ConnectionClose), (close.Session, close.Stream, close.ErrorCode));
        // Without a text the exception falls back to this built-in message, so changing the
        // wording breaks the test.
        Assert.Equal("对端程序运行时发生未知异常。", new ApplicationErrorException(2, 7).Message);
        // Pins the number behind the code, 0x10000000, so renumbering the enum fails here.
        Assert.Equal(268435456u, (uint)new RejectedSetupException("r").ErrorCode);
    }

    [Fact]
    public void BizException_Constructors()
    {
        var global = new BizException(42);
        Assert.True(global.IsGlobal);
        Assert.Equal(0, global.ModuleCode);
        var module = new BizException(42, 9);
        Assert.False(module.IsGlobal);
        Assert.Empty(module.ErrorDatas);
        global.ErrorDatas.Add("one");
        // The data must hold its own copy of the texts: "two" is added afterwards and must not
        // appear in it.
        var data = global.CreateBizErrorData();
        global.ErrorDatas.Add("two");
        Assert.Equal(["one"], data.BizErrorDatas);
    }
}
