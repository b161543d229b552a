// Bloom chain: 0 prefilter (threshold), 1 blurred down-sample, 2 additive up-sample.
#shader Hidden/PostProcess/Bloom
#property _MainTex Texture black
#property _BloomParams Vector 0.9 1 0.7 65472
#pass Prefilter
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
uniform vec4 _BloomParams;
void main()
{
    vec2 o = _MainTex_TexelSize.xy;
    vec3 c = (texture(_MainTex, v_uv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, -o.y)).rgb
            + texture(_MainTex, v_uv + vec2(-o.x, o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, o.y)).rgb) * 0.25;
    float bright = max(c.r, max(c.g, c.b));
    float k = max(bright - _BloomParams.x, 0.0) / max(bright, 0.0001);
    FragColor = vec4(min(c * k, vec3(_BloomParams.w)), 1.0);
}
#pass Down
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
void main()
{
    vec2 o = _MainTex_TexelSize.xy;
    vec3 c = texture(_MainTex, v_uv).rgb * 4.0;
    c += texture(_MainTex, v_uv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, -o.y)).rgb;
    c += texture(_MainTex, v_uv + vec2(-o.x, o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, o.y)).rgb;
    FragColor = vec4(c / 8.0, 1.0);
}
#pass Up
#cull Off
#zwrite Off
#ztest Always
#blend One One
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _BloomParams;
void main() { FragColor = vec4(texture(_MainTex, v_uv).rgb * _BloomParams.z, 1.0); }
