// Temporal resolve: 0 blends the jittered frame (_SourceTex) with the history (_TAA_Texture) clamped to the frame's
// neighbourhood, _TAA_Params0 = (weight of the new frame, stability, sharpen strength, 0); 1 copies _SourceTex.
// The history is reprojected: each pixel's world position, from the camera's depth buffer (_SourceDepth, bound by the
// blit) through this frame's inverse view-projection (_TAA_InvViewProj), is looked up where last frame's
// (_TAA_PrevViewProj) put it. What was off screen then takes the new frame alone; the clamp catches disocclusions.
#shader Hidden/TAA
#keywords _TAA_QUALITY_HIGH
#property _TAA_Params0 Vector 0.05 1 1 0
#pass Resolve
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _SourceTex;
uniform vec4 _SourceTex_TexelSize;
uniform sampler2D _TAA_Texture;
uniform sampler2D _SourceDepth;
uniform mat4 _TAA_PrevViewProj;
uniform mat4 _TAA_InvViewProj;
uniform vec4 _TAA_Offset;
uniform vec4 _TAA_Params0;
void main()
{
    vec2 t = _SourceTex_TexelSize.xy;
    vec2 uv = v_uv + _TAA_Offset.xy;
    vec4 c = texture(_SourceTex, uv);
    vec4 n = texture(_SourceTex, uv + vec2(0.0, t.y));
    vec4 s = texture(_SourceTex, uv - vec2(0.0, t.y));
    vec4 e = texture(_SourceTex, uv + vec2(t.x, 0.0));
    vec4 w = texture(_SourceTex, uv - vec2(t.x, 0.0));
    vec4 lo = min(c, min(min(n, s), min(e, w)));
    vec4 hi = max(c, max(max(n, s), max(e, w)));
#ifdef _TAA_QUALITY_HIGH
    vec4 ne = texture(_SourceTex, uv + t);
    vec4 nw = texture(_SourceTex, uv + vec2(-t.x, t.y));
    vec4 se = texture(_SourceTex, uv + vec2(t.x, -t.y));
    vec4 sw = texture(_SourceTex, uv - t);
    lo = min(lo, min(min(ne, nw), min(se, sw)));
    hi = max(hi, max(max(ne, nw), max(se, sw)));
#endif
    // Stability widens the box a little, so sub-pixel detail is not clamped away each frame.
    vec4 pad = (hi - lo) * 0.25 * max(_TAA_Params0.y - 1.0, 0.0);
    float depth = texture(_SourceDepth, uv).r;
    vec4 world = _TAA_InvViewProj * vec4(v_uv * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec4 prev = _TAA_PrevViewProj * vec4(world.xyz / world.w, 1.0);
    vec2 prevUv = prev.xy / prev.w * 0.5 + 0.5;
    float weight = clamp(_TAA_Params0.x, 0.0, 1.0);
    if (prev.w <= 0.0 || prevUv.x < 0.0 || prevUv.y < 0.0 || prevUv.x > 1.0 || prevUv.y > 1.0) weight = 1.0;
    vec4 history = clamp(texture(_TAA_Texture, prevUv), lo - pad, hi + pad);
    vec4 blurred = (n + s + e + w) * 0.25;
    vec4 sharp = c + (c - blurred) * 0.25 * _TAA_Params0.z;
    FragColor = mix(history, clamp(sharp, lo, hi), weight);
}
#pass Copy
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _SourceTex;
void main() { FragColor = texture(_SourceTex, v_uv); }
