// Fur: "Forward" draws the skin, "FurLayer" one shell of strands per call, pushed out along the normal by
// _GlobalFurOffset x _FurLength; a strand ends at its own height, so the outer shells thin out to the tips.
#shader Zn/Fur
#queue 3000
#property _Color Color 0.85 0.6 0.35 1
#property _FurLength Float 0.25
#property _FurDensity Float 60
#pass Forward
#tags PassType=Forward
#cull Back
#vertex
out vec3 v_lit;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
void main()
{
    mat4 m = GetObjectToWorld();
    vec3 n = normalize(mat3(m) * a_Normal);
    v_lit = _Color.rgb * 0.45 * (_AmbientSky.rgb + _SunColor.rgb * max(dot(n, normalize(_SunDirection.xyz)), 0.0));
    gl_Position = _MatrixVP * m * vec4(a_Position, 1.0);
}
#fragment
in vec3 v_lit;
void main()
{
    FragColor = vec4(v_lit, 1.0);
}
#pass FurLayer
#tags PassType=FurLayer
#cull Back
#zwrite Off
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec3 v_lit;
out vec2 v_uv;
uniform float _FurLength;
uniform float _GlobalFurOffset;
uniform float _GlobalFurLayerOffset;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
void main()
{
    mat4 m = GetObjectToWorld();
    vec3 n = normalize(mat3(m) * a_Normal);
    v_uv = a_TexCoord;
    vec4 world = m * vec4(a_Position, 1.0);
    world.xyz += n * _FurLength * _GlobalFurOffset;
    // The light over a shell is smooth (one sun, no texture): worked out per vertex, each strand pixel only tests.
    float d = max(dot(n, normalize(_SunDirection.xyz)), 0.0);
    v_lit = _Color.rgb * (_AmbientSky.rgb + _SunColor.rgb * d) * mix(0.45, 1.0, _GlobalFurLayerOffset);
    gl_Position = _MatrixVP * world;
}
#fragment
in vec3 v_lit;
in vec2 v_uv;
uniform float _FurDensity;
uniform float _GlobalFurLayerOffset;
float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
void main()
{
    vec2 cell = floor(v_uv * vec2(_FurDensity * 2.0, _FurDensity));
    float strand = Hash(cell);
    if (strand < _GlobalFurLayerOffset)
    {
        discard;
    }

    FragColor = vec4(v_lit, 1.0 - _GlobalFurLayerOffset * 0.6);
}
