// Head-up graphics (damage numbers, plates): like UI/Default, with the atlas in _HUDTex.
#shader UI/HUD
#queue 3000
#property _Color Color 1 1 1 1
#property _HUDTex Texture white
#property _Stencil Float 0
#property _StencilComp Float 8
#property _StencilOp Float 0
#property _StencilReadMask Float 255
#property _StencilWriteMask Float 255
#property _ColorMask Float 15
#pass Default
#cull Off
#zwrite Off
#ztest Always
#blend SrcAlpha OneMinusSrcAlpha
#stencil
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
uniform sampler2D _HUDTex;
uniform vec4 _Color;
void main() { FragColor = texture(_HUDTex, v_uv) * v_color * _Color; }
