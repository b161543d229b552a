// A colour wash over the whole camera, drawn with the full-screen triangle.
#shader Hidden/FullScreenEffect
#property _Color Color 1 0.35 0.1 0.35
#pass FullScreenEffect
#cull Off
#zwrite Off
#ztest Always
#blend SrcAlpha OneMinusSrcAlpha
#vertex
void main() { gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
uniform vec4 _Color;
void main() { FragColor = _Color; }
