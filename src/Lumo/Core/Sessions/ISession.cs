using System.Buffers;
using System.Collections.Concurrent;

namespace Lumo;

/// <summary>One logical session of a connection: open and close, the four interaction models, ordered children.</summary>
/// <remarks>Any thread may call it. Blocking forms run the work on the thread pool and block the caller until it
/// ends; never call them from a thread whose context the work needs (the main thread of a connection that runs
/// its loops there): use the asynchronous forms there. Request publishers are cold: each subscription is a new stream.</remarks>
public interface ISession : IDisposable
{
    int Id { get; }
    string Protocol { get; }
    string Version { get; }
    string Credentials { get; }
    ILumo Master { get; }
    ISerializer Serializer { get; set; }
    ConcurrentDictionary<string, object> DataBag { get; }

    void Open();
    Task OpenAsync();
    void Close();
    Task CloseAsync();
    ICommandRegistration RegisterCommandHandler(ICommandHandler handler);

    void FireAndForget(int command, bool reliable = true);
    void FireAndForget(int command, ReadOnlySequence<byte> data, bool reliable = true);
    void FireAndForget<T>(int command, T value, bool reliable = true);
    Task FireAndForgetAsync(int command, bool reliable = true);
    Task FireAndForgetAsync(int command, ReadOnlySequence<byte> data, bool reliable = true);
    Task FireAndForgetAsync<T>(int command, T value, bool reliable = true);

    ReadOnlySequence<byte> RequestResponse(int command, ReadOnlySequence<byte> data);
    TResult RequestResponse<TResult>(int command);
    TResult RequestResponse<TArg, TResult>(int command, TArg value);
    void RequestResponse<TArg>(int command, TArg value);
    void RequestResponse(int command);
    Task<ReadOnlySequence<byte>> RequestResponseAsync(int command, ReadOnlySequence<byte> data);
    Task<TResult> RequestResponseAsync<TResult>(int command);
    Task<TResult> RequestResponseAsync<TArg, TResult>(int command, TArg value);
    Task RequestResponseAsync<TArg>(int command, TArg value);
    Task RequestResponseAsync(int command);

    IPublisher<ReadOnlySequence<byte>> RequestStream(int command, int initial = 0);
    IPublisher<ReadOnlySequence<byte>> RequestStream(int command, ReadOnlySequence<byte> data, int initial = 0);
    IPublisher<TResult> RequestStream<TResult>(int command, int initial = 0);
    IPublisher<TResult> RequestStream<TArg, TResult>(int command, TArg value, int initial = 0);

    IPublisher<ReadOnlySequence<byte>> RequestChannel(int command, ReadOnlySequence<byte> data, IPublisher<ReadOnlySequence<byte>> source, int initial = 0);
    IPublisher<TResult> RequestChannel<TArg, TResult>(int command, TArg value, IPublisher<TArg> source, int initial = 0);

    ISession MakeOrdinalSession();
    ISession AsOrdinalSession();
}
