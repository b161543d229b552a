// The scene wind texture: three layers of the base texture scrolled by their own offsets, plus a gust layer tiled
// by the gust tiling and weighted by the gust strength. r: combined wind, g: gust, b: layer 0, a: 1.
#shader Hidden/ZnEngine/URP/Scene/WindComposite
#property _MainTex Texture white
#pass Composite
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _WindCompositeUVs;
uniform vec4 _WindCompositeUVs1;
uniform vec4 _WindCompositeUVs2;
uniform vec4 _WindCompositeUVs3;
uniform vec4 _WindGust;
void main()
{
    float l0 = texture(_MainTex, v_uv + _WindCompositeUVs.xy).r;
    float l1 = texture(_MainTex, v_uv * 0.5 + _WindCompositeUVs1.xy).g;
    float l2 = texture(_MainTex, v_uv * 0.25 + _WindCompositeUVs2.xy).b;
    float gust = texture(_MainTex, v_uv * max(_WindGust.x, 1.0) + _WindCompositeUVs3.xy).a * _WindGust.y;
    FragColor = vec4((l0 + l1 + l2) / 3.0, gust, l0, 1.0);
}
