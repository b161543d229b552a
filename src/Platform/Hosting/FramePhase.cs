namespace Platform.Hosting;

/// <summary>The named steps of one frame, in the order the host runs them.</summary>
public enum FramePhase
{
    /// <summary>The clock ticks and the frame's time is set.</summary>
    Time,

    /// <summary>The input source is polled.</summary>
    Input,

    /// <summary>Work posted to the main-thread context runs.</summary>
    PostedWork,

    /// <summary>Systems that must see this frame's input and posted work before any behaviour (content ticks).</summary>
    PreUpdate,

    /// <summary>Fixed-step updates, as many as the accumulated time allows (at most five).</summary>
    FixedUpdate,

    /// <summary>Start and Update of the behaviours, then coroutines.</summary>
    Update,

    /// <summary>Animation players advance.</summary>
    Animation,

    /// <summary>LateUpdate of the behaviours.</summary>
    LateUpdate,

    /// <summary>Systems that work on the settled frame (canvas updates).</summary>
    PostLateUpdate,

    /// <summary>The render pipeline's cameras, then the added draw steps.</summary>
    Rendering,

    /// <summary>End-of-frame coroutines.</summary>
    EndOfFrame,

    /// <summary>Deferred destroys.</summary>
    Destroys,
}
