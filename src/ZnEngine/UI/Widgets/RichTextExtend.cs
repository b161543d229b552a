using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Layout;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>Hands the clicked link's id and text of a distance-field text to a script callback, and measures the text.</summary>
public sealed class RichTextExtend : Behaviour, IPointerClickHandler
{
    /// <summary>Called with the link's id text, then the link's text.</summary>
    public delegate void LinkLuaCallBack(object?[] args);

    public SdfText? textComponent;
    public RectTransform? textRectTransform;
    private LinkLuaCallBack? m_LuaLinkCallBack;

    public void AddLinkCallBack(LinkLuaCallBack? callBack) => m_LuaLinkCallBack = callBack;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (textComponent is null)
        {
            return;
        }

        Platform.Rendering.Camera? camera = UIManager.Instance.GetCameraByType(UIManager.CameraType.UICamera);
        int index = textComponent.FindIntersectingLink(eventData.Position, camera);
        if (index < 0 || m_LuaLinkCallBack is null)
        {
            return;
        }

        TextLink link = textComponent.LinkInfo[index];
        m_LuaLinkCallBack([link.Id, link.LinkText]);
    }

    public Vector2 GetTextSize()
    {
        if (textRectTransform is not null)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(textRectTransform);
        }

        return textComponent is null ? Vector2.Zero : new Vector2(textComponent.PreferredWidth, textComponent.PreferredHeight);
    }
}
