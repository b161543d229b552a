// Sprites: texture times vertex colour, alpha blended, both faces, no depth write.
#shader Sprites/Default
#queue 3000
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#pass Sprite
#cull Off
#zwrite Off
#ztest LEqual
#blend SrcAlpha OneMinusSrcAlpha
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
void main() { FragColor = texture(_MainTex, v_uv) * v_color * _Color; }
