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
