// The blur of the planar reflection, in two passes at the blur's size: pass 0 takes the near and far pairs along x
// at _GaussianBlurOffSet (xy the near taps, zw the far ones, linear-sampled), pass 1 the same along y, then mixes the
// result back towards the sharp picture ("_ReflectionBlurRT") by _GaussianBlurBlend. Each pass reads five taps: a
// software rasteriser runs the two far faster than the same kernel in one pass of twenty-five.
#shader Hidden/PlanarReflectionBlur
#property _MainTex Texture black
#property _GaussianBlurOffSet Vector 0.01 0.01 0.03 0.03
#property _GaussianBlurBlend Float 0
#pass BlurHorizontal
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _GaussianBlurOffSet;
// The top level only: the lower levels still hold the last frame until this frame's chain is made.
vec4 Tap(vec2 uv) { return textureLod(_MainTex, uv, 0.0); }

void main()
{
    vec2 near = vec2(_GaussianBlurOffSet.x, 0.0);
    vec2 far = vec2(_GaussianBlurOffSet.z, 0.0);
    FragColor = Tap(v_uv) * 0.2270270 + (Tap(v_uv + near) + Tap(v_uv - near)) * 0.3162162 + (Tap(v_uv + far) + Tap(v_uv - far)) * 0.0702703;
}
#pass BlurVertical
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _ReflectionBlurRT;
uniform vec4 _GaussianBlurOffSet;
uniform float _GaussianBlurBlend;
vec4 Tap(vec2 uv) { return textureLod(_MainTex, uv, 0.0); }

void main()
{
    vec2 near = vec2(0.0, _GaussianBlurOffSet.y);
    vec2 far = vec2(0.0, _GaussianBlurOffSet.w);
    vec4 sum = Tap(v_uv) * 0.2270270 + (Tap(v_uv + near) + Tap(v_uv - near)) * 0.3162162 + (Tap(v_uv + far) + Tap(v_uv - far)) * 0.0702703;
    FragColor = mix(sum, textureLod(_ReflectionBlurRT, v_uv, 0.0), clamp(_GaussianBlurBlend, 0.0, 1.0));
}
