namespace Lumo;

public class ActionExecutedContext
{
    public ActionExecutedContext() { }
    public ActionExecutedContext(ActionDescriptor action) => Action = action;
    public ActionDescriptor? Action { get; set; }
    public int Command => Action?.Command ?? 0;
    public Exception? Exception { get; set; }
}
