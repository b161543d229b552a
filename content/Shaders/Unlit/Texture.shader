// A texture times a colour and the vertex colour, no lighting.
#shader Unlit/Texture
#queue 2000
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _MainTex_ST Vector 1 1 0 0
#pass Unlit
#cull Off
#vertex
out vec2 v_uv;
out vec4 v_color;
uniform vec4 _MainTex_ST;
void main()
{
    v_uv = a_TexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = a_Color;
    gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0);
}
#fragment
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
void main() { FragColor = texture(_MainTex, v_uv) * _Color * v_color; }
