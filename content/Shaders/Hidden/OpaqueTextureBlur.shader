// Opaque-texture blur: 0 copy, 1 dual Kawase up-sample (_BlurRadius), 2/3 Gaussian horizontal/vertical,
// 4/5 the same blur with linear-sampled taps (_GaussianBlurRadius in source texels).
#shader Hidden/OpaqueTextureBlur
#property _MainTex Texture black
#property _BlurRadius Float 1
#property _GaussianBlurRadius Float 1
#pass Copy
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
void main() { FragColor = texture(_MainTex, v_uv); }
#pass KawaseUp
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
uniform float _BlurRadius;
void main()
{
    vec2 o = _MainTex_TexelSize.xy * 0.5 * max(_BlurRadius, 0.0);
    vec4 c = texture(_MainTex, v_uv + vec2(-o.x * 2.0, 0.0));
    c += texture(_MainTex, v_uv + vec2(-o.x, o.y)) * 2.0;
    c += texture(_MainTex, v_uv + vec2(0.0, o.y * 2.0));
    c += texture(_MainTex, v_uv + vec2(o.x, o.y)) * 2.0;
    c += texture(_MainTex, v_uv + vec2(o.x * 2.0, 0.0));
    c += texture(_MainTex, v_uv + vec2(o.x, -o.y)) * 2.0;
    c += texture(_MainTex, v_uv + vec2(0.0, -o.y * 2.0));
    c += texture(_MainTex, v_uv + vec2(-o.x, -o.y)) * 2.0;
    FragColor = c / 12.0;
}
#pass GaussianHorizontal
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
uniform float _GaussianBlurRadius;
void main()
{
    vec2 d = vec2(_MainTex_TexelSize.x * max(_GaussianBlurRadius, 0.0), 0.0);
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d) + texture(_MainTex, v_uv - d)) * 0.1945946;
    c += (texture(_MainTex, v_uv + d * 2.0) + texture(_MainTex, v_uv - d * 2.0)) * 0.1216216;
    c += (texture(_MainTex, v_uv + d * 3.0) + texture(_MainTex, v_uv - d * 3.0)) * 0.054054;
    c += (texture(_MainTex, v_uv + d * 4.0) + texture(_MainTex, v_uv - d * 4.0)) * 0.016216;
    FragColor = c;
}
#pass GaussianVertical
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
uniform float _GaussianBlurRadius;
void main()
{
    vec2 d = vec2(0.0, _MainTex_TexelSize.y * max(_GaussianBlurRadius, 0.0));
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d) + texture(_MainTex, v_uv - d)) * 0.1945946;
    c += (texture(_MainTex, v_uv + d * 2.0) + texture(_MainTex, v_uv - d * 2.0)) * 0.1216216;
    c += (texture(_MainTex, v_uv + d * 3.0) + texture(_MainTex, v_uv - d * 3.0)) * 0.054054;
    c += (texture(_MainTex, v_uv + d * 4.0) + texture(_MainTex, v_uv - d * 4.0)) * 0.016216;
    FragColor = c;
}
#pass LinearGaussianHorizontal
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
uniform float _GaussianBlurRadius;
void main()
{
    vec2 d = vec2(_MainTex_TexelSize.x * max(_GaussianBlurRadius, 0.0), 0.0);
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d * 1.3846154) + texture(_MainTex, v_uv - d * 1.3846154)) * 0.3162162;
    c += (texture(_MainTex, v_uv + d * 3.2307692) + texture(_MainTex, v_uv - d * 3.2307692)) * 0.0702703;
    FragColor = c;
}
#pass LinearGaussianVertical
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
uniform float _GaussianBlurRadius;
void main()
{
    vec2 d = vec2(0.0, _MainTex_TexelSize.y * max(_GaussianBlurRadius, 0.0));
    vec4 c = texture(_MainTex, v_uv) * 0.227027;
    c += (texture(_MainTex, v_uv + d * 1.3846154) + texture(_MainTex, v_uv - d * 1.3846154)) * 0.3162162;
    c += (texture(_MainTex, v_uv + d * 3.2307692) + texture(_MainTex, v_uv - d * 3.2307692)) * 0.0702703;
    FragColor = c;
}
