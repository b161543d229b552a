// Lens flare quads: the vertices come in camera space, so only the projection places them; colour is the atlas image
// times the vertex colour (which carries the fade) times _Brightness, added onto the frame.
#shader Zn/LensFlare
#queue 4000
#property _MainTex Texture white
#property _Brightness Float 1
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#ztest Always
#blend One One
#vertex
out vec2 v_uv;
out vec4 v_color;
void main()
{
    v_uv = a_TexCoord;
    v_color = a_Color;
    gl_Position = _MatrixP * vec4(a_Position, 1.0);
}
#fragment
in vec2 v_uv;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform float _Brightness;
void main()
{
    vec4 t = texture(_MainTex, v_uv);
    vec3 c = t.rgb * t.a * v_color.rgb * v_color.a * _Brightness;
    FragColor = vec4(c, 1.0);
}
