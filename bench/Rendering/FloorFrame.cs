using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Bench.Rendering;

/// <summary>
/// The floor of the window frame: a bare program of the window library that draws a given number of lit meshes with
/// a given number of triangles into an off-screen target, then a given number of full-screen passes, the last one
/// onto the screen. Run by bench/frame.py beside the sample, with the sample's own counts.
/// </summary>
/// <remarks>
/// <c>Bench --floor DRAWS TRIANGLES PASSES [FRAMES] [WIDTHxHEIGHT]</c> prints "floor frame ms:[X]": the mean wall-clock
/// time of a frame after a warm-up, with no frame-rate cap.
/// </remarks>
internal static class FloorFrame
{
    private const string k_LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 v_normal;
        out vec2 v_uv;
        void main()
        {
            v_normal = normalize(mat3(matModel) * vertexNormal);
            v_uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string k_LitFragment = """
        #version 330
        in vec3 v_normal;
        in vec2 v_uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 sun = normalize(vec3(0.4, 0.8, 0.3));
            float light = 0.3 + 0.7 * max(dot(normalize(v_normal), sun), 0.0);
            finalColor = vec4(texture(texture0, v_uv).rgb * colDiffuse.rgb * light, 1.0);
        }
        """;

    private const string k_CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    public static int Run(string[] args)
    {
        if (args.Length < 4
            || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int draws) || draws < 1
            || !int.TryParse(args[2], CultureInfo.InvariantCulture, out int triangles) || triangles < draws
            || !int.TryParse(args[3], CultureInfo.InvariantCulture, out int passes) || passes < 1)
        {
            Console.Error.WriteLine("usage: Bench --floor DRAWS TRIANGLES PASSES [FRAMES] [WIDTHxHEIGHT]");
            return 2;
        }

        int frames = args.Length > 4 && int.TryParse(args[4], CultureInfo.InvariantCulture, out int f) ? Math.Max(10, f) : 300;
        (int width, int height) = (1280, 720);
        if (args.Length > 5 && args[5].Split('x') is [string w, string h])
        {
            width = int.Parse(w, CultureInfo.InvariantCulture);
            height = int.Parse(h, CultureInfo.InvariantCulture);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Floor");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window: run under a display or a virtual X server (xvfb-run)");
            return 2;
        }

        Raylib.SetTargetFPS(0);

        // One sphere shape whose triangle count makes the draws add up to the asked total.
        int side = Math.Max(3, (int)MathF.Sqrt(triangles / (float)draws / 2f));
        Mesh mesh = Raylib.GenMeshSphere(0.5f, side, side);
        Shader lit = Raylib.LoadShaderFromMemory(k_LitVertex, k_LitFragment);
        Material material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        Image checker = Raylib.GenImageChecked(64, 64, 8, 8, Color.LightGray, Color.DarkGray);
        Texture2D texture = Raylib.LoadTextureFromImage(checker);
        Raylib.UnloadImage(checker);
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, texture);
        Shader copy = Raylib.LoadShaderFromMemory((string?)null, k_CopyFragment);
        RenderTexture2D scene = Raylib.LoadRenderTexture(width, height);
        RenderTexture2D other = Raylib.LoadRenderTexture(width, height);

        var camera = new Camera3D(new Vector3(0, 6, -14), new Vector3(0, 0, 0), Vector3.UnitY, 60f, CameraProjection.Perspective);
        int columns = (int)MathF.Ceiling(MathF.Sqrt(draws));
        var placements = new Matrix4x4[draws];
        for (int i = 0; i < draws; i++)
        {
            // Spread over the view so the draws cover the screen as a scene does.
            float x = ((i % columns) - (columns / 2f)) * (16f / columns);
            float z = ((i / columns) - (columns / 2f)) * (12f / columns);
            placements[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(12f / columns) * Matrix4x4.CreateTranslation(x, 0, z));
        }

        int warmUp = Math.Min(60, frames / 4);
        var clock = new Stopwatch();
        for (int frame = 0; frame < frames + warmUp; frame++)
        {
            if (frame == warmUp)
            {
                clock.Start();
            }

            Raylib.BeginTextureMode(scene);
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < draws; i++)
            {
                Raylib.DrawMesh(mesh, material, placements[i]);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            // The full-screen passes read the last picture and write the other target; the last one the screen.
            RenderTexture2D source = scene, target = other;
            for (int p = 0; p < passes - 1; p++)
            {
                Raylib.BeginTextureMode(target);
                Raylib.BeginShaderMode(copy);
                Raylib.DrawTextureRec(source.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                (source, target) = (target, source);
            }

            Raylib.BeginDrawing();
            Raylib.BeginShaderMode(copy);
            Raylib.DrawTextureRec(source.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
        }

        double mean = clock.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor frame ms:[{mean:F2}] draws:[{draws}] triangles:[{draws * side * side * 2}] full-screen passes:[{passes}]"));
        Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadRenderTexture(other);
        Raylib.UnloadShader(copy);
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
        return 0;
    }
}
