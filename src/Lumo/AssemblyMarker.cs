namespace Lumo; internal static class AssemblyMarker { }
