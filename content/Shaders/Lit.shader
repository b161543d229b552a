// Lambert lighting: main directional light, up to 8 point lights and a sky/ground ambient.
// Blend, depth write and culling follow the material's _SrcBlend, _DstBlend, _ZWrite and _Cull floats.
#shader Lit
#queue 2000
#keywords _ALPHATEST_ON
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _MainTex_ST Vector 1 1 0 0
#property _Cutoff Float 0.5
#property _SrcBlend Float 1
#property _DstBlend Float 0
#property _ZWrite Float 1
#property _Cull Float 2
#pass Forward
#tags PassType=Forward
#cull _Cull
#zwrite _ZWrite
#ztest LEqual
#blend _SrcBlend _DstBlend
#vertex
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_world;
out vec4 v_color;
uniform vec4 _MainTex_ST;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
    v_world = world.xyz;
    v_normal = normalize(mat3(m) * a_Normal);
    v_uv = a_TexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = a_Color;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_world;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientGround;
uniform int _PointLightCount;
uniform vec4 _PointLightPosition[8];
uniform vec4 _PointLightColor[8];
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
#ifdef _ALPHATEST_ON
    if (albedo.a < _Cutoff) discard;
#endif
    vec3 n = normalize(v_normal);
    vec3 light = mix(_AmbientGround.rgb, _AmbientSky.rgb, n.y * 0.5 + 0.5);
    light += _SunColor.rgb * max(dot(n, normalize(_SunDirection.xyz)), 0.0);
    for (int i = 0; i < _PointLightCount && i < 8; i++)
    {
        vec3 d = _PointLightPosition[i].xyz - v_world;
        float dist = length(d);
        float range = max(_PointLightPosition[i].w, 0.001);
        float atten = clamp(1.0 - dist / range, 0.0, 1.0);
        light += _PointLightColor[i].rgb * max(dot(n, d / max(dist, 0.0001)), 0.0) * atten * atten;
    }
    FragColor = vec4(albedo.rgb * light, albedo.a);
}
