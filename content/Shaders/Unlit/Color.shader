// A solid colour, no lighting.
#shader Unlit/Color
#queue 2000
#property _Color Color 1 1 1 1
#pass Unlit
#cull Off
#vertex
void main() { gl_Position = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0); }
#fragment
uniform vec4 _Color;
void main() { FragColor = _Color; }
