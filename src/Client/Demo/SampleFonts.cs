using Platform.Core;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace Client.Demo;

/// <summary>The sample's default UI font: texts of the windows, which name no font, draw with it.</summary>
internal static class SampleFonts
{
    private const string FontFile = "DroidSansFallbackFull.ttf";
    private const string LatinFontFile = "DejaVuSans.ttf";

    /// <summary>
    /// The CJK font with the Latin font as its fallback (the CJK file has no basic Latin), each from the packed
    /// content, else the source tree's content folder, becomes the default font; a missing CJK font leaves the stand-in.
    /// </summary>
    public static void Install()
    {
        Font? font = LoadFontFile(FontFile);
        if (font is null)
        {
            EngineConsole.LogWarning($"[SampleFonts](Install)font not found, using the stand-in:[{FontFile}]");
            return;
        }

        if (LoadFontFile(LatinFontFile) is { } latin)
        {
            font.AddFallback(latin);
        }

        Font.Default = font;
    }

    private static Font? LoadFontFile(string file)
    {
        var candidates = new List<string> { Path.Combine(AppPaths.PackedDataPath, "Fonts", file) };
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            candidates.Add(Path.Combine(dir.FullName, "content", "Fonts", file));
        }

        foreach (string path in candidates)
        {
            if (File.Exists(path) && Font.Load(path, 48) is { } font)
            {
                return font;
            }
        }

        return null;
    }
}
