// Force-field dome: a tinted see-through shell with rings spreading from up to four hit points.
#shader Effects/ParticleForceFieldUnlit
#queue 3050
#property _Color Color 0.3 0.7 1 0.25
#property _HitRippleMaxCount Float 3
#keywords _FORCEFIELD_ON
#pass ForceField
#cull Off
#zwrite Off
#ztest LEqual
#blend SrcAlpha One
#vertex
out vec3 v_world;
void main()
{
    vec4 w = GetObjectToWorld() * vec4(a_Position, 1.0);
    v_world = w.xyz;
    gl_Position = _MatrixVP * w;
}
#fragment
in vec3 v_world;
uniform vec4 _Color;
uniform float _HitRippleMaxCount;
uniform vec4 _HitRipplePositionsWS[4];
uniform float _HitRipplesSize[4];
void main()
{
    float glow = 0.0;
#ifdef _FORCEFIELD_ON
    int n = int(min(_HitRippleMaxCount, 4.0));
    for (int i = 0; i < n; i++)
    {
        float size = _HitRipplesSize[i];
        if (size <= 0.0) continue;
        float radius = size * 0.125;
        float d = distance(v_world, _HitRipplePositionsWS[i].xyz);
        float band = 1.0 - smoothstep(0.0, 0.12, abs(d - radius));
        glow += band * (1.0 - size / 8.0);
    }
#endif
    FragColor = vec4(_Color.rgb * (1.0 + glow * 3.0), clamp(_Color.a + glow, 0.0, 1.0));
}
