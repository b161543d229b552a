using Client.Content;
using ZnEngine.Core;

namespace Client.Demo;

/// <summary>
/// The feature demos of the sample content, one folder each under content/Demos/ and named as the folder in lower
/// case, and "menu", the sample's menu of them. <c>--demo NAME</c> hands the name to the scripts (the global <see cref="LuaGlobal"/>), which open that demo's
/// window once the world stands; <c>--demo list</c> prints the names.
/// </summary>
internal static class SampleDemos
{
    public const string FolderName = "Demos";

    /// <summary>The script global that holds the demo to open at the start.</summary>
    public const string LuaGlobal = "SAMPLE_DEMO";

    public const string ListName = "list";

    /// <summary>The menu's own window, which lists the others.</summary>
    public const string MenuName = "menu";

    /// <summary>The demo names of a content folder, sorted, with the menu; none without a demos folder.</summary>
    public static IReadOnlyList<string> Names(string contentFolder)
    {
        string folder = Path.Combine(contentFolder, FolderName);
        return Directory.Exists(folder)
            ? Directory.GetDirectories(folder).Select(d => Path.GetFileName(d).ToLowerInvariant()).Append(MenuName).Order(StringComparer.Ordinal).ToArray()
            : [];
    }

    /// <summary>
    /// Acts on <c>--demo <paramref name="demo"/></c>: prints the names for "list" (exit code 0), refuses a name the
    /// content has no folder for (exit code 2), else makes the scripts open that demo and returns null.
    /// </summary>
    public static int? Select(string demo, string? contentFolder)
    {
        string? content = contentFolder ?? EmbeddedContent.FindContentFolder();
        IReadOnlyList<string> names = content is null ? [] : Names(content);
        if (demo == ListName)
        {
            foreach (string name in names)
            {
                Console.Out.WriteLine(name);
            }

            return 0;
        }

        string wanted = demo.ToLowerInvariant();
        if (!names.Contains(wanted))
        {
            Console.Error.WriteLine(names.Count == 0
                ? $"--demo {demo}: the content has no demos (no {FolderName}/ folder)"
                : $"--demo {demo}: no such demo; one of: {string.Join(", ", names)}");
            return 2;
        }

        Selected = wanted;
        LuaManager.s_Binder -= Bind;
        LuaManager.s_Binder += Bind;
        return null;
    }

    /// <summary>The demo the scripts open at the start; null opens none.</summary>
    public static string? Selected { get; set; }

    private static void Bind(Platform.Lua.LuaEnv env)
    {
        if (Selected is not null)
        {
            env.SetGlobal(LuaGlobal, Selected);
        }
    }
}
