using Raylib_cs;

namespace Platform.Desktop.Hosting;

using Platform.Hosting;

/// <summary>Draws a plain message over the whole frame: what a window shows when the game cannot go on.</summary>
internal static class WindowNotice
{
    private static readonly Color s_Background = new(16, 16, 20, 255);
    private static readonly Color s_Title = new(235, 235, 235, 255);
    private static readonly Color s_Body = new(230, 140, 120, 255);

    /// <summary>The first line of <paramref name="text"/> is the title; the rest is wrapped to the window's width.</summary>
    public static void Draw(string text)
    {
        int width = Raylib.GetScreenWidth();
        Raylib.DrawRectangle(0, 0, width, Raylib.GetScreenHeight(), s_Background);
        string[] lines = text.Split('\n');
        Raylib.DrawText(lines[0], 40, 40, 28, s_Title);
        int y = 90;
        int columns = Math.Max(20, (width - 80) / 10);
        foreach (string line in lines.Skip(1).SelectMany(l => Wrap(l, columns)))
        {
            Raylib.DrawText(line, 40, y, 18, s_Body);
            y += 24;
        }
    }

    private static IEnumerable<string> Wrap(string line, int columns)
    {
        string rest = line.TrimEnd();
        while (rest.Length > columns)
        {
            int cut = rest.LastIndexOf(' ', columns);
            cut = cut <= 0 ? columns : cut;
            yield return rest[..cut];
            rest = rest[cut..].TrimStart();
        }

        yield return rest;
    }
}
