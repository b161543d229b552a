// A sky of three colours by view height, drawn behind everything (at the far plane).
#shader Skybox/Gradient
#queue 1000
#property _SkyColor Color 0.35 0.55 0.85 1
#property _HorizonColor Color 0.75 0.82 0.9 1
#property _GroundColor Color 0.3 0.28 0.25 1
#pass Skybox
#cull Off
#zwrite Off
#ztest LEqual
#vertex
out vec3 v_dir;
void main()
{
    // Unproject the far-plane corner to a world direction.
    mat4 inv = inverse(_MatrixVP);
    vec4 far = inv * vec4(a_Position.xy, 1.0, 1.0);
    vec4 near = inv * vec4(a_Position.xy, -1.0, 1.0);
    v_dir = far.xyz / far.w - near.xyz / near.w;
    gl_Position = vec4(a_Position.xy, 1.0, 1.0);
}
#fragment
in vec3 v_dir;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
void main()
{
    float h = normalize(v_dir).y;
    vec3 c = h > 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(h, 0.6)) : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-h, 0.4));
    FragColor = vec4(c, 1.0);
}
