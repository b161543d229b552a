// Role figures: the atlas times vertex colour, alpha blended, both faces. The hit flash mixes towards the flash colour
// by the flash phase; the dissolve cuts away where a value noise over the figure falls under the cut-off, with a
// glowing edge; emission pulses a colour between two steps; global brightness lifts the whole figure.
#shader Zn/Role
#queue 3000
#keywords _FLASH_ON _DISSOLVE_ON _EMISSION_ON _GLOBALBRIGHTNESS_ON
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _FlashColor Color 1 1 1 1
#property _FlashColorIntensity Float 1
#property _FlashPhase Float 0
#property _Dissolve Float 0
#property _DissolveMap Texture white
#property _DissolveNoiseMapTiling Float 6
#property _DissolveEdgeColor Color 1 0.5 0.1 1
#property _DissolveEdgeColorIntensity Float 2
#property _DissolveEdgeWidth Float 0.08
#property _DissolveEdgeWidthMid Float 0.05
#property _DissolveEdgeWidthInner Float 0.02
#property _EmissionColor Color 1 1 1 1
#property _EmissionIntensity Float 0
#property _EmissionMinStep Float 0
#property _EmissionMaxStep Float 1
#property _EmissionFrequency Float 1
#pass Role
#cull Off
#zwrite Off
#ztest LEqual
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec2 v_uv;
out vec4 v_color;
out vec2 v_local;
void main()
{
    v_uv = a_TexCoord;
    v_color = a_Color;
    v_local = a_Position.xy;
    gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0);
}
#fragment
in vec2 v_uv;
in vec4 v_color;
in vec2 v_local;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _FlashColor;
uniform float _FlashColorIntensity;
uniform float _FlashPhase;
uniform float _Dissolve;
uniform float _DissolveNoiseMapTiling;
uniform vec4 _DissolveEdgeColor;
uniform float _DissolveEdgeColorIntensity;
uniform float _DissolveEdgeWidth;
uniform vec4 _EmissionColor;
uniform float _EmissionIntensity;
uniform float _EmissionMinStep;
uniform float _EmissionMaxStep;
uniform float _EmissionFrequency;
uniform vec4 _Time;
float hash21(vec2 p) { p = fract(p * vec2(123.34, 456.21)); p += dot(p, p + 45.32); return fract(p.x * p.y); }
float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash21(i), hash21(i + vec2(1.0, 0.0)), u.x), mix(hash21(i + vec2(0.0, 1.0)), hash21(i + vec2(1.0, 1.0)), u.x), u.y);
}
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    if (c.a < 0.02) discard;
#ifdef _GLOBALBRIGHTNESS_ON
    c.rgb *= 1.35;
#endif
#ifdef _EMISSION_ON
    float pulse = mix(_EmissionMinStep, _EmissionMaxStep, 0.5 + 0.5 * sin(_Time.y * 6.2831 * _EmissionFrequency));
    c.rgb += _EmissionColor.rgb * _EmissionIntensity * pulse;
#endif
#ifdef _FLASH_ON
    c.rgb = mix(c.rgb, _FlashColor.rgb * _FlashColorIntensity, clamp(_FlashPhase, 0.0, 1.0));
#endif
#ifdef _DISSOLVE_ON
    float n = valueNoise(v_local * _DissolveNoiseMapTiling) * 0.7 + valueNoise(v_local * _DissolveNoiseMapTiling * 3.1) * 0.3;
    if (n < _Dissolve) discard;
    if (n < _Dissolve + _DissolveEdgeWidth) c.rgb = _DissolveEdgeColor.rgb * _DissolveEdgeColorIntensity;
#endif
    FragColor = c;
}
