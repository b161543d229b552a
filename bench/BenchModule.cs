using System.Runtime.CompilerServices;

namespace Bench;

internal static class BenchModule
{
    /// <summary>The window library's readers (fonts, JPEG/BMP) in every benchmark process, as the client has them.</summary>
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "Benchmarks run in processes of their own whose entry point is generated.")]
    internal static void Init() => Platform.Desktop.DesktopModule.Register();
}
