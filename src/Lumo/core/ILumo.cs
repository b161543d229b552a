/*
 * Contract of a connection: a thread-safe bag of named objects, a close event, and replaceable
 * interceptor and serializer.
 */
using System.Collections.Concurrent;

namespace Lumo;

/// <summary>A Lumo connection.</summary>
public interface ILumo : IDisposable, IAsyncDisposable
{
    ConcurrentDictionary<string, object> DataBag { get; }
    event ConnectionClosedEventHandler? OnClosed;
    IInterceptor? Interceptor { get; set; }
    ISerializer Serializer { get; set; }
}
