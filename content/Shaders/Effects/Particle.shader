// Effect particles: a soft round spot in vertex colour, added to what is behind; depth test from the material.
#shader Effects/Particle
#queue 3100
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _Alpha Float 1
#property _ZTest Float 4
#pass Particle
#cull Off
#zwrite Off
#ztest _ZTest
#blend SrcAlpha One
#vertex
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = a_TexCoord;
    v_color = a_Color;
    gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0);
}
#fragment
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Alpha;
void main()
{
    vec2 d = v_uv * 2.0 - 1.0;
    float spot = clamp(1.0 - dot(d, d), 0.0, 1.0);
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    FragColor = vec4(c.rgb, c.a * spot * spot * _Alpha);
}
