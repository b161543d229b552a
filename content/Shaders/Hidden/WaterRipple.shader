// An expanding ring around the screen centre: uvs pushed along the radius inside a band at the current distance.
#shader Hidden/WaterRipple
#property _MainTex Texture black
#property _distanceFactor Float 30
#property _timeFactor Float 30
#property _totalFactor Float 0.7
#property _waveWidth Float 1.5
#property _curWaveDis Float 0
#pass WaterRipple
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _Time;
void main()
{
    vec2 aspect = vec2(_MainTex_TexelSize.w / max(_MainTex_TexelSize.z, 1.0), 1.0);
    vec2 dv = (vec2(0.5) - v_uv) * vec2(1.0 / aspect.x, 1.0);
    float dis = length(dv);
    float s = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01;
    float band = clamp(_waveWidth * 0.1 - abs(dis - _curWaveDis), 0.0, 1.0) / max(_waveWidth * 0.1, 0.0001);
    vec2 offset = normalize(dv + vec2(0.00001)) * s * band;
    FragColor = texture(_MainTex, v_uv + offset);
}
