// Temporal resolve: 0 blends the jittered frame (_SourceTex) with the history (_TAA_Texture) clamped to the frame's
// neighbourhood, _TAA_Params0 = (weight of the new frame, stability, sharpen strength, 0); 1 copies _SourceTex.
// Without motion vectors the history is read at the same place: the clamp keeps moving edges from ghosting.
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
    vec4 history = clamp(texture(_TAA_Texture, v_uv), lo - pad, hi + pad);
    vec4 blurred = (n + s + e + w) * 0.25;
    vec4 sharp = c + (c - blurred) * 0.25 * _TAA_Params0.z;
    FragColor = mix(history, clamp(sharp, lo, hi), clamp(_TAA_Params0.x, 0.0, 1.0));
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
