using System.Diagnostics.CodeAnalysis;

// Lua C API getters return the type of the value they pushed; most calls push for the next step and need no check.
[assembly: SuppressMessage("Usage", "CA1806:Do not ignore method results", Scope = "namespaceanddescendants", Target = "~N:Platform.Lua", Justification = "Lua API results are value types, used only where they matter.")]
