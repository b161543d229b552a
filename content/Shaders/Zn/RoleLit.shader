// Lit role models: Lambert sun plus sky ambient; _ROLE_SIMPLE_ON drops the lighting for a flat colour (the cheaper
// variant the debug panel switches). The PlanarShadow pass flattens the model along _PlanarShadowDirection onto the
// plane y = _PlanarShadowHeight and fades the shadow colour with the distance from _PlanarShadowCenter.
#shader ZnEngine/URP/Role/RoleLit
#queue 2000
#keywords _ROLE_SIMPLE_ON
#property _Color Color 1 1 1 1
#property _PlanarShadowColor Color 0 0 0 0.5
#property _PlanarShadowDirection Vector 0.4 -1 0.3 0
#property _PlanarShadowCenter Vector 0 0 0 0
#property _PlanarShadowHeight Float 0
#property _PlanarShadowFadeLength Float 3
#property _PlanarShadowFadeOffset Float 0
#property _PlanarShadowFadePow Float 1
#property _PlanarShadowFadeSum Float 1
#pass Forward
#tags PassType=Forward
#cull Back
#zwrite On
#ztest LEqual
#vertex
out vec3 v_normal;
void main()
{
    mat4 m = GetObjectToWorld();
    v_normal = normalize(mat3(m) * a_Normal);
    gl_Position = _MatrixVP * m * vec4(a_Position, 1.0);
}
#fragment
in vec3 v_normal;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
void main()
{
#ifdef _ROLE_SIMPLE_ON
    FragColor = vec4(_Color.rgb * 0.8, 1.0);
#else
    float ndl = max(dot(normalize(v_normal), -normalize(_SunDirection.xyz + vec3(0.0, -1e-4, 0.0))), 0.0);
    vec3 light = _SunColor.rgb * ndl + max(_AmbientSky.rgb, vec3(0.25));
    FragColor = vec4(_Color.rgb * light, 1.0);
#endif
}
#pass PlanarShadow
#tags PassType=PlanarShadow
#cull Back
#zwrite Off
#ztest LEqual
#blend SrcAlpha OneMinusSrcAlpha
#vertex
uniform vec4 _PlanarShadowDirection;
uniform vec4 _PlanarShadowCenter;
uniform float _PlanarShadowHeight;
out vec3 v_world;
void main()
{
    vec4 world = GetObjectToWorld() * vec4(a_Position, 1.0);
    vec3 dir = _PlanarShadowDirection.xyz;
    dir.y = min(dir.y, -0.05);
    float t = (_PlanarShadowHeight - world.y) / dir.y;
    vec3 onPlane = world.xyz + dir * max(t, 0.0);
    onPlane.y = _PlanarShadowHeight;
    v_world = onPlane;
    gl_Position = _MatrixVP * vec4(onPlane, 1.0);
}
#fragment
in vec3 v_world;
uniform vec4 _PlanarShadowColor;
uniform vec4 _PlanarShadowCenter;
uniform float _PlanarShadowFadeLength;
uniform float _PlanarShadowFadeOffset;
uniform float _PlanarShadowFadePow;
uniform float _PlanarShadowFadeSum;
void main()
{
    float d = distance(v_world.xz, _PlanarShadowCenter.xz);
    float fade = clamp(1.0 - (d - _PlanarShadowFadeOffset) / max(_PlanarShadowFadeLength, 1e-3), 0.0, 1.0);
    float a = clamp(_PlanarShadowColor.a * pow(fade, max(_PlanarShadowFadePow, 1e-3)) * _PlanarShadowFadeSum, 0.0, 1.0);
    FragColor = vec4(_PlanarShadowColor.rgb, a);
}
