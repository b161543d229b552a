// Morphological anti-aliasing after post-processing. Pass 0 finds luma edges (r: left, g: bottom) above
// _SmaaParams.x. Pass 1 walks each edge up to _SmaaParams.y pixels both ways and blends across it: strongly at the
// ends of short runs (the steps of a slanted edge), hardly at all along long straight edges.
// _SmaaEdgesTex is a global set by the pass, so it is not declared as a property.
#shader Hidden/PostProcess/SubpixelMorphologicalAntialiasing
#property _MainTex Texture black
#property _SmaaParams Vector 0.1 8 0 0
#pass EdgeDetection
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
uniform vec4 _SmaaParams;
float Luma(vec2 uv) { return dot(texture(_MainTex, uv).rgb, vec3(0.2126, 0.7152, 0.0722)); }
void main()
{
    float l = Luma(v_uv);
    float left = abs(l - Luma(v_uv - vec2(_MainTex_TexelSize.x, 0.0)));
    float bottom = abs(l - Luma(v_uv - vec2(0.0, _MainTex_TexelSize.y)));
    FragColor = vec4(step(_SmaaParams.x, left), step(_SmaaParams.x, bottom), 0.0, 1.0);
}
#pass NeighborhoodBlending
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
uniform sampler2D _SmaaEdgesTex;
uniform vec4 _SmaaParams;

// Blend weight for the edge in channel c of the pixel at uv, walking along dir: 0.5 at the ends of a run, ~0 in a long one.
float RunWeight(vec2 uv, vec2 dir, int c)
{
    int steps = int(_SmaaParams.y);
    float back = 0.0;
    float ahead = 0.0;
    bool openBack = true;
    bool openAhead = true;
    for (int i = 1; i <= 64; i++)
    {
        // Both runs ended: nothing further can change the counts, and the pixel leaves the walk.
        if (i > steps || !(openBack || openAhead)) break;
        if (openBack) { if (texture(_SmaaEdgesTex, uv - dir * float(i))[c] > 0.5) back += 1.0; else openBack = false; }
        if (openAhead) { if (texture(_SmaaEdgesTex, uv + dir * float(i))[c] > 0.5) ahead += 1.0; else openAhead = false; }
    }
    float len = back + ahead + 1.0;
    return 0.5 * (1.0 - min(back, ahead) / (0.5 * len));
}

void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec4 c = texture(_MainTex, v_uv);
    vec4 sum = c;
    float total = 1.0;
    vec2 e = texture(_SmaaEdgesTex, v_uv).rg;
    float eRight = texture(_SmaaEdgesTex, v_uv + vec2(t.x, 0.0)).r;
    float eTop = texture(_SmaaEdgesTex, v_uv + vec2(0.0, t.y)).g;
    if (e.r > 0.5) { float w = RunWeight(v_uv, vec2(0.0, t.y), 0); sum += texture(_MainTex, v_uv - vec2(t.x, 0.0)) * w; total += w; }
    if (eRight > 0.5) { float w = RunWeight(v_uv + vec2(t.x, 0.0), vec2(0.0, t.y), 0); sum += texture(_MainTex, v_uv + vec2(t.x, 0.0)) * w; total += w; }
    if (e.g > 0.5) { float w = RunWeight(v_uv, vec2(t.x, 0.0), 1); sum += texture(_MainTex, v_uv - vec2(0.0, t.y)) * w; total += w; }
    if (eTop > 0.5) { float w = RunWeight(v_uv + vec2(0.0, t.y), vec2(t.x, 0.0), 1); sum += texture(_MainTex, v_uv + vec2(0.0, t.y)) * w; total += w; }
    FragColor = sum / total;
}
