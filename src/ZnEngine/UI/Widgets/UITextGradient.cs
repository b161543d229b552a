using Platform.Core;
using Platform.Rendering;
using Platform.UI;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;

namespace ZnEngine.UI;

/// <summary>Colours a text with a two-colour gradient, per character or over the whole text.</summary>
public sealed class UITextGradient : BaseMeshEffect
{
    public const int k_DefautlVertexNumPerFont = 6;

    public GradientDirection gradientDirection = GradientDirection.Horizontal;
    public Color32 firstColor = new(255, 255, 255, 255);
    public Color32 secondColor = new(0, 0, 0, 255);
    public bool isOverall;
    public float proportion = 0.5f;
    private readonly List<UIVertex> m_VertexBuffers = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        proportion = Math.Clamp(proportion, 0f, 1f);
        vh.GetUIVertexStream(m_VertexBuffers);
        int n = m_VertexBuffers.Count;
        if (n % k_DefautlVertexNumPerFont != 0)
        {
            EngineConsole.LogError("定点数必须为" + k_DefautlVertexNumPerFont.ToString(System.Globalization.CultureInfo.InvariantCulture) + "的倍数");
            return;
        }

        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            System.Numerics.Vector3 p = m_VertexBuffers[i].Position;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }

        bool horizontal = gradientDirection == GradientDirection.Horizontal;
        for (int g = 0; g < n; g += k_DefautlVertexNumPerFont)
        {
            float r, d;
            if (horizontal)
            {
                (r, d) = isOverall ? (minX, maxX - minX) : (m_VertexBuffers[g].Position.X, m_VertexBuffers[g + 1].Position.X - m_VertexBuffers[g].Position.X);
            }
            else
            {
                (r, d) = isOverall ? (maxY, maxY - minY) : (m_VertexBuffers[g].Position.Y, m_VertexBuffers[g].Position.Y - m_VertexBuffers[g + 2].Position.Y);
            }

            for (int k = g; k < g + k_DefautlVertexNumPerFont; k++)
            {
                UIVertex v = m_VertexBuffers[k];
                float c = horizontal ? v.Position.X : v.Position.Y;

                // A glyph without extent (D = 0) takes the first colour instead of dividing by zero.
                float t = d == 0 ? 0 : Math.Clamp((Math.Abs(r - c) + (2 * d * (proportion - 0.5f))) / d, 0f, 1f);
                v.Color = Lerp(firstColor, secondColor, t);
                m_VertexBuffers[k] = v;
            }
        }

        vh.Clear();
        vh.AddUIVertexTriangleStream(m_VertexBuffers);
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));
}
