// The final post-processing pass: bloom add, colour adjustments, vignette.
// _Bloom_Texture is a global set by the bloom chain, so it is not declared as a property (declared ones win over globals).
#shader Hidden/PostProcess/Uber
#keywords _BLOOM _VIGNETTE _COLOR_ADJUSTMENTS
#property _MainTex Texture black
#property _BloomParams Vector 0.9 0 0.7 0
#property _BloomTint Color 1 1 1 1
#property _VignetteColor Color 0 0 0 1
#property _VignetteParams Vector 0.5 0.5 0 0.2
#property _ColorFilter Color 1 1 1 1
#property _ColorAdjustParams Vector 1 1 1 0
#pass Uber
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _Bloom_Texture;
uniform vec4 _BloomParams;
uniform vec4 _BloomTint;
uniform vec4 _VignetteColor;
uniform vec4 _VignetteParams;
uniform vec4 _ColorFilter;
uniform vec4 _ColorAdjustParams;
uniform vec4 _ScreenSize;
void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c = src.rgb;
#ifdef _BLOOM
    c += texture(_Bloom_Texture, v_uv).rgb * _BloomParams.y * _BloomTint.rgb;
#endif
#ifdef _COLOR_ADJUSTMENTS
    c *= _ColorAdjustParams.x;
    c = (c - 0.5) * _ColorAdjustParams.y + 0.5;
    c *= _ColorFilter.rgb;
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, _ColorAdjustParams.z);
    c = max(c, vec3(0.0));
#endif
#ifdef _VIGNETTE
    vec2 d = (v_uv - _VignetteParams.xy) * 2.0;
    d.x *= _ScreenSize.x / max(_ScreenSize.y, 1.0);
    float v = pow(clamp(1.0 - dot(d, d) * _VignetteParams.z * 0.5, 0.0, 1.0), max(_VignetteParams.w * 5.0, 0.01));
    c = mix(_VignetteColor.rgb, c, v);
#endif
    FragColor = vec4(c, src.a);
}
