// The final post-processing pass: every volume effect of the stack in one full-screen draw.
// Where colour comes from first: the depth-of-field blend (far blur by the depth's circle of confusion) and the
// chromatic aberration's channel offsets. Then, in the order of a forward stack's grading: exposure (automatic, then
// post exposure), white balance, colour adjustments (contrast, colour filter, hue shift, saturation),
// shadows-midtones-highlights, split toning, tone mapping; then the bloom composite and the vignette.
// _Bloom_Texture, _DofTexture and _AutoExposureTex are globals set by the passes before this one, so they are not
// declared as properties (declared ones win over globals). _SourceDepth is the camera's depth buffer, bound by the blit.
#shader Hidden/PostProcess/Uber
#keywords _BLOOM _VIGNETTE _COLOR_ADJUSTMENTS _HUE_SHIFT _WHITE_BALANCE _SMH _SPLIT_TONING _TONEMAP_NEUTRAL _TONEMAP_ACES _CHROMATIC_ABERRATION _DEPTH_OF_FIELD _AUTO_EXPOSURE
#property _MainTex Texture black
#property _BloomParams Vector 0.9 0 0.7 0
#property _BloomTint Color 1 1 1 1
#property _VignetteColor Color 0 0 0 1
#property _VignetteParams Vector 0.5 0.5 0 0.2
#property _VignetteParams2 Vector 1 0 0 0
#property _ColorFilter Color 1 1 1 1
#property _ColorAdjustParams Vector 1 1 1 0
#property _WhiteBalance Vector 1 1 1 0
#property _SMHShadows Vector 1 1 1 0
#property _SMHMidtones Vector 1 1 1 0
#property _SMHHighlights Vector 1 1 1 0
#property _SMHLimits Vector 0 0.3 0.55 1
#property _SplitShadows Color 0.5 0.5 0.5 1
#property _SplitHighlights Color 0.5 0.5 0.5 1
#property _SplitParams Vector 0 0 0 0
#property _ChromaParams Vector 0 0 0 0
#property _DofParams Vector 10 30 1 0
#property _PostDepthParams Vector 0.3 1000 0 0
#property _AutoExposureParams Vector 0 0 0.5 0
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
uniform sampler2D _SourceDepth;
uniform sampler2D _Bloom_Texture;
uniform sampler2D _DofTexture;
uniform sampler2D _AutoExposureTex;
uniform vec4 _BloomParams;
uniform vec4 _BloomTint;
uniform vec4 _VignetteColor;
uniform vec4 _VignetteParams;
uniform vec4 _VignetteParams2;
uniform vec4 _ColorFilter;
uniform vec4 _ColorAdjustParams;
uniform vec4 _WhiteBalance;
uniform vec4 _SMHShadows;
uniform vec4 _SMHMidtones;
uniform vec4 _SMHHighlights;
uniform vec4 _SMHLimits;
uniform vec4 _SplitShadows;
uniform vec4 _SplitHighlights;
uniform vec4 _SplitParams;
uniform vec4 _ChromaParams;
uniform vec4 _DofParams;
uniform vec4 _PostDepthParams;
uniform vec4 _AutoExposureParams;
uniform vec4 _ScreenSize;

float Luma(vec3 c) { return dot(c, vec3(0.2126, 0.7152, 0.0722)); }

// Eye distance of a depth-buffer value: x near, y far, z 1 for an orthographic camera.
float EyeDepth(float d)
{
    float n = _PostDepthParams.x, f = _PostDepthParams.y;
    if (_PostDepthParams.z > 0.5) return n + d * (f - n);
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / max((f + n) - z * (f - n), 1e-6);
}

vec3 SourceAt(vec2 uv)
{
    vec3 c = texture(_MainTex, uv).rgb;
#ifdef _DEPTH_OF_FIELD
    // Gaussian depth of field: sharp up to the start distance, fully blurred from the end distance on.
    float coc = clamp((EyeDepth(texture(_SourceDepth, uv).r) - _DofParams.x) / max(_DofParams.y - _DofParams.x, 1e-4), 0.0, 1.0);
    c = mix(c, texture(_DofTexture, uv).rgb, coc);
#endif
    return c;
}

vec3 BloomAt(vec2 uv)
{
    return texture(_Bloom_Texture, uv).rgb;
}

vec3 RgbToHsv(vec3 c)
{
    vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
    vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
    vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
    float d = q.x - min(q.w, q.y);
    float e = 1.0e-4;
    return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
}

vec3 HsvToRgb(vec3 c)
{
    vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
    vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
    return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
}

vec3 SoftLight(vec3 base, vec3 blend)
{
    vec3 r1 = 2.0 * base * blend + base * base * (1.0 - 2.0 * blend);
    vec3 r2 = sqrt(base) * (2.0 * blend - 1.0) + 2.0 * base * (1.0 - blend);
    vec3 t = step(0.5, blend);
    return r2 * t + (1.0 - t) * r1;
}

vec3 NeutralCurve(vec3 x, float a, float b, float c, float d, float e, float f)
{
    return ((x * (a * x + c * b) + d * e) / (x * (a * x + b) + d * f)) - e / f;
}

