namespace Platform.Lua;

/// <summary>Finds the source of a module for <c>require</c> and <see cref="LuaEnv.DoFile"/>.</summary>
/// <param name="moduleName">The name as the script gave it ("a.b.c").</param>
public delegate LuaSearchResult LuaSearcher(string moduleName);

/// <summary>What a <see cref="LuaSearcher"/> found: the chunk bytes and name, or the text saying where it looked.</summary>
public readonly struct LuaSearchResult
{
    private LuaSearchResult(byte[]? bytes, string chunkName, string notFound)
    {
        Bytes = bytes;
        ChunkName = chunkName;
        NotFoundMessage = notFound;
    }

    /// <summary>The source bytes, compiled with exactly their length; null when not found.</summary>
    public byte[]? Bytes { get; }

    /// <summary>The chunk name, such as "@a/b/c" (a leading "@" makes Lua show it as a file name).</summary>
    public string ChunkName { get; }

    /// <summary>The not-found text: one "\n\tno file '...'" line per place searched.</summary>
    public string NotFoundMessage { get; }

    public bool Found => Bytes is not null;

    public static LuaSearchResult FromBytes(byte[] bytes, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(chunkName);
        return new LuaSearchResult(bytes, chunkName, string.Empty);
    }

    public static LuaSearchResult NotFound(string message) => new(null, string.Empty, message ?? string.Empty);
}
