using Platform.Core;

namespace Platform.Rendering;

/// <summary>A list of shaders to compile ahead of first use, so the first frame that needs them does not stall.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    /// <summary>Shader names, as <see cref="Shader.Find"/> takes them.</summary>
    public List<string> shaders = new();

    /// <summary>Number of shaders compiled by the last <see cref="WarmUp"/>.</summary>
    public int WarmedUpCount { get; private set; }

    /// <summary>Looks every listed shader up now (loading and compiling it); a missing one falls back to the error shader.</summary>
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
