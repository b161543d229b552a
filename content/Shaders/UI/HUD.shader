// Head-up plates: glyphs and images of one plate in one draw. Glyph vertices carry the second uv (1, 1) and sample
// the font atlas (_MainTex); image vertices carry (0, 0) and sample the sprite atlas (_HUDTex). UI meshes pass the
// second uv in the normal attribute.
#shader UI/HUD
#queue 3000
#property _Color Color 1 1 1 1
#property _MainTex Texture white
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
out float v_glyph;
void main()
{
    v_uv = a_TexCoord;
    v_color = a_Color;
    v_glyph = step(0.5, a_Normal.x);
    gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0);
}
#fragment
in vec2 v_uv;
in vec4 v_color;
in float v_glyph;
uniform sampler2D _MainTex;
uniform sampler2D _HUDTex;
uniform vec4 _Color;
void main()
{
    vec4 glyph = texture(_MainTex, v_uv);
    vec4 image = texture(_HUDTex, v_uv);
    FragColor = mix(image, glyph, v_glyph) * v_color * _Color;
}
