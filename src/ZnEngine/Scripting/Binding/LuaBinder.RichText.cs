using Platform.Lua;
using Platform.Rendering;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Events;

namespace ZnEngine.Core;

// Registration of the rich text line. Hrefs reach the scripts as plain strings only.
public static partial class LuaBinder
{
    private static void BindRichText(LuaEnv env)
    {
        const string ui = "ZnEngine.UI";
        DelegateFactory.Register<Func<string, Sprite?>>(f => path => f.Invoke<string, Sprite?>(path));
        env.RegisterClass<LinkImageText>(ui)
            .Method("SetText", (LinkImageText t, string? text) => t.SetText(text))
            .Method("SetVerticesDirty", (LinkImageText t) => t.SetVerticesDirty())
            .Method("ClearPool", (LinkImageText t) => t.ClearPool())
            .Method("ClearTemplateList", (LinkImageText t) => t.ClearTemplateList())
            .Method("OnPointerClick", (LinkImageText t, PointerEventData e) => t.OnPointerClick(e))
            .StaticProperty("funLoadSprite", () => LinkImageText.funLoadSprite, v => LinkImageText.funLoadSprite = v)
            .StaticProperty("FunLoadSprite", () => LinkImageText.FunLoadSprite)
            .Property("onClickLink", t => t.onClickLink, (t, v) => t.onClickLink = v)
            .StaticMethod("SetLinkColor", (string color) => LinkImageText.SetLinkColor(color))
            .StaticProperty("customLinkColor", () => LinkImageText.customLinkColor, v => LinkImageText.customLinkColor = v ?? "blue")
            .Build();
    }
}
