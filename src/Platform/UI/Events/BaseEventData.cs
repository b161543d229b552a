using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedObject;
        set => EventSystem?.SetSelectedObject(value, this);
    }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
