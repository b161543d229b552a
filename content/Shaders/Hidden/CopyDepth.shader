// Copies the source's depth attachment into the red channel of a colour target.
#shader Hidden/CopyDepth
#pass CopyDepth
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _SourceDepth;
void main() { float d = texture(_SourceDepth, v_uv).r; FragColor = vec4(d, d, d, 1.0); }
