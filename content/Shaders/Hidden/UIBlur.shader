// Blur of a UI capture: pass 1 horizontal into the intermediate, then pass 0 vertical into the caller's texture.
#shader Hidden/UIBlur
#property _MainTex Texture black
#property _BlurSize Float 2
#pass Vertical
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
void main()
{
    vec2 d = vec2(0.0, _MainTex_TexelSize.y * _BlurSize);
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d * 1.3846154) + texture(_MainTex, v_uv - d * 1.3846154)) * 0.3162162;
    c += (texture(_MainTex, v_uv + d * 3.2307692) + texture(_MainTex, v_uv - d * 3.2307692)) * 0.0702703;
    FragColor = vec4(c.rgb, 1.0);
}
#pass Horizontal
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
void main()
{
    vec2 d = vec2(_MainTex_TexelSize.x * _BlurSize, 0.0);
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d * 1.3846154) + texture(_MainTex, v_uv - d * 1.3846154)) * 0.3162162;
    c += (texture(_MainTex, v_uv + d * 3.2307692) + texture(_MainTex, v_uv - d * 3.2307692)) * 0.0702703;
    FragColor = vec4(c.rgb, 1.0);
}
