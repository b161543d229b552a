namespace Lumo;

public class ActionExecutingContext
{
    public ActionExecutingContext() { }
    public ActionExecutingContext(ActionDescriptor action) => Action = action;
    public ActionDescriptor? Action { get; set; }
    public int Command => Action?.Command ?? 0;
}
