using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;


namespace Platform.UI.Widgets;

/// <summary>The input field of the distance-field text package; edits an <see cref="SdfText"/>.</summary>
public class SdfInputField : InputField
{
    public SdfText? SdfTextComponent
    {
        get => TextComponent as SdfText;
        set => TextComponent = value;
    }
}
