using Platform.Content;
using ZnEngine.ResourceManagement;

namespace ZnEngine.UI;

/// <summary>
/// What markup from other players or the server may reach: the object keys a placeholder may instantiate, the icon
/// sprite names it may show and the href prefixes a link may carry. Anything else is drawn inert.
/// </summary>
public sealed class RichTextAllowList : DataAsset
{
    public const string k_Address = "RichTextAllowList";

    public List<string> templateKeys = new();
    public List<string> iconSprites = new();
    public List<string> hrefPrefixes = new();

    private static RichTextAllowList s_Current = new();
    private static bool s_Chosen;

    /// <summary>The list in force; until one is loaded or set nothing is allowed.</summary>
    public static RichTextAllowList Current
    {
        get => s_Current;
        set
        {
            s_Current = value ?? new RichTextAllowList();
            s_Chosen = true;
            Changed?.Invoke();
        }
    }

    /// <summary>Raised when another list comes into force, so lines shown before it can be laid out again.</summary>
    public static event Action? Changed;

    public bool IsTemplateAllowed(string? key) => !string.IsNullOrEmpty(key) && templateKeys.Contains(key, StringComparer.Ordinal);

    public bool IsSpriteAllowed(string? name) => !string.IsNullOrEmpty(name) && iconSprites.Contains(name, StringComparer.Ordinal);

    public bool IsHrefAllowed(string? href)
    {
        if (string.IsNullOrEmpty(href))
        {
            return false;
        }

        foreach (string prefix in hrefPrefixes)
        {
            if (!string.IsNullOrEmpty(prefix) && href.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Loads the content's list the first time a line needs one; a missing list leaves everything refused.</summary>
    public static void EnsureLoaded()
    {
        if (s_Chosen)
        {
            return;
        }

        s_Chosen = true;
        ZnResourceManager.LoadAssetAsync<RichTextAllowList>(k_Address, static (list, _) =>
        {
            if (list is null)
            {
                Platform.Core.EngineConsole.LogWarning("[RichTextAllowList](Load)allow list missing, rich text links and images stay inert");
                return;
            }

            Current = list;
        }, null);
    }
}
