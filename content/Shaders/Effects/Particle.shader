// Effect particles: a soft round spot in vertex colour, added to what is behind; depth test from the material.
// Inside a UI window the effect follows the window's mask: "_ClipRect" holds the world-space rectangle corners
// (or the circle's centre and radius when "_ClipIsRect" is 0); all zeros means no clipping.
#shader Effects/Particle
#queue 3100
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _Alpha Float 1
#property _ZTest Float 4
#property _ClipRect Vector 0 0 0 0
#property _ClipIsRect Float 1
#pass Particle
#cull Off
#zwrite Off
#ztest _ZTest
#blend SrcAlpha One
#vertex
out vec2 v_uv;
out vec4 v_color;
out vec3 v_world;
void main()
{
    v_uv = a_TexCoord;
    v_color = a_Color;
    vec4 world = GetObjectToWorld() * vec4(a_Position, 1.0);
    v_world = world.xyz;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_uv;
in vec4 v_color;
in vec3 v_world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Alpha;
uniform vec4 _ClipRect;
uniform float _ClipIsRect;
float ClipFactor(vec2 p)
{
    if (_ClipRect == vec4(0.0))
    {
        return 1.0;
    }
    if (_ClipIsRect > 0.5)
    {
        vec2 inside = step(_ClipRect.xy, p) * step(p, _ClipRect.zw);
        return inside.x * inside.y;
    }
    return step(distance(p, _ClipRect.xy), _ClipRect.z);
}
void main()
{
    vec2 d = v_uv * 2.0 - 1.0;
    float spot = clamp(1.0 - dot(d, d), 0.0, 1.0);
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    FragColor = vec4(c.rgb, c.a * spot * spot * _Alpha * ClipFactor(v_world.xy));
}
