// Full-screen copy that inverts the colour (1 - rgb), alpha kept.
#shader Hidden/Invert
#property _MainTex Texture white
#pass Invert
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
void main() { vec4 c = texture(_MainTex, v_uv); FragColor = vec4(1.0 - c.rgb, c.a); }
