using Platform.Scene;

namespace ZnEngine.UI;

/// <summary>A window's named references for the scripts, each tagged with its kind; filled by the window's document.</summary>
public sealed class UIBinder : Behaviour
{
    /// <summary>The component type name of each <see cref="UIType"/> value (index = value).</summary>
    public static string[] s_ComponentName = Enum.GetNames<UIType>();

    public List<BinderDate> uiList = new();
}

/// <summary>One window binder entry: the object, its component, the key the scripts look it up by and the kind.</summary>
[Serializable]
public sealed class BinderDate
{
    public SceneObject? go;
    public Component? component;
    public string? name;
    public UIType type = UIType.RectTransform;
}

/// <summary>A scene object's named references for the scripts.</summary>
public sealed class SceneBinder : Behaviour
{
    /// <summary>The type name of each <see cref="GOType"/> value (index = value − 1).</summary>
    public static string[] s_ComponentName = ["Transform", "BoxCollider", "GrayEffect", "TimelineDirector", "Animator"];

    public List<SceneBinderDate> goList = new();
}

/// <summary>One scene binder entry.</summary>
[Serializable]
public sealed class SceneBinderDate
{
    public SceneObject? go;
    public Component? component;
    public string? name;
    public GOType type = GOType.Transform;
}