vec3 Neutral(vec3 x)
{
    const float a = 0.2, b = 0.29, c = 0.24, d = 0.272, e = 0.02, f = 0.3;
    const float whiteLevel = 5.3;
    vec3 whiteScale = vec3(1.0) / NeutralCurve(vec3(whiteLevel), a, b, c, d, e, f);
    return NeutralCurve(x * whiteScale, a, b, c, d, e, f) * whiteScale;
}

vec3 Aces(vec3 x)
{
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

void main()
{
    vec4 src = texture(_MainTex, v_uv);
    vec3 c;
    vec3 bloom = vec3(0.0);
#ifdef _CHROMATIC_ABERRATION
    // Red where it is, green and blue a third and two thirds of the way towards the centre: edges fringe, more so outwards.
    vec2 coords = 2.0 * v_uv - 1.0;
    vec2 delta = (-coords * dot(coords, coords) * _ChromaParams.x) / 3.0;
    c = vec3(SourceAt(v_uv).r, SourceAt(v_uv + delta).g, SourceAt(v_uv + delta * 2.0).b);
#ifdef _BLOOM
    bloom = vec3(BloomAt(v_uv).r, BloomAt(v_uv + delta).g, BloomAt(v_uv + delta * 2.0).b);
#endif
#else
    c = SourceAt(v_uv);
#ifdef _BLOOM
    bloom = BloomAt(v_uv);
#endif
#endif

#ifdef _AUTO_EXPOSURE
    // The adapted mean luminance (16 bits in red and green), bounded to the key's range in EV.
    vec2 enc = texture(_AutoExposureTex, vec2(0.5)).rg;
    float lum = clamp(enc.r + enc.g / 255.0, _AutoExposureParams.z * exp2(_AutoExposureParams.x), _AutoExposureParams.z * exp2(_AutoExposureParams.y));
    c *= _AutoExposureParams.z / max(lum, 1e-4);
#endif
#ifdef _COLOR_ADJUSTMENTS
    c *= _ColorAdjustParams.x;
#endif
#ifdef _WHITE_BALANCE
    // Into LMS cone space, scaled by the white point's coefficients, and back.
    vec3 lms = vec3(dot(c, vec3(3.90405e-1, 5.49941e-1, 8.92632e-3)),
                    dot(c, vec3(7.08416e-2, 9.63172e-1, 1.35775e-3)),
                    dot(c, vec3(2.31082e-2, 1.28021e-1, 9.36245e-1)));
    lms *= _WhiteBalance.xyz;
    c = vec3(dot(lms, vec3(2.85847e+0, -1.62879e+0, -2.48910e-2)),
             dot(lms, vec3(-2.10182e-1, 1.15820e+0, 3.24281e-4)),
             dot(lms, vec3(-4.18120e-2, -1.18169e-1, 1.06867e+0)));
    c = max(c, vec3(0.0));
#endif
#ifdef _COLOR_ADJUSTMENTS
    c = (c - 0.5) * _ColorAdjustParams.y + 0.5;
    c *= _ColorFilter.rgb;
    c = max(c, vec3(0.0));
#ifdef _HUE_SHIFT
    vec3 hsv = RgbToHsv(c);
    hsv.x = fract(hsv.x + _ColorAdjustParams.w);
    c = HsvToRgb(hsv);
#endif
    float luma = Luma(c);
    c = max(mix(vec3(luma), c, _ColorAdjustParams.z), vec3(0.0));
#endif
#ifdef _SMH
    float l = Luma(c);
    float sw = 1.0 - smoothstep(_SMHLimits.x, _SMHLimits.y, l);
    float hw = smoothstep(_SMHLimits.z, _SMHLimits.w, l);
    float mw = 1.0 - sw - hw;
    c = c * _SMHShadows.rgb * sw + c * _SMHMidtones.rgb * mw + c * _SMHHighlights.rgb * hw;
#endif
#ifdef _SPLIT_TONING
    float t = clamp(Luma(clamp(c, 0.0, 1.0)) + _SplitParams.x, 0.0, 1.0);
    vec3 base = clamp(c, 0.0, 1.0);
    base = SoftLight(base, mix(vec3(0.5), _SplitShadows.rgb, 1.0 - t));
    c = SoftLight(base, mix(vec3(0.5), _SplitHighlights.rgb, t));
#endif
#ifdef _TONEMAP_NEUTRAL
    c = Neutral(c);
#endif
#ifdef _TONEMAP_ACES
    c = Aces(c);
#endif
#ifdef _BLOOM
    c += bloom * _BloomParams.y * _BloomTint.rgb;
#endif
#ifdef _VIGNETTE
    // Rounded: a circle whatever the screen's shape (x scaled by the aspect ratio); else an ellipse fitting the screen.
    vec2 dist = abs(v_uv - _VignetteParams.xy) * _VignetteParams.z * 3.0;
    dist.x *= _VignetteParams2.x;
    float vf = pow(clamp(1.0 - dot(dist, dist), 0.0, 1.0), max(_VignetteParams.w * 5.0, 0.01));
    c *= mix(_VignetteColor.rgb, vec3(1.0), vf);
#endif
    FragColor = vec4(c, src.a);
}
