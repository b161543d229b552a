using System.Runtime.InteropServices;
using System.Text;
using Platform.Core;
using Raylib_cs;
using Platform.Rendering.Pipeline;

namespace Platform.Desktop.Rendering;

using Platform.Rendering;
using Platform.Rendering.Backends;

/// <summary>Render state: depth, blending, culling, colour mask and stencil from a shader pass and its material.</summary>
public sealed unsafe partial class RaylibBackend
{
    private static void ApplyState(in RenderState s, bool invert, bool twoSided)
    {
        if (s.Cull == CullMode.Off || twoSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Our front faces are clockwise on screen, which GL calls back faces.
            bool cullOurBack = (s.Cull == CullMode.Back) != invert;
            Rlgl.SetCullFace(cullOurBack ? 0 : 1);
        }

        if (s.ZTest is CompareFunction.Always or CompareFunction.Disabled && !s.ZWrite)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(s.ZTest switch
            {
                CompareFunction.Never => 0x0200,
                CompareFunction.Less => 0x0201,
                CompareFunction.Equal => 0x0202,
                CompareFunction.Greater => 0x0204,
                CompareFunction.NotEqual => 0x0205,
                CompareFunction.GreaterEqual => 0x0206,
                CompareFunction.Always or CompareFunction.Disabled => 0x0207,
                _ => 0x0203,
            });
        }

        if (s.ZWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        if (s.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlFactor(s.SrcBlend), GlFactor(s.DstBlend), 0x8006);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private static readonly int s_Stencil = ShaderPropertyRegistry.PropertyToID("_Stencil");
    private static readonly int s_StencilComp = ShaderPropertyRegistry.PropertyToID("_StencilComp");
    private static readonly int s_StencilOp = ShaderPropertyRegistry.PropertyToID("_StencilOp");
    private static readonly int s_StencilReadMask = ShaderPropertyRegistry.PropertyToID("_StencilReadMask");
    private static readonly int s_StencilWriteMask = ShaderPropertyRegistry.PropertyToID("_StencilWriteMask");
    private static readonly int s_ColorMask = ShaderPropertyRegistry.PropertyToID("_ColorMask");
    private bool _stencilOn;
    private bool _colorMasked;

    private void ApplyStencil(in RenderState s, Material m, MaterialPropertyBlock? block)
    {
        if (!s.UsesStencil)
        {
            if (_stencilOn)
            {
                GlNative.Disable(GlNative.StencilTest);
                GlNative.StencilMask(0xFF);
                _stencilOn = false;
            }

            if (_colorMasked)
            {
                Rlgl.ColorMask(true, true, true, true);
                _colorMasked = false;
            }

            return;
        }

        var comp = (CompareFunction)(int)Read(m, block, s_StencilComp, (float)CompareFunction.Always);
        bool test = comp is not (CompareFunction.Always or CompareFunction.Disabled) || (StencilOp)(int)Read(m, block, s_StencilOp, 0) != StencilOp.Keep;
        if (test)
        {
            GlNative.Enable(GlNative.StencilTest);
            uint func = GlCompare(comp);
            uint op = GlStencilOp((StencilOp)(int)Read(m, block, s_StencilOp, 0));
            GlNative.Stencil(func, (int)Read(m, block, s_Stencil, 0), (uint)Read(m, block, s_StencilReadMask, 255), op, (uint)Read(m, block, s_StencilWriteMask, 255));
            _stencilOn = true;
        }
        else if (_stencilOn)
        {
            GlNative.Disable(GlNative.StencilTest);
            GlNative.StencilMask(0xFF);
            _stencilOn = false;
        }

        int mask = (int)Read(m, block, s_ColorMask, 15);
        Rlgl.ColorMask((mask & 8) != 0, (mask & 4) != 0, (mask & 2) != 0, (mask & 1) != 0);
        _colorMasked = mask != 15;
    }

    /// <summary>A renderer list's stencil override: its own test and operations, colour writes left on.</summary>
    private void ApplyStencilOverride(in RenderStateBlock block)
    {
        if (_colorMasked)
        {
            Rlgl.ColorMask(true, true, true, true);
            _colorMasked = false;
        }

        StencilState st = block.stencilState;
        if (!st.enabled)
        {
            if (_stencilOn)
            {
                GlNative.Disable(GlNative.StencilTest);
                GlNative.StencilMask(0xFF);
                _stencilOn = false;
            }

            return;
        }

        GlNative.Enable(GlNative.StencilTest);
        GlNative.Stencil(GlCompare(st.compareFunction), block.stencilReference, st.readMask, GlStencilOp(st.failOperation), GlStencilOp(st.zFailOperation), GlStencilOp(st.passOperation), st.writeMask);
        _stencilOn = true;
    }

    private static uint GlCompare(CompareFunction comp) => comp switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    private static uint GlStencilOp(StencilOp op) => op switch
    {
        StencilOp.Zero => 0,
        StencilOp.Replace => 0x1E01,
        StencilOp.IncrementSaturate => 0x1E02,
        StencilOp.DecrementSaturate => 0x1E03,
        StencilOp.Invert => 0x150A,
        StencilOp.IncrementWrap => 0x8507,
        StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };

    private static float Read(Material m, MaterialPropertyBlock? block, int id, float fallback) =>
        block is not null && block.HasProperty(id) ? block.GetFloat(id) : m.HasProperty(id) ? m.GetFloat(id) : fallback;

    private static int GlFactor(BlendMode f) => f switch
    {
        BlendMode.Zero => 0,
        BlendMode.One => 1,
        BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.SrcAlpha => 0x0302,
        BlendMode.OneMinusSrcAlpha => 0x0303,
        BlendMode.DstAlpha => 0x0304,
        BlendMode.OneMinusDstAlpha => 0x0305,
        BlendMode.DstColor => 0x0306,
        BlendMode.OneMinusDstColor => 0x0307,
        BlendMode.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };
}
