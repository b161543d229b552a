using System.Numerics;
using System.Text;
using Platform.Core;
using Raylib_cs;
using Platform.Rendering.Pipeline;
using Platform.Rendering.Sky;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>Uniform upload: property sheets, matrices and texture units for a program.</summary>
public sealed unsafe partial class RaylibBackend
{
    private void ApplySheet(Program program, PropertySheet sheet)
    {
        foreach (KeyValuePair<int, ShaderPropertyValue> kv in sheet)
        {
            ApplyValue(program, kv.Key, kv.Value);
        }
    }

    /// <summary>
    /// Applies the global sheet through the program's list of the globals it declares, rebuilt only when the sheet
    /// changed since this program last saw it; draws in between skip every global the program does not use.
    /// </summary>
    private void ApplyGlobals(Program program)
    {
        PropertySheet globals = Shader.Globals;
        List<KeyValuePair<int, ShaderPropertyValue>> used = program.UsedGlobals;
        if (!ReferenceEquals(program.GlobalsSheet, globals) || program.GlobalsVersion != globals.Version)
        {
            used.Clear();
            foreach (KeyValuePair<int, ShaderPropertyValue> kv in globals)
            {
                if (Uses(program, kv.Key, kv.Value.Type))
                {
                    used.Add(kv);
                }
            }

            program.GlobalsSheet = globals;
            program.GlobalsVersion = globals.Version;
        }

        for (int i = 0; i < used.Count; i++)
        {
            ApplyValue(program, used[i].Key, used[i].Value);
        }
    }

    private static bool Uses(Program program, int id, ShaderPropertyType type) =>
        program.Location(id) >= 0 || (type == ShaderPropertyType.Texture && program.Location(program.TexelSizeId(id)) >= 0);

    private void ApplyValue(Program program, int id, in ShaderPropertyValue v)
    {
        int loc = program.Location(id);
        if (v.Type == ShaderPropertyType.Texture)
        {
            if (loc >= 0 || program.Location(program.TexelSizeId(id)) >= 0)
            {
                BindTexture(program, id, v.Texture);
            }

            return;
        }

        if (loc < 0)
        {
            return;
        }

        switch (v.Type)
        {
            case ShaderPropertyType.Float:
                SetFloat(program, loc, v.Vector.X);
                break;
            case ShaderPropertyType.Int:
                SetInt(program, loc, (int)v.Vector.X);
                break;
            case ShaderPropertyType.Vector:
            case ShaderPropertyType.Color:
                SetVector(program, loc, v.Vector);
                break;
            case ShaderPropertyType.Matrix:
                SetMatrixAt(program, loc, v.Matrix);
                break;
            // Arrays may be changed in place by their owners, so they are uploaded on every draw.
            case ShaderPropertyType.FloatArray when v.Reference is float[] fa && fa.Length > 0:
                program.Uniforms?.Forget(loc);
                fixed (float* p = fa)
                {
                    Rlgl.SetUniform(loc, p, 0, fa.Length);
                }

                break;
            case ShaderPropertyType.MatrixArray when v.Reference is Matrix4x4[] ma && ma.Length > 0:
                program.Uniforms?.Forget(loc);
                SetMatrixArray(loc, ma);
                break;
            case ShaderPropertyType.VectorArray when v.Reference is Vector4[] va && va.Length > 0:
                program.Uniforms?.Forget(loc);
                fixed (Vector4* p = va)
                {
                    Rlgl.SetUniform(loc, p, 3, va.Length);
                }

                break;
        }
    }

    private static void SetFloat(Program program, int loc, float f)
    {
        if (program.Uniforms?.Update(loc, UniformKind.Float, new Matrix4x4 { M11 = f }) ?? true)
        {
            Rlgl.SetUniform(loc, &f, 0, 1);
        }
    }

    private static void SetInt(Program program, int loc, int i)
    {
        if (program.Uniforms?.Update(loc, UniformKind.Int, new Matrix4x4 { M11 = BitConverter.Int32BitsToSingle(i) }) ?? true)
        {
            Rlgl.SetUniform(loc, &i, 4, 1);
        }
    }

    private static void SetVector(Program program, int loc, Vector4 vec)
    {
        if (program.Uniforms?.Update(loc, UniformKind.Vector, new Matrix4x4 { M11 = vec.X, M12 = vec.Y, M13 = vec.Z, M14 = vec.W }) ?? true)
        {
            Rlgl.SetUniform(loc, &vec, 3, 1);
        }
    }

    private static void SetMatrixAt(Program program, int loc, in Matrix4x4 m)
    {
        if (program.Uniforms?.Update(loc, UniformKind.Matrix, m) ?? true)
        {
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
        }
    }

    private Matrix4x4[] _matrixScratch = new Matrix4x4[4];

    /// <summary>Uploads a matrix array transposed into the column-vector form GLSL reads, through a reused buffer.</summary>
    private void SetMatrixArray(int loc, Matrix4x4[] values)
    {
        if (_matrixScratch.Length < values.Length)
        {
            _matrixScratch = new Matrix4x4[values.Length];
        }

        for (int i = 0; i < values.Length; i++)
        {
            _matrixScratch[i] = Matrix4x4.Transpose(values[i]);
        }

        fixed (Matrix4x4* p = _matrixScratch)
        {
            Rlgl.SetUniformMatrices(loc, p, values.Length);
        }
    }

