// UI graphics: texture times vertex colour, alpha blended, drawn in order without depth.
// Masks drive the stencil through the _Stencil* and _ColorMask floats (transparent pixels are discarded, so a mask is its shape); world-space canvases set _ZTest to 4 (LessEqual).
// _ClipRect (xMin, yMin, xMax, yMax in the canvas' world space) clips when UI_CLIP_RECT is on.
#shader UI/Default
#queue 3000
#keywords UI_CLIP_RECT
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _ClipRect Vector -32767 -32767 32767 32767
#property _Stencil Float 0
#property _StencilComp Float 8
#property _StencilOp Float 0
#property _StencilReadMask Float 255
#property _StencilWriteMask Float 255
#property _ColorMask Float 15
#property _ZTest Float 8
#pass Default
#cull Off
#zwrite Off
#ztest _ZTest
#blend SrcAlpha OneMinusSrcAlpha
#stencil
#vertex
out vec2 v_uv;
out vec4 v_color;
out vec2 v_world;
void main()
{
    vec4 world = GetObjectToWorld() * vec4(a_Position, 1.0);
    v_world = world.xy;
    v_uv = a_TexCoord;
    v_color = a_Color;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_uv;
in vec4 v_color;
in vec2 v_world;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ClipRect;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
#ifdef UI_CLIP_RECT
    vec2 inside = step(_ClipRect.xy, v_world) * step(v_world, _ClipRect.zw);
    c.a *= inside.x * inside.y;
#endif
    // Fully transparent pixels write nothing, not even the stencil: a mask's shape is its visible pixels.
    if (c.a < 0.001) discard;
    FragColor = c;
}
