using System.Buffers;
using System.Globalization;
using System.Text;
using Lumo.Exceptions;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Protocol helpers shared by connections, sessions and channels.</summary>
public static class Helpers
{
    /// <summary>Open definitions of the typed-stream converters, for handlers that know their item type only at run time.</summary>
    public static readonly System.Reflection.MethodInfo ToBytesPublisherMethod = typeof(Helpers).GetMethod(nameof(ToBytesPublisher))!;
    public static readonly System.Reflection.MethodInfo ToTypePublisherMethod = typeof(Helpers).GetMethod(nameof(ToTypePublisher))!;

    /// <summary>The cached invoker of <see cref="ToBytesPublisher{T}"/> closed over the item type.</summary>
    public static Reflection.MethodInvoker GetToBytesPublisherInvoker(Type itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        return Reflection.MethodInvokerContainer.GetInvoker(ToBytesPublisherMethod.MakeGenericMethod(itemType));
    }

    /// <summary>The cached invoker of <see cref="ToTypePublisher{T}"/> closed over the item type.</summary>
    public static Reflection.MethodInvoker GetToTypePublisherInvoker(Type itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        return Reflection.MethodInvokerContainer.GetInvoker(ToTypePublisherMethod.MakeGenericMethod(itemType));
    }

    /// <summary>The cached getter of the "Result" property of a task type.</summary>
    public static Reflection.MemberGetter GetTaskResultGetter(Type taskType)
    {
        ArgumentNullException.ThrowIfNull(taskType);
        var result = taskType.GetProperty("Result") ?? throw new ArgumentException("The type has no result: " + taskType.FullName, nameof(taskType));
        return Reflection.MemberGetterContainer.GetGetter(result);
    }

    /// <summary>Whether the type is an observable or publisher of items.</summary>
    public static bool IsObservable(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(IObservable<>) || type.GetGenericTypeDefinition() == typeof(IPublisher<>))) return true;
        return type.GetInterfaces().Any(i => i.Name == typeof(IObservable<>).Name);
    }

    /// <summary>The exception for a received Error frame, by code.</summary>
    /// <exception cref="NotSupportedException">For 514, 516, 0x10000002 and codes outside the table; callers
    /// still end the waiting party with this failure.</exception>
    public static LumoErrorException MakeException(Error error)
    {
        if (error.ErrorCode == ErrorCodes.ApplicationError && error.IsBizError)
        {
            var data = error.GetBizErrorData();
            var biz = new ApplicationBizErrorException(error.Session, error.Stream)
            {
                IsGlobal = data.IsGlobal,
                BizErrorCode = data.BizErrorCode,
                BizModuleCode = data.BizModuleCode,
                ErrorData = error.ErrorData,
            };
            biz.BizErrorDatas.AddRange(data.BizErrorDatas);
            return biz;
        }

        var text = error.GetErrorText();
        return error.ErrorCode switch
        {
            ErrorCodes.ApplicationError => new ApplicationErrorException(text, error.Session, error.Stream),
            ErrorCodes.InvalidSession => new InvalidSessionException(text, error.Session),
            ErrorCodes.UnsupportedSession => new UnsupportedSessionException(text, error.Session),
            ErrorCodes.RejectedSession => new RejectedSessionException(text, error.Session),
            ErrorCodes.SessionClose => new SessionCloseException(text, error.Session),
            ErrorCodes.RejectedResume => new RejectedResumeException(text, error.Session),
            ErrorCodes.CredentialsError => new CredentialsErrorException(text, error.Session),
            ErrorCodes.ConnectionError => new ConnectionErrorException(text),
            ErrorCodes.ConnectionClose => new ConnectionCloseException(text),
            ErrorCodes.Canceled => new CanceledException(text, error.Session, error.Stream),
            ErrorCodes.RejectedSetup => new RejectedSetupException(text),
            ErrorCodes.InvalidSetup => new InvalidSetupException(text),
            ErrorCodes.RejectedRequest or ErrorCodes.InvalidRequest => throw new NotSupportedException(),
            _ => throw new NotSupportedException(Enum.IsDefined(error.ErrorCode)
                ? error.ErrorCode.ToString()
                : ((uint)error.ErrorCode).ToString(CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>The items as a publisher of bytes; byte sequences pass unchanged.</summary>
    /// <remarks>A serializer failure is raised to whoever delivered the item, not turned into a stream error.</remarks>
    public static IPublisher<ReadOnlySequence<byte>> ToBytesPublisher<T>(IObservable<T> source, ISerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        if (source is IObservable<ReadOnlySequence<byte>> bytes) return bytes.AsPublisher();
        return source.AsPublisher().Select(item => serializer.Serialize(item));
    }

    /// <summary>Byte sequences as a publisher of typed items through the serializer.</summary>
    public static IPublisher<T> ToTypePublisher<T>(IObservable<ReadOnlySequence<byte>> source, ISerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        if (source is IObservable<T> same) return same.AsPublisher();
        return source.AsPublisher().Select(bytes => serializer.Deserialize<T>(bytes)!);
    }

    /// <summary>A one-segment copy that no longer shares the caller's buffers.</summary>
    public static ReadOnlySequence<byte> Clone(ReadOnlySequence<byte> bytes) => new(bytes.ToArray());

    public static ReadOnlySequence<byte> StringToByteSequence(string? text) =>
        text is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes(text));
}
