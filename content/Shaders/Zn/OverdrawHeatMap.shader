// Overdraw heat map over the whole screen: the frame's overdraw sum ("_OverDrawGrabPassDontClear", 0.1 per layer)
// from dark blue (none) through green and yellow to white (ten layers or more).
#shader Zn/OverdrawHeatMap
#queue 2000
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main()
{
    v_uv = a_Position.xy + 0.5;
    gl_Position = vec4(a_Position.xy * 2.0, 0.0, 1.0);
}
#fragment
in vec2 v_uv;
uniform sampler2D _OverDrawGrabPassDontClear;
void main()
{
    float n = clamp(texture(_OverDrawGrabPassDontClear, v_uv).r, 0.0, 1.0);
    vec3 c = n < 0.35 ? mix(vec3(0.02, 0.03, 0.12), vec3(0.1, 0.7, 0.2), n / 0.35)
           : n < 0.7 ? mix(vec3(0.1, 0.7, 0.2), vec3(1.0, 0.85, 0.1), (n - 0.35) / 0.35)
           : mix(vec3(1.0, 0.85, 0.1), vec3(1.0), (n - 0.7) / 0.3);
    FragColor = vec4(c, 1.0);
}
