using Platform.Rendering;
using Platform.Input;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace Platform.UI.Widgets;

/// <summary>An editable single- or multi-line text box fed by typed characters while selected.</summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 1,
        DecimalNumber = 2,
        Alphanumeric = 3,
        Password = 4,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineNewline = 1,
    }

    private string _text = string.Empty;
    private bool _focused;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public int CharacterLimit { get; set; }

    public ContentType FieldContentType { get; set; }

    public LineType FieldLineType { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public bool ReadOnly { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public UIEvent<string> OnSubmitText { get; } = new();

    public bool IsFocused => _focused;

    public int CaretPosition { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public void ActivateInputField()
    {
        if (IsInteractable() && !_focused)
        {
            _focused = true;
            CaretPosition = _text.Length;
        }
    }

    public void DeactivateInputField()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (_focused)
        {
            OnSubmitText.Invoke(_text);
            DeactivateInputField();
        }
        else
        {
            ActivateInputField();
        }
    }

    /// <summary>Applies this frame's typed characters, backspace, delete and return.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused || ReadOnly)
        {
            return;
        }

        string typed = Input.Input.InputString;
        string next = _text;
        int caret = Math.Clamp(CaretPosition, 0, next.Length);
        if (Input.Input.GetKeyDown(KeyCode.Backspace) && caret > 0)
        {
            next = next.Remove(caret - 1, 1);
            caret--;
        }

        if (Input.Input.GetKeyDown(KeyCode.Delete) && caret < next.Length)
        {
            next = next.Remove(caret, 1);
        }

        if (Input.Input.GetKeyDown(KeyCode.LeftArrow))
        {
            caret = Math.Max(0, caret - 1);
        }

        if (Input.Input.GetKeyDown(KeyCode.RightArrow))
        {
            caret = Math.Min(next.Length, caret + 1);
        }

        foreach (char c in typed)
        {
            if (c == '\b')
            {
                continue;
            }

            if (c is '\n' or '\r')
            {
                if (FieldLineType == LineType.SingleLine)
                {
                    continue;
                }
            }

            if (!Accepts(next, caret, c))
            {
                continue;
            }

            if (CharacterLimit > 0 && next.Length >= CharacterLimit)
            {
                break;
            }

            next = next.Insert(caret, c.ToString());
            caret++;
        }

        CaretPosition = caret;
        SetText(next, true);
        if (Input.Input.GetKeyDown(KeyCode.Return) && FieldLineType == LineType.SingleLine)
        {
            OnSubmitText.Invoke(_text);
            DeactivateInputField();
        }

        eventData?.Use();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    private bool Accepts(string text, int pos, char c) => FieldContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-', StringComparison.Ordinal)),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-', StringComparison.Ordinal)) || (c == '.' && !text.Contains('.', StringComparison.Ordinal)),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c) || c == '\n',
    };

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        CaretPosition = Math.Min(CaretPosition, _text.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        if (TextComponent is not null)
        {
            // Shown text is never parsed as markup: what the user typed is what they see.
            TextComponent.SupportRichText = false;
            TextComponent.TextValue = FieldContentType == ContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = _text.Length == 0;
        }
    }
}
