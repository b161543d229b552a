using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>Turns a click on a link of the distance-field text on its object into the link's numeric id for the scripts.</summary>
public sealed class UIRichTextLink : Behaviour, IPointerClickHandler
{
    private Action<int>? m_LinkAction;

    public Action<int>? LinkAction
    {
        get => m_LinkAction;
        set => m_LinkAction = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        SdfText? text = GetComponent<SdfText>();
        if (text is null)
        {
            return;
        }

        Platform.Rendering.Camera? camera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
        int index = text.FindIntersectingLink(new Vector2(eventData.Position.X, eventData.Position.Y), camera);
        if (index < 0 || m_LinkAction is null)
        {
            return;
        }

        string id = text.LinkInfo[index].Id;
        if (id.Length == 0)
        {
            m_LinkAction(0);
            return;
        }

        // Link ids come from authored or received text; one that is no decimal number reaches no script.
        if (!int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "[UIRichTextLink](OnPointerClick)invalid link id:[{0}]", id));
            return;
        }

        m_LinkAction(value);
    }
}
