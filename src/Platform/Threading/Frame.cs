using System.Runtime.CompilerServices;

namespace Platform.Threading;

/// <summary>Awaitables tied to the frame driver.</summary>
public static class Frame
{
    /// <summary>
    /// Resumes the awaiting code on the main thread at the start of the next frame.
    /// Off the main thread (or with no host) it resumes on the thread pool.
    /// </summary>
    public static NextFrameAwaitable NextFrame() => default;

    /// <summary>Awaitable of <see cref="NextFrame"/>.</summary>
    public readonly struct NextFrameAwaitable : INotifyCompletion
    {
        public NextFrameAwaitable GetAwaiter() => this;

        public bool IsCompleted => false;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation)
        {
            MainThreadContext? context = MainThreadContext.Current;
            if (context is null)
            {
                ThreadPool.QueueUserWorkItem(static c => ((Action)c!)(), continuation);
                return;
            }

            context.Post(continuation);
        }
    }
}
