
namespace Platform.Rendering;

/// <summary>Counts of the last rendered frame (the debug panel reads them).</summary>
public static class RenderStatistics
{
    private static int s_Draw, s_SetPass, s_Tris, s_Verts, s_Shadow;

    /// <summary>The counts of the frame being drawn, written by the executor.</summary>
    internal static int TargetSwitches, FullScreenPasses;

    internal static long FullScreenPixels;

    /// <summary>Draw calls of the last completed frame (blits and instanced draws count one each).</summary>
    public static int LastDrawCalls { get; private set; }

    /// <summary>Material or pass changes between draws of the last completed frame.</summary>
    public static int LastSetPassCalls { get; private set; }

    /// <summary>Draws of the last frame that went into shadow maps (also counted in <see cref="LastDrawCalls"/>).</summary>
    public static int LastShadowCasterDraws { get; private set; }

    public static int LastTriangles { get; private set; }

    /// <summary>Times the last frame bound another render target (each binding that changed the target counts).</summary>
    public static int LastTargetSwitches { get; private set; }

    /// <summary>Full-screen draws of the last frame: copies and material passes over a whole target.</summary>
    public static int LastFullScreenPasses { get; private set; }

    /// <summary>Pixels the full-screen draws of the last frame covered, all targets together.</summary>
    public static long LastFullScreenPixels { get; private set; }

    public static int LastVertices { get; private set; }

    /// <summary>Bytes the backend holds in textures (estimate from sizes).</summary>
    public static long TextureMemory { get; internal set; }

    internal static int DrawCalls
    {
        get => s_Draw;
        set => s_Draw = value;
    }

    internal static int SetPassCalls
    {
        get => s_SetPass;
        set => s_SetPass = value;
    }

    internal static int ShadowCasterDraws
    {
        get => s_Shadow;
        set => s_Shadow = value;
    }

    internal static int Triangles
    {
        get => s_Tris;
        set => s_Tris = value;
    }

    internal static int Vertices
    {
        get => s_Verts;
        set => s_Verts = value;
    }

    internal static void EndFrame()
    {
        LastDrawCalls = s_Draw;
        LastSetPassCalls = s_SetPass;
        LastTriangles = s_Tris;
        LastVertices = s_Verts;
        LastShadowCasterDraws = s_Shadow;
        LastTargetSwitches = TargetSwitches;
        LastFullScreenPasses = FullScreenPasses;
        LastFullScreenPixels = FullScreenPixels;
        s_Draw = s_SetPass = s_Tris = s_Verts = s_Shadow = TargetSwitches = FullScreenPasses = 0;
        FullScreenPixels = 0;
    }
}
