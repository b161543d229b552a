// The tutorial mask: darkens everything but a hole around the element to press. _ClipArea is the hole in the mask
// canvas's local space (centre x, y, then half-width and half-height, or the radius in x for a round hole); UI
// batches arrive in screen pixels, which _GuideCanvasToScreen (canvas origin in pixels, pixels per canvas unit) maps
// back. Beyond the hole the mask fades in over _BorderFade canvas units, shaped by _OuterPower.
#shader UI/GuideMask
#queue 3000
#keywords _ISRECT_ON
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _ClipArea Vector 0 0 0 0
#property _BorderFade Float 10
#property _OuterPower Float 1
#property _GuideCanvasToScreen Vector 0 0 1 0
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
out vec2 v_screen;
void main()
{
    vec4 world = GetObjectToWorld() * vec4(a_Position, 1.0);
    v_screen = world.xy;
    v_uv = a_TexCoord;
    v_color = a_Color;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_uv;
in vec4 v_color;
in vec2 v_screen;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ClipArea;
uniform float _BorderFade;
uniform float _OuterPower;
uniform vec4 _GuideCanvasToScreen;
void main()
{
    vec4 c = texture(_MainTex, v_uv) * v_color * _Color;
    vec2 p = (v_screen - _GuideCanvasToScreen.xy) / max(_GuideCanvasToScreen.z, 0.00001);
#ifdef _ISRECT_ON
    float outside = length(max(abs(p - _ClipArea.xy) - _ClipArea.zw, vec2(0.0)));
#else
    float outside = max(length(p - _ClipArea.xy) - _ClipArea.z, 0.0);
#endif
    float fade = _BorderFade > 0.0 ? clamp(outside / _BorderFade, 0.0, 1.0) : step(0.00001, outside);
    c.a *= pow(fade, max(_OuterPower, 0.00001));
    if (c.a < 0.001) discard;
    FragColor = c;
}
