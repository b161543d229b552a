using System.Text;

namespace Lumo;

/// <summary>The library's own texts, kept verbatim (full-width punctuation included): peers and scripts compare them.</summary>
internal static class LumoTexts
{
    public const string UnknownPeerFailure = "对端程序运行时发生未知异常。";
    public const string SessionNotOpened = "会话未打开";
    public const string SessionClosedText = "会话已关闭";
    public const string UnexpectedError = "意外错误：";
    public const string OnClosedFailed = "调用 OnClosed 事件发生异常：";
    public const string ServerCannotCreateSession = "暂不支持服务端创建 session";
    public const string UnknownError = "未知错误";
    public const string ConnectionClosed = "The connection has been closed.";
    public const string SessionClosed = "The session has been closed.";
    public const string ChildSessionClosed = "The child session has been closed.";
    public const string RequestTimedOut = "The request timed out: {0} seconds.";
    public const string OpenTimedOut = "{0} seconds.";
    public const string WhatHappened = "What happened?";
    public const string MissingFrameHandler = "missing frame handler: stream[{0}]";
    public const string StreamError = "error: stream[{0}] {1} {2}";
    public const string CommandHandlerNotFound = "Can not find the command handler. {0}";
    public const string ProtocolReserved = "Protocol Reserved! [{0}]";
    public const string ProtocolExtensionUnsupported = "Protocol Extension Unsupported! [{0}]";
    public const string ProtocolUnsupported = "Protocol Unsupported! [{0}]";
    public const string HandlingError = "Handling error message[{0}]...............stream[{1}]";
    public const string HandlingCancel = "Handling cancel message...............stream[{0}]";
    public const string IncomingOneSubscriber = "Incoming stream allows only one Subscriber";
    public const string IncomingSubscriberFailed = "An exception occurred while incoming subscriber handling payload: ";
    public const string ChannelTerminated = "Channel has terminated.";
    public const string InboundCanceled = "Inbound has been canceled.";
    public const string OutboundFailed = "Outbound has terminated with an error.";
    public const string ProtocolNameEmpty = "Protocol name can not be empty.";
    public const string UnsupportedProtocol = "Unsupported protocol: ";
    public const string UnsupportedProtocolVersion = "Unsupported protocol version: ";
    public const string CredentialsErrorText = "Credentials error.";
    public const string PipelineClosed = "The pipeline has been closed.";
    public const string ClosedByPeer = "Connection has been closed by peer.";
    public const string ClosedUnexpectedly = "Connection has been closed unexpectedly: ";
    public const string ClosedUnexpectedlySocket = "Connection has been closed unexpectedly: {0} {1}";
    public const string LumoStreamClosed = "lumo stream is closed...";
    public const string SocketClosed = "socket is closed...";

    // Parsed once: the formatted texts above are used on every error and log line of their kind.
    public static readonly CompositeFormat HandlingCancelFormat = CompositeFormat.Parse(HandlingCancel);
    public static readonly CompositeFormat HandlingErrorFormat = CompositeFormat.Parse(HandlingError);
    public static readonly CompositeFormat MissingFrameHandlerFormat = CompositeFormat.Parse(MissingFrameHandler);
    public static readonly CompositeFormat StreamErrorFormat = CompositeFormat.Parse(StreamError);
    public static readonly CompositeFormat CommandHandlerNotFoundFormat = CompositeFormat.Parse(CommandHandlerNotFound);
    public static readonly CompositeFormat OpenTimedOutFormat = CompositeFormat.Parse(OpenTimedOut);
    public static readonly CompositeFormat RequestTimedOutFormat = CompositeFormat.Parse(RequestTimedOut);
    public static readonly CompositeFormat ClosedUnexpectedlySocketFormat = CompositeFormat.Parse(ClosedUnexpectedlySocket);
}
