using System.Runtime.Versioning;

// The double stands in for QUIC where the runtime defines QUIC's types, on these systems.
[assembly: SupportedOSPlatform("linux")]
[assembly: SupportedOSPlatform("windows")]
[assembly: SupportedOSPlatform("macos")]
