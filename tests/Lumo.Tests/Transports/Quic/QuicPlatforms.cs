using System.Runtime.Versioning;

// The QUIC tests use the runtime's QUIC types (and the double over them), defined for these systems.
[assembly: SupportedOSPlatform("linux")]
[assembly: SupportedOSPlatform("windows")]
[assembly: SupportedOSPlatform("macos")]
