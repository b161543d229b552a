/*
 * Turns shader text into a Shader and its passes in one walk over the lines, and holds the
 * pipeline's own shaders as text in the same format. Parse keeps a current shader, pass and stage
 * body: four structural directives switch between them, lines inside a stage are copied as GLSL,
 * and other directives write to the shader or the current pass. Order therefore matters: #shader
 * comes first, and #pass comes before its state and stages. ParseProperty fills the shader's
 * default values, while the two Require helpers reject directives that arrive too early.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Rendering.Internal;

/// <summary>Reads the ".shader" text format: directives at line start, GLSL 330 stage bodies between them.</summary>
/// <remarks>
/// Directives: "#shader Name", "#queue N", "#keywords A B", "#property name Float|Color|Vector|Texture value",
/// then per pass "#pass Name", "#tags Key=Value ...", "#cull Off|Front|Back", "#zwrite On|Off",
/// (cull, zwrite, ztest and both blend factors may instead name a material float such as "_Cull" or "_SrcBlend"),
/// "#when NAME _Prop.x > 0 && ..." and "#count NAME _Prop max" (defines taken from each draw's values, see
/// <see cref="ShaderValueSwitch"/>), "#perdrawlights [cond]" (see <see cref="Shader.PerDrawLights"/>), "#ztest Less|LEqual|Always|...", "#blend Off | Src Dst", "#stencil" (stencil and colour mask from the material's
/// "_Stencil*" and "_ColorMask" floats), "#vertex", "#fragment". Stage bodies carry no
/// "#version" line: the backend adds it with the keyword defines and the common inputs.
/// </remarks>
internal static class ShaderParser
{
    /// <summary>
    /// The origin serves only to label errors. Text without a #shader line, empty text included,
    /// throws rather than returning null.
    /// </summary>
    public static Shader Parse(string text, string origin)
    {
        Shader? shader = null;
        ShaderPass? pass = null;
        // Non-null only while inside a stage, which is how the loop tells GLSL lines from
        // directives.
        StringBuilder? body = null;
        bool vertex = false;
        int lineNo = 0;

        // Stores the open stage in the current pass and does nothing when no stage is open. It
        // must run before pass or vertex changes, or the text would land in the wrong pass or
        // stage.
        void FlushBody()
        {
            if (pass is not null && body is not null)
            {
                if (vertex)
                {
                    pass.VertexSource = body.ToString();
                }
                else
                {
                    pass.FragmentSource = body.ToString();
                }
            }

            // Back to directive mode, so that a #tags line after the next #pass is read and not
            // copied as GLSL.
            body = null;
        }

        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            // Drops the carriage return of Windows line ends but keeps indentation, since this is
            // the text copied into stage bodies.
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            // A null separator splits on any whitespace, so tabs and repeated spaces between
            // arguments don't matter.
            string[] parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string directive = parts.Length > 0 ? parts[0] : string.Empty;
            // These four are recognised even inside a stage body, because they are what ends it.
            // The whole first token must match, so GLSL lines such as "#if" or "#define" pass
            // through.
            switch (directive)
            {
                case "#shader":
                    FlushBody();
                    // Takes the rest of the line rather than parts[1], so a quoted name may
                    // contain spaces.
                    shader = new Shader(trimmed["#shader".Length..].Trim().Trim('"'));
                    continue;
                case "#pass":
                    FlushBody();
                    Require(shader, origin, lineNo);
                    // An unnamed pass is numbered by the passes already listed: the first becomes
                    // "Pass0", and an unnamed one after two others "Pass2".
                    pass = new ShaderPass(parts.Length > 1 ? trimmed["#pass".Length..].Trim().Trim('"') : "Pass" + shader!.PassList.Count)
                    {
                        State = RenderState.Opaque,
                    };
                    shader!.PassList.Add(pass);
                    continue;
                case "#vertex":
                case "#fragment":
                    FlushBody();
                    if (pass is null)
                    {
                        throw new FormatException($"{origin}:{lineNo}: stage outside a pass");
                    }

                    vertex = directive == "#vertex";
                    body = new StringBuilder();
                    continue;
            }

            // Tested before the blank and comment check, so stage bodies keep their empty lines
            // and comments. A state directive such as #cull written after #vertex is also copied
            // as GLSL, so pass state must precede the stages.
            if (body is not null)
            {
                body.Append(line).Append('\n');
                continue;
            }

            if (directive.Length == 0 || directive.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            // Everything below writes to the shader or its pass, so this check is what makes the
            // later uses of shader! valid.
            Require(shader, origin, lineNo);
            switch (directive)
            {
                case "#queue":
                    shader!.RenderQueue = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "#keywords":
                    // Adds to the list, so several #keywords lines accumulate.
                    for (int i = 1; i < parts.Length; i++)
                    {
                        shader!.KeywordList.Add(parts[i]);
                    }

                    break;
                case "#property":
                    ParseProperty(shader!, parts, origin, lineNo);
                    break;
                case "#when":
                case "#count":
                    try
                    {
                        // #when passes on its raw text, because its condition spans several
                        // tokens, while #count needs just the split tokens. Either way the switch
                        // belongs to the whole shader, even when written below a #pass.
                        shader!.SwitchList.Add(directive == "#when" ? ShaderValueSwitch.ParseWhen(trimmed[directive.Length..].Trim()) : ShaderValueSwitch.ParseCount(parts));
                    }
                    catch (FormatException e)
                    {
                        // The switch parser isn't given the position, so it is added here and the
                        // first exception kept as the inner one.
                        throw new FormatException($"{origin}:{lineNo}: {e.Message}", e);
                    }

                    break;
                case "#perdrawlights":
                    try
                    {
                        string cond = trimmed[directive.Length..].Trim();
                        // A bare directive stores an empty term list, meaning no condition;
                        // otherwise the terms are parsed from the text after it.
                        shader!.PerDrawLights = cond.Length == 0 ? Array.Empty<ShaderValueSwitch.Term>() : ShaderValueSwitch.ParseTerms(cond, directive);
                    }
                    catch (FormatException e)
                    {
                        throw new FormatException($"{origin}:{lineNo}: {e.Message}", e);
                    }

                    break;
                case "#tags":
                    RequirePass(pass, origin, lineNo);
                    for (int i = 1; i < parts.Length; i++)
                    {
                        int eq = parts[i].IndexOf('=', StringComparison.Ordinal);
                        // Splits at the first '=', so "A=B=C" stores "B=C" under "A". Tokens with
                        // no '=' or an empty key are skipped, and a repeated key overwrites the
                        // earlier value.
                        if (eq > 0)
                        {
                            pass!.Tags[parts[i][..eq]] = parts[i][(eq + 1)..];
                        }
                    }

                    break;
                case "#cull":
                    RequirePass(pass, origin, lineNo);
                    if (IsProperty(parts[1]))
                    {
                        // Only the property's ID is stored; the fixed Cull value stays as it was.
                        pass!.State.CullProperty = ShaderPropertyRegistry.PropertyToID(parts[1]);
                    }
                    else
                    {
                        pass!.State.Cull = Enum.Parse<CullMode>(parts[1], ignoreCase: true);
                    }

                    break;
                case "#zwrite":
                    RequirePass(pass, origin, lineNo);
                    if (IsProperty(parts[1]))
                    {
                        pass!.State.ZWriteProperty = ShaderPropertyRegistry.PropertyToID(parts[1]);
                    }
                    else
                    {
                        // Any word other than "On", in whatever case, turns depth writing off.
                        pass!.State.ZWrite = string.Equals(parts[1], "On", StringComparison.OrdinalIgnoreCase);
                    }

                    break;
                case "#ztest":
                    RequirePass(pass, origin, lineNo);
                    if (IsProperty(parts[1]))
                    {
                        pass!.State.ZTestProperty = ShaderPropertyRegistry.PropertyToID(parts[1]);
                        break;
                    }

                    // The two short names are mapped by exact case. Other words must be
                    // CompareFunction names in any case, and an unknown one throws
                    // ArgumentException from Enum.Parse.
                    pass!.State.ZTest = parts[1] switch
                    {
                        "LEqual" => CompareFunction.LessEqual,
                        "GEqual" => CompareFunction.GreaterEqual,
                        _ => Enum.Parse<CompareFunction>(parts[1], ignoreCase: true),
                    };
                    break;
                case "#stencil":
                    RequirePass(pass, origin, lineNo);
                    pass!.State.UsesStencil = true;
                    break;
                case "#blend":
                    RequirePass(pass, origin, lineNo);
                    // The property form needs both factors to start with '_'. Otherwise two
                    // factors are parsed as BlendMode names and switch blending on, while "#blend
                    // Off" has too few tokens and reaches the last branch.
                    if (parts.Length >= 3 && IsProperty(parts[1]) && IsProperty(parts[2]))
                    {
                        pass!.State.SrcBlendProperty = ShaderPropertyRegistry.PropertyToID(parts[1]);
                        pass.State.DstBlendProperty = ShaderPropertyRegistry.PropertyToID(parts[2]);
                    }
                    else if (parts.Length >= 3)
                    {
                        pass!.State.Blend = true;
                        pass.State.SrcBlend = Enum.Parse<BlendMode>(parts[1], ignoreCase: true);
                        pass.State.DstBlend = Enum.Parse<BlendMode>(parts[2], ignoreCase: true);
                    }
                    else
                    {
                        pass!.State.Blend = false;
                    }

                    break;
                default:
                    // Also reached by stray text outside a stage, so a misspelt directive fails
                    // loudly instead of being ignored.
                    throw new FormatException($"{origin}:{lineNo}: unknown directive {directive}");
            }
        }

        // The last stage has no directive after it to close it; without this call its source would
        // be lost.
        FlushBody();
        Require(shader, origin, lineNo);
        return shader!;
    }

    /// <summary>State values starting with '_' name a material float read at each draw.</summary>
    private static bool IsProperty(string token) => token.StartsWith('_');

    /// <summary>
    /// Expects the name in parts[1], the type in parts[2] and values from parts[3] on. The value
    /// lands in the shader's defaults, which materials fall back to.
    /// </summary>
    private static void ParseProperty(Shader shader, string[] parts, string origin, int lineNo)
    {
        if (parts.Length < 3)
        {
            throw new FormatException($"{origin}:{lineNo}: #property needs a name and a type");
        }

        int id = ShaderPropertyRegistry.PropertyToID(parts[1]);
        // Missing components read as 0, so "Vector 1 2" gives (1, 2, 0, 0). The invariant culture
        // keeps '.' as the decimal point on every machine.
        float F(int i) => parts.Length > i ? float.Parse(parts[i], CultureInfo.InvariantCulture) : 0f;
        switch (parts[2])
        {
            case "Float":
            case "Range":
                shader.Defaults.SetFloat(id, F(3));
                break;
            case "Int":
                // Parsed as a float and then truncated towards zero, so "2.7" becomes 2.
                shader.Defaults.SetInt(id, (int)F(3));
                break;
            case "Color":
                // Alpha alone defaults to 1, so "1 0 0" is opaque red.
                shader.Defaults.SetColor(id, new Color(F(3), F(4), F(5), parts.Length > 6 ? F(6) : 1f));
                break;
            case "Vector":
                shader.Defaults.SetVector(id, new Vector4(F(3), F(4), F(5), F(6)));
                break;
            case "Texture":
                shader.Defaults.SetTexture(id, parts.Length > 3 ? Texture2D.Builtin(parts[3]) : Texture2D.WhiteTexture);
                break;
            default:
                throw new FormatException($"{origin}:{lineNo}: unknown property type {parts[2]}");
        }
    }

    private static void Require(Shader? shader, string origin, int lineNo)
    {
        if (shader is null)
        {
            throw new FormatException($"{origin}:{lineNo}: the file must start with #shader");
        }
    }

    /// <summary>
    /// Guards the directives that write pass state; after it returns, pass! is valid.
    /// </summary>
    private static void RequirePass(ShaderPass? pass, string origin, int lineNo)
    {
        if (pass is null)
        {
            throw new FormatException($"{origin}:{lineNo}: pass directive before #pass");
        }
    }
}

/// <summary>Shaders the pipeline itself needs, compiled in so they exist without any content.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// Outputs constant magenta and declares no properties, so it needs no material values to draw.
    /// </summary>
    public const string ErrorShader = """
        #shader Hidden/InternalErrorShader
        #queue 2000
        #pass Error
        #tags PassType=Forward
        #cull Off
        #vertex
        out vec2 v_uv;
        void main() { gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }
        #fragment
        void main() { FragColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// Uses vertex positions directly as clip coordinates, without any matrix, so the mesh must
    /// already span the target. With the depth test at Always and depth writes off, existing depth
    /// neither blocks the copy nor changes.
    /// </summary>
    public const string BlitCopy = """
        #shader Hidden/BlitCopy
        #property _MainTex Texture white
        #pass Copy
        #cull Off
        #zwrite Off
        #ztest Always
        #vertex
        out vec2 v_uv;
        void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
        #fragment
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        void main() { FragColor = texture(_MainTex, v_uv); }
        """;

    /// <summary>Depth of a shadow caster whose own shader has no caster pass: the mesh pushed back by the shadow bias.</summary>
    public const string ShadowCaster = """
        #shader Hidden/ShadowCaster
        #pass ShadowCaster
        #tags PassType=ShadowCaster
        #cull Back
        #zwrite On
        #ztest LEqual
        #blend Off
        #vertex
        uniform vec4 _ShadowBias;
        uniform vec4 _LightDirection;
        void main()
        {
            mat4 m = GetObjectToWorld();
            vec3 world = (m * vec4(a_Position, 1.0)).xyz;
            vec3 n = normalize(mat3(m) * a_Normal);
            float slope = 1.0 - clamp(dot(_LightDirection.xyz, n), 0.0, 1.0);
            world += _LightDirection.xyz * _ShadowBias.x + n * (slope * _ShadowBias.y);
            gl_Position = _MatrixVP * vec4(world, 1.0);
        }
        #fragment
        void main() { FragColor = vec4(0.0); }
        """;

    /// <summary>
    /// Pairs each text with the origin label that Parse puts into its error messages.
    /// </summary>
    public static IEnumerable<(string Origin, string Text)> All
    {
        get
        {
            yield return ("builtin:error", ErrorShader);
            yield return ("builtin:blit", BlitCopy);
            yield return ("builtin:shadowcaster", ShadowCaster);
        }
    }
}