    private static void SetMatrix(Program program, int id, in Matrix4x4 m)
    {
        int loc = program.Location(id);
        if (loc >= 0)
        {
            SetMatrixAt(program, loc, m);
        }
    }

    private void BindTexture(Program program, int id, Texture? texture)
    {
        int loc = program.Location(id);
        int cube = Array.IndexOf(program.CubeSamplers, id);
        if (cube >= 0)
        {
            if (loc >= 0)
            {
                BindCube(program, cube, loc, texture);
            }

            return;
        }

        int texel = program.Location(program.TexelSizeId(id));
        if ((loc < 0 && texel < 0) || _unit > _cubeUnit)
        {
            return;
        }

        // Uploads and sampler changes bind on the active unit, so switch to the unit this texture will use first.
        Rlgl.ActiveTextureSlot(_unit);
        texture ??= Texture2D.WhiteTexture;
        uint glId;
        switch (texture)
        {
            case RenderTexture rt when ReferenceEquals(rt, _current):
                // Sampling the target being drawn is undefined on the GPU; show black instead.
                texture = Texture2D.BlackTexture;
                glId = EnsureTexture(Texture2D.BlackTexture).Id;
                break;
            case RenderTexture rt:
            {
                RtGpu g = EnsureTarget(rt);
                if (g.DepthOnly)
                {
                    // Depth is compared in the shader texel by texel: nearest filtering, clamped.
                    glId = g.Depth;
                    break;
                }

                glId = g.Color;
                ApplySampler(glId, rt, ref g.Sampler, g.HasMips);
                break;
            }

            case Texture2D t2:
                glId = EnsureTexture(t2).Id;
                break;
            case Cubemap:
                // A cube on a flat sampler reads as the default white, as an unset texture does.
                texture = Texture2D.WhiteTexture;
                glId = EnsureTexture(Texture2D.WhiteTexture).Id;
                break;
            default:
                return;
        }

        BindTexture(program, id, glId, texture.Width, texture.Height);
    }

    private void BindTexture(Program program, int id, uint glId, int width, int height)
    {
        int loc = program.Location(id);
        if (loc >= 0 && _unit <= _cubeUnit)
        {
            int unit = _unit++;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(glId);
            SetInt(program, loc, unit);
        }

        int texel = program.Location(program.TexelSizeId(id));
        if (texel >= 0)
        {
            SetVector(program, texel, new Vector4(1f / width, 1f / height, width, height));
        }
    }

    private static readonly int s_PointLightCount = ShaderPropertyRegistry.PropertyToID("_PointLightCount");
    private static readonly int s_PointLightPosition = ShaderPropertyRegistry.PropertyToID("_PointLightPosition");
    private static readonly int s_PointLightColor = ShaderPropertyRegistry.PropertyToID("_PointLightColor");
    private readonly Vector4[] _drawLightPos = new Vector4[ForwardRenderPipeline.MaxAdditionalLights];
    private readonly Vector4[] _drawLightColor = new Vector4[ForwardRenderPipeline.MaxAdditionalLights];
    private PropertySheet? _drawLights;

    /// <summary>The point lights that reach the draw, for a shader that takes them per draw; null when the globals' list serves as it is.</summary>
    private PropertySheet? DrawLights(Shader shader, int pass, in DrawCall call, bool instanced)
    {
        if (shader.PerDrawLights is not { } condition || instanced || call.Renderer is null || (uint)pass >= (uint)shader.PassCount || !shader.PassList[pass].UsesPointLights
            || !ShaderValueSwitch.AllHold(condition, shader, call.Material, call.Properties))
        {
            return null;
        }

        Bounds box = call.Mesh.Bounds.Transform(call.ObjectToWorld);
        int kept = ForwardRenderPipeline.PointLightsReaching(in box, _drawLightPos, _drawLightColor);
        if (kept < 0)
        {
            return null;
        }

        if (_drawLights is null)
        {
            _drawLights = new PropertySheet();
            _drawLights.SetVectorArray(s_PointLightPosition, _drawLightPos);
            _drawLights.SetVectorArray(s_PointLightColor, _drawLightColor);
        }

        _drawLights.SetInt(s_PointLightCount, kept);
        return _drawLights;
    }

    /// <summary>The draw's variant key: a bit per keyword of the shader that is on, then the bits the switches the pass uses take from the draw's values.</summary>
    private static long KeywordMask(Shader shader, int pass, in DrawCall call, PropertySheet? perDraw)
    {
        long mask = shader.SwitchList.Count == 0 || (uint)pass >= (uint)shader.PassCount ? 0
            : ShaderValueSwitch.Evaluate(shader.SwitchList, shader, call.Material, call.Properties, perDraw) & shader.PassList[pass].SwitchBits(shader.SwitchList);
        List<string> kws = shader.KeywordList;
        for (int i = 0; i < kws.Count && i < 31; i++)
        {
            if (call.IsKeywordEnabled(kws[i]))
            {
                mask |= 1L << i;
            }
        }

        return mask;
    }
}
