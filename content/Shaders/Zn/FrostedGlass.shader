// Frosted glass: the blurred opaque texture behind the surface, tinted.
#shader Zn/FrostedGlass
#queue 3000
#property _Color Color 0.9 0.95 1 1
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#vertex
void main() { gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }
#fragment
uniform sampler2D _OpaqueTextureBlur;
uniform vec4 _Color;
uniform vec4 _ScreenSize;
void main()
{
    vec2 uv = gl_FragCoord.xy / _ScreenSize.xy;
    FragColor = vec4(texture(_OpaqueTextureBlur, uv).rgb * _Color.rgb, 1.0);
}
