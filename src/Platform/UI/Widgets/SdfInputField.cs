
namespace Platform.UI;

/// <summary>The input field of the distance-field text package; edits an <see cref="SdfText"/>.</summary>
public class SdfInputField : InputField
{
    public SdfText? SdfTextComponent
    {
        get => TextComponent as SdfText;
        set => TextComponent = value;
    }
}
