using Platform.Scene;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Rendering;
using Platform.UI.Typography;

namespace ZnEngine.UI;

/// <summary>Adds letter spacing to an ordinary UI text, line by line, keeping the text's horizontal alignment.</summary>
public sealed class TextSpacing : BaseMeshEffect
{
    public const int k_DefautlVertexNumPerFont = 6;

    private static readonly char[] s_SpaceAndLineCharArray = ['\n', ' ', '\u00A0', '\u3000'];

    public float spacing;
    private Text? m_Text;
    private readonly List<UIVertex> m_VertexList = new();
    private readonly List<List<UIVertex>> m_SubVertexsList = new();
    private readonly Stack<List<UIVertex>> m_GroupPool = new();
    private readonly List<UIVertex> m_resultList = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (spacing == 0 || !IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        m_Text ??= GetComponent<Text>();
        if (m_Text is null)
        {
            return;
        }

        vh.GetUIVertexStream(m_VertexList);
        List<UILineInfo> lines = m_Text.CachedTextGenerator.Lines;
        List<UICharInfo> chars = m_Text.CachedTextGenerator.Characters;
        string text = m_Text.TextValue;
        switch (m_Text.Alignment)
        {
            case TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter:
                CenterSpacing(text, lines, chars);
                vh.Clear();
                vh.AddUIVertexTriangleStream(m_resultList);
                return;
            case TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight:
                SideSpacing(text, lines, chars, right: true);
                break;
            default:
                SideSpacing(text, lines, chars, right: false);
                break;
        }

        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VertexList);
    }

    private static bool IsVisible(string text, List<UICharInfo> chars, int i) =>
        i < chars.Count && chars[i].CharWidth != 0 && Array.IndexOf(s_SpaceAndLineCharArray, text[i]) < 0;

    private static bool IsLineStart(List<UILineInfo> lines, int i, ref int nextLine)
    {
        if (nextLine < lines.Count && lines[nextLine].StartCharIdx == i)
        {
            nextLine++;
            return true;
        }

        return false;
    }

    private void SideSpacing(string text, List<UILineInfo> lines, List<UICharInfo> chars, bool right)
    {
        int vertex = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            int start = lines[l].StartCharIdx;
            int end = l + 1 < lines.Count ? lines[l + 1].StartCharIdx : text.Length;
            int n = 0;
            if (right)
            {
                for (int i = start; i < end; i++)
                {
                    if (IsVisible(text, chars, i))
                    {
                        n++;
                    }
                }
            }

            int j = 0;
            for (int i = start; i < end && vertex + k_DefautlVertexNumPerFont <= m_VertexList.Count; i++)
            {
                if (!IsVisible(text, chars, i))
                {
                    continue;
                }

                float dx = right ? -(n - 1 - j) * spacing : j * spacing;
                Shift(m_VertexList, vertex, dx);
                vertex += k_DefautlVertexNumPerFont;
                j++;
            }
        }
    }

    private void CenterSpacing(string text, List<UILineInfo> lines, List<UICharInfo> chars)
    {
        m_resultList.Clear();
        ReleaseGroups();
        int nextLine = 0;
        int vertex = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (IsLineStart(lines, i, ref nextLine))
            {
                FlushLine();
            }

            if (!IsVisible(text, chars, i) || vertex + k_DefautlVertexNumPerFont > m_VertexList.Count)
            {
                continue;
            }

            List<UIVertex> group = m_GroupPool.Count > 0 ? m_GroupPool.Pop() : new List<UIVertex>(k_DefautlVertexNumPerFont);
            group.Clear();
            for (int k = vertex; k < vertex + k_DefautlVertexNumPerFont; k++)
            {
                group.Add(m_VertexList[k]);
            }

            m_SubVertexsList.Add(group);
            vertex += k_DefautlVertexNumPerFont;
        }

        FlushLine();
    }

    private void FlushLine()
    {
        int n = m_SubVertexsList.Count;
        if (n == 0)
        {
            return;
        }

        // Odd lines keep their middle character; even lines move their two middle characters half a spacing apart.
        float middle = n % 2 == 1 ? n / 2 : (n / 2) - 1 + 0.5f;
        for (int j = 0; j < n; j++)
        {
            List<UIVertex> group = m_SubVertexsList[j];
            Shift(group, 0, -(middle - j) * spacing);
            m_resultList.AddRange(group);
        }

        ReleaseGroups();
    }

    private void ReleaseGroups()
    {
        foreach (List<UIVertex> group in m_SubVertexsList)
        {
            m_GroupPool.Push(group);
        }

        m_SubVertexsList.Clear();
    }

    private static void Shift(List<UIVertex> list, int first, float dx)
    {
        for (int k = first; k < first + k_DefautlVertexNumPerFont; k++)
        {
            UIVertex v = list[k];
            v.Position = v.Position with { X = v.Position.X + dx };
            list[k] = v;
        }
    }
}
