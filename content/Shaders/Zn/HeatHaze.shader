// Heat haze: the grabbed scene colour behind the surface, its uvs wobbling with time.
#shader Zn/HeatHaze
#queue 3000
#property _HazeStrength Float 0.006
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _CameraOpaqueTexture;
uniform float _HazeStrength;
uniform vec4 _ScreenSize;
uniform vec4 _Time;
void main()
{
    vec2 uv = gl_FragCoord.xy / _ScreenSize.xy;
    vec2 wobble = vec2(sin(v_uv.y * 18.0 + _Time.y * 6.0), cos(v_uv.x * 15.0 + _Time.y * 5.0)) * _HazeStrength;
    FragColor = vec4(texture(_CameraOpaqueTexture, uv + wobble).rgb * vec3(1.0, 0.97, 0.92), 1.0);
}
