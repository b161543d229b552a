using System.Buffers;
using Lumo.Reflection;
using MethodInvoker = Lumo.Reflection.MethodInvoker;

namespace Lumo.CommandHandlers;

/// <summary>A typed request-response handler served in byte form.</summary>
public sealed class RequestResponseHandlerAdapter : TypedHandlerAdapter, IRequestResponseHandler
{
    public RequestResponseHandlerAdapter(ICommandHandler genericRequestResponseHandler)
    {
        GenericRequestResponseHandler = genericRequestResponseHandler;
        MethodInvoker = Init(genericRequestResponseHandler, typeof(IRequestResponseHandler<,>), out var input, out var output);
        InputType = input;
        OutputType = output!;
        OutputGetter = Helpers.GetTaskResultGetter(typeof(Task<>).MakeGenericType(OutputType));
    }

    public ICommandHandler GenericRequestResponseHandler { get; }
    public MethodInvoker MethodInvoker { get; }
    public Type InputType { get; }
    public Type OutputType { get; }
    public MemberGetter OutputGetter { get; }

    public int Command => GenericRequestResponseHandler.Command;

    public async Task<ReadOnlySequence<byte>> Handle(ReadOnlySequence<byte> request, LumoContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var serializer = context.Session.Serializer;
        var typed = serializer.Deserialize(request, InputType);
        var task = (Task)MethodInvoker(GenericRequestResponseHandler, [typed, context])!;
        await task.ConfigureAwait(false);
        return serializer.Serialize(OutputGetter(task));
    }
}
