using System.Runtime.CompilerServices;

namespace Bench;

internal static class BenchModule
{
    /// <summary>Headless benchmarks measure with the audio device and the real glyph rasteriser, as a window run has them.</summary>
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Benchmarks run in processes of their own whose entry point is generated.")]
    internal static void Init() => Platform.Desktop.DesktopModule.UseWithHeadlessHosts();
}
