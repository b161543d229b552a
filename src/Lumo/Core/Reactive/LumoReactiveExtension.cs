using Lumo;
using Lumo.Reactive;

namespace System;

/// <summary>Publisher operators of the protocol library.</summary>
public static class LumoReactiveExtension
{
    public static IPublisher<T> AsPublisher<T>(this IObservable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source as IPublisher<T> ?? new PublisherAdapter<T>(source);
    }

    public static IPublisher<TResult> Select<TSource, TResult>(this IPublisher<TSource> source, Func<TSource, TResult> selector)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(selector);
        return new PublisherConverter<TSource, TResult>(source, selector);
    }

    /// <summary>Subscribes callbacks (any may be missing; they may run on any thread). Grants no demand itself.</summary>
    public static ISubscription Subscribe<T>(this IPublisher<T> source, Action<T>? onNext, Action<Exception>? onError, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.Subscribe(new SubscriberAdapter<T>(onNext, onError, onCompleted));
    }

    public static ISubscription Subscribe<T>(this IPublisher<T> source) => source.Subscribe(null, null, null);
    public static ISubscription Subscribe<T>(this IPublisher<T> source, Action<T>? onNext) => source.Subscribe(onNext, null, null);
    public static ISubscription Subscribe<T>(this IPublisher<T> source, Action<T>? onNext, Action<Exception>? onError) => source.Subscribe(onNext, onError, null);
    public static ISubscription Subscribe<T>(this IPublisher<T> source, Action<T>? onNext, Action? onCompleted) => source.Subscribe(onNext, null, onCompleted);

    public static IObservable<T> AsIObservable<T>(this IPublisher<T> source) => source;

    /// <summary>The source's signals, unchanged and on the thread that produces them; the context is not used.</summary>
    public static IPublisher<T> ObserveOn<T>(this IPublisher<T> source, SynchronizationContext? context)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new CreationPublisher<T>(observer => source.Subscribe(observer));
    }
}
