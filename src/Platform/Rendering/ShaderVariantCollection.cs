using Platform.Core;

namespace Platform.Rendering;

/// <summary>A list of shaders to load ahead of first use, so the first frame that needs them does not read and parse them.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    /// <summary>Shader names, as <see cref="Shader.Find"/> takes them.</summary>
    public List<string> shaders = new();

    /// <summary>Number of shaders loaded by the last <see cref="WarmUp"/>.</summary>
    public int WarmedUpCount { get; private set; }

    /// <summary>
    /// Looks every listed shader up now, so its sources are read and parsed; a missing one falls back to the error
    /// shader. GPU programs are still compiled per keyword set on first draw.
    /// </summary>
    public void WarmUp()
    {
        int count = 0;
        foreach (string name in shaders)
        {
            if (!string.IsNullOrEmpty(name) && Shader.Find(name) is not null)
            {
                count++;
            }
        }

        WarmedUpCount = count;
    }
}
