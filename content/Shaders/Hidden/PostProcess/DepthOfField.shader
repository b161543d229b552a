// Gaussian depth of field at half resolution: 0 takes the picture with its circle of confusion (far blur from the
// camera's depth: 0 before _DofParams.x, 1 from _DofParams.y) into alpha, 1 and 2 blur it across and down.
// The blur weighs each tap by its own circle, so sharp things in front do not bleed into the blurred background;
// the uber pass blends the result over the sharp picture by the full-resolution circle.
#shader Hidden/PostProcess/DepthOfField
#property _MainTex Texture black
#property _DofParams Vector 10 30 1 0
#property _PostDepthParams Vector 0.3 1000 0 0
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
uniform sampler2D _SourceDepth;
uniform vec4 _DofParams;
uniform vec4 _PostDepthParams;
float EyeDepth(float d)
{
    float n = _PostDepthParams.x, f = _PostDepthParams.y;
    if (_PostDepthParams.z > 0.5) return n + d * (f - n);
    float z = d * 2.0 - 1.0;
    return 2.0 * n * f / max((f + n) - z * (f - n), 1e-6);
}
void main()
{
    float coc = clamp((EyeDepth(texture(_SourceDepth, v_uv).r) - _DofParams.x) / max(_DofParams.y - _DofParams.x, 1e-4), 0.0, 1.0);
    FragColor = vec4(texture(_MainTex, v_uv).rgb, coc);
}
#pass BlurHorizontal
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
uniform vec4 _DofParams;
const float k_Weights[5] = float[5](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
void main()
{
    vec4 centre = texture(_MainTex, v_uv);
    vec2 step = vec2(_MainTex_TexelSize.x * _DofParams.z * centre.a, 0.0);
    vec3 sum = centre.rgb * k_Weights[0] * max(centre.a, 0.02);
    float total = k_Weights[0] * max(centre.a, 0.02);
    for (int i = 1; i < 5; i++)
    {
        vec4 a = texture(_MainTex, v_uv + step * float(i));
        vec4 b = texture(_MainTex, v_uv - step * float(i));
        float wa = k_Weights[i] * max(a.a, 0.02);
        float wb = k_Weights[i] * max(b.a, 0.02);
        sum += a.rgb * wa + b.rgb * wb;
        total += wa + wb;
    }
    FragColor = vec4(sum / total, centre.a);
}
#pass BlurVertical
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
uniform vec4 _DofParams;
const float k_Weights[5] = float[5](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
void main()
{
    vec4 centre = texture(_MainTex, v_uv);
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * _DofParams.z * centre.a);
    vec3 sum = centre.rgb * k_Weights[0] * max(centre.a, 0.02);
    float total = k_Weights[0] * max(centre.a, 0.02);
    for (int i = 1; i < 5; i++)
    {
        vec4 a = texture(_MainTex, v_uv + step * float(i));
        vec4 b = texture(_MainTex, v_uv - step * float(i));
        float wa = k_Weights[i] * max(a.a, 0.02);
        float wb = k_Weights[i] * max(b.a, 0.02);
        sum += a.rgb * wa + b.rgb * wb;
        total += wa + wb;
    }
    FragColor = vec4(sum / total, centre.a);
}
