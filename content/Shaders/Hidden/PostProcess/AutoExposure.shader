// Automatic exposure: 0 takes the picture's luminance into a small target (4 x 4 taps per texel), 1 averages that
// target into one texel and moves the adapted value towards it (_AutoExposureTex: the previous adaptation).
// The plain mean suits the 8-bit picture (a log mean would let its black parts weigh without bound). The adapted
// value is kept with 16 bits in red and green, so slow adaptation is not lost to 8-bit steps. _AutoExposureAdapt = (blend of the brighter, blend of the darker, 1 to start afresh, 0).
#shader Hidden/PostProcess/AutoExposure
#property _MainTex Texture black
#property _AutoExposureAdapt Vector 1 1 1 0
#pass Luminance
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _ScreenSize;
uniform vec4 _LuminanceTexel;
void main()
{
    float sum = 0.0;
    for (int y = 0; y < 4; y++)
    {
        for (int x = 0; x < 4; x++)
        {
            vec2 o = (vec2(float(x), float(y)) - 1.5) / 4.0 * _LuminanceTexel.xy;
            vec3 c = texture(_MainTex, v_uv + o).rgb;
            sum += clamp(dot(c, vec3(0.2126, 0.7152, 0.0722)), 0.0, 1.0);
        }
    }
    float v = sum / 16.0;
    FragColor = vec4(v, v, v, 1.0);
}
#pass Adapt
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform sampler2D _AutoExposureTex;
uniform vec4 _AutoExposureAdapt;
void main()
{
    float sum = 0.0;
    for (int y = 0; y < 16; y++)
    {
        for (int x = 0; x < 16; x++)
        {
            sum += texelFetch(_MainTex, ivec2(x, y), 0).r;
        }
    }
    float current = sum / 256.0;
    vec2 enc = texture(_AutoExposureTex, vec2(0.5)).rg;
    float previous = enc.r + enc.g / 255.0;
    float k = current > previous ? _AutoExposureAdapt.x : _AutoExposureAdapt.y;
    float v = _AutoExposureAdapt.z > 0.5 ? current : mix(previous, current, k);
    v = clamp(v, 0.0, 254.0 / 255.0);
    float hi = floor(v * 255.0) / 255.0;
    FragColor = vec4(hi, (v - hi) * 255.0, 0.0, 1.0);
}
