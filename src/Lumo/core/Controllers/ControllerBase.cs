namespace Lumo;

/// <summary>Base of controller classes; a new instance serves each request unless a shared object is registered.</summary>
public abstract class ControllerBase : IDisposable
{
    public LumoContext? LumoContext { get; set; }

    public ISession? Session => LumoContext?.Session;

    public virtual void OnActionExecuting(ActionExecutingContext context) { }

    /// <summary>Runs after a failed action and after a successful fire-and-forget action; may replace the failure.</summary>
    public virtual void OnActionExecuted(ActionExecutedContext context) { }

    protected virtual void Dispose(bool disposing) { }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}

public class ActionExecutingContext
{
    public ActionExecutingContext() { }
    public ActionExecutingContext(ActionDescriptor action) => Action = action;
    public ActionDescriptor? Action { get; set; }
    public int Command => Action?.Command ?? 0;
}

public class ActionExecutedContext
{
    public ActionExecutedContext() { }
    public ActionExecutedContext(ActionDescriptor action) => Action = action;
    public ActionDescriptor? Action { get; set; }
    public int Command => Action?.Command ?? 0;
    public Exception? Exception { get; set; }
}
