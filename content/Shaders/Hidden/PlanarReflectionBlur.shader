// One-pass blur of the planar reflection: 5 x 5 linear-sampled taps at _GaussianBlurOffSet (xy the near taps, zw
// the far ones), mixed back towards the sharp picture by _GaussianBlurBlend.
#shader Hidden/PlanarReflectionBlur
#property _MainTex Texture black
#property _GaussianBlurOffSet Vector 0.01 0.01 0.03 0.03
#property _GaussianBlurBlend Float 0
#pass Blur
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
uniform float _GaussianBlurBlend;
// The top level only: the lower levels still hold the last frame until this frame's chain is made.
vec4 Tap(vec2 uv) { return textureLod(_MainTex, uv, 0.0); }

// One row of the kernel: the centre tap and the near and far pairs along x. Written out in full: a software
// rasteriser runs a looped kernel with array lookups many times slower than the same taps in straight code.
vec4 Row(vec2 uv)
{
    vec2 x1 = vec2(_GaussianBlurOffSet.x, 0.0);
    vec2 x2 = vec2(_GaussianBlurOffSet.z, 0.0);
    return Tap(uv) * 0.2270270 + (Tap(uv + x1) + Tap(uv - x1)) * 0.3162162 + (Tap(uv + x2) + Tap(uv - x2)) * 0.0702703;
}

void main()
{
    vec2 y1 = vec2(0.0, _GaussianBlurOffSet.y);
    vec2 y2 = vec2(0.0, _GaussianBlurOffSet.w);
    vec4 sum = Row(v_uv) * 0.2270270 + (Row(v_uv + y1) + Row(v_uv - y1)) * 0.3162162 + (Row(v_uv + y2) + Row(v_uv - y2)) * 0.0702703;
    FragColor = mix(sum, Tap(v_uv), clamp(_GaussianBlurBlend, 0.0, 1.0));
}
