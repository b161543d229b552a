// Screen-space ambient occlusion from the camera's depth alone, at half resolution.
// 0: occlusion of each pixel's hemisphere (normal from the neighbouring depths), with its eye distance kept in green
// and blue (16 bits, over the far plane) for the blur; 1 and 2: a depth-aware blur across and down, so creases do
// not bleed onto the surfaces behind them; 3: multiplies the camera colour by the occlusion.
// _SSAO_Params = (intensity, radius in world units, sample count, far plane).
#shader Hidden/PostProcess/ScreenSpaceAmbientOcclusion
#property _MainTex Texture white
#property _SSAO_Params Vector 1 0.4 8 1000
#pass Occlusion
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _SourceDepth;
uniform vec4 _SourceDepth_TexelSize;
uniform mat4 _SSAO_Proj;
uniform mat4 _SSAO_InvProj;
uniform vec4 _SSAO_Params;
vec3 ViewAt(vec2 uv)
{
    float d = texture(_SourceDepth, uv).r;
    vec4 v = _SSAO_InvProj * vec4(uv * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    return v.xyz / v.w;
}
vec2 Pack(float v)
{
    v = clamp(v, 0.0, 254.0 / 255.0);
    float hi = floor(v * 255.0) / 255.0;
    return vec2(hi, (v - hi) * 255.0);
}
void main()
{
    float d = texture(_SourceDepth, v_uv).r;
    if (d >= 0.99999)
    {
        FragColor = vec4(1.0, Pack(1.0), 1.0);
        return;
    }
    vec2 t = _SourceDepth_TexelSize.xy;
    vec3 p = ViewAt(v_uv);
    vec3 l = ViewAt(v_uv - vec2(t.x, 0.0)), r = ViewAt(v_uv + vec2(t.x, 0.0));
    vec3 b = ViewAt(v_uv - vec2(0.0, t.y)), u = ViewAt(v_uv + vec2(0.0, t.y));
    // The smaller step on each axis, so silhouettes do not tilt the normal.
    vec3 dx = abs(r.z - p.z) < abs(p.z - l.z) ? r - p : p - l;
    vec3 dy = abs(u.z - p.z) < abs(p.z - b.z) ? u - p : p - b;
    vec3 n = normalize(cross(dx, dy));
    if (dot(n, -p) < 0.0) n = -n;
    vec3 tangent = normalize(abs(n.y) < 0.99 ? cross(n, vec3(0.0, 1.0, 0.0)) : cross(n, vec3(1.0, 0.0, 0.0)));
    vec3 bitangent = cross(n, tangent);
    float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    int count = int(clamp(_SSAO_Params.z, 1.0, 16.0));
    float radius = _SSAO_Params.y;
    float eye = length(p);
    float occlusion = 0.0;
    for (int i = 0; i < 16; i++)
    {
        if (i >= count) break;
        float fi = float(i) + noise;
        float z = 1.0 - (fi + 0.5) / float(count + 1);
        float s = sqrt(max(1.0 - z * z, 0.0));
        float phi = fi * 2.39996323 + noise * 6.2831853;
        vec3 dir = tangent * (s * cos(phi)) + bitangent * (s * sin(phi)) + n * max(z, 0.15);
        float k = (float(i) + 1.0) / float(count);
        vec3 q = p + dir * radius * mix(0.2, 1.0, k * k);
        vec4 clip = _SSAO_Proj * vec4(q, 1.0);
        vec2 quv = clip.xy / clip.w * 0.5 + 0.5;
        if (quv.x < 0.0 || quv.y < 0.0 || quv.x > 1.0 || quv.y > 1.0) continue;
        vec3 scene = ViewAt(quv);
        float sceneEye = length(scene);
        // Occluded when the surface seen there lies in front of the sample, and near enough to count.
        float range = smoothstep(0.0, 1.0, radius / max(abs(eye - sceneEye), 1e-4));
        occlusion += (sceneEye < length(q) - radius * 0.03 ? 1.0 : 0.0) * range;
    }
    float ao = clamp(1.0 - _SSAO_Params.x * occlusion / float(count), 0.0, 1.0);
    FragColor = vec4(ao, Pack(eye / max(_SSAO_Params.w, 1e-4)), 1.0);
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
uniform vec4 _SSAO_Params;
float Depth(vec4 s) { return s.g + s.b / 255.0; }
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float dc = Depth(c) * _SSAO_Params.w;
    float sum = c.r * 0.4, total = 0.4;
    for (int i = 1; i <= 3; i++)
    {
        float g = i == 1 ? 0.25 : (i == 2 ? 0.12 : 0.05);
        vec4 a = texture(_MainTex, v_uv + vec2(_MainTex_TexelSize.x * float(i), 0.0));
        vec4 b = texture(_MainTex, v_uv - vec2(_MainTex_TexelSize.x * float(i), 0.0));
        float wa = g * exp(-abs(Depth(a) * _SSAO_Params.w - dc) * 4.0 / max(_SSAO_Params.y, 1e-3));
        float wb = g * exp(-abs(Depth(b) * _SSAO_Params.w - dc) * 4.0 / max(_SSAO_Params.y, 1e-3));
        sum += a.r * wa + b.r * wb;
        total += wa + wb;
    }
    FragColor = vec4(sum / total, c.g, c.b, 1.0);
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
uniform vec4 _SSAO_Params;
float Depth(vec4 s) { return s.g + s.b / 255.0; }
void main()
{
    vec4 c = texture(_MainTex, v_uv);
    float dc = Depth(c) * _SSAO_Params.w;
    float sum = c.r * 0.4, total = 0.4;
    for (int i = 1; i <= 3; i++)
    {
        float g = i == 1 ? 0.25 : (i == 2 ? 0.12 : 0.05);
        vec4 a = texture(_MainTex, v_uv + vec2(0.0, _MainTex_TexelSize.y * float(i)));
        vec4 b = texture(_MainTex, v_uv - vec2(0.0, _MainTex_TexelSize.y * float(i)));
        float wa = g * exp(-abs(Depth(a) * _SSAO_Params.w - dc) * 4.0 / max(_SSAO_Params.y, 1e-3));
        float wb = g * exp(-abs(Depth(b) * _SSAO_Params.w - dc) * 4.0 / max(_SSAO_Params.y, 1e-3));
        sum += a.r * wa + b.r * wb;
        total += wa + wb;
    }
    FragColor = vec4(sum / total, c.g, c.b, 1.0);
}
#pass Apply
#cull Off
#zwrite Off
#ztest Always
#blend DstColor Zero
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
void main() { FragColor = vec4(vec3(texture(_MainTex, v_uv).r), 1.0); }
