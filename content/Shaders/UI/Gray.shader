// Greyed-out UI graphics: the default UI drawing, with the colour pulled towards its luminance.
// _Gray is how far (0 keeps the colour, 1 is fully grey), _Poser shapes the grey (an exponent on the luminance)
// and _ColorIntensity scales the brightness of the result. Masks, stencil and clipping work as for UI/Default.
#shader ZnEngine/URP/UI/UI-Gray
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
#property _Gray Float 1
#property _Poser Float 1
#property _ColorIntensity Float 1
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
uniform float _Gray;
uniform float _Poser;
uniform float _ColorIntensity;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
#ifdef UI_CLIP_RECT
    vec2 inside = step(_ClipRect.xy, v_world) * step(v_world, _ClipRect.zw);
    c.a *= inside.x * inside.y;
#endif
    if (c.a < 0.001) discard;
    float lum = pow(max(dot(c.rgb, vec3(0.299, 0.587, 0.114)), 0.0), max(_Poser, 0.001));
    vec3 rgb = mix(c.rgb, vec3(lum), clamp(_Gray, 0.0, 1.0)) * _ColorIntensity;
    FragColor = vec4(rgb, c.a);
}
