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
out vec3 v_normal;
void main()
{
    mat4 m = GetObjectToWorld();
    v_normal = normalize(mat3(m) * a_Normal);
    gl_Position = _MatrixVP * m * vec4(a_Position, 1.0);
}
#fragment
in vec3 v_normal;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
void main()
{
    float d = max(dot(normalize(v_normal), normalize(_SunDirection.xyz)), 0.0);
    FragColor = vec4(_Color.rgb * 0.45 * (_AmbientSky.rgb + _SunColor.rgb * d), 1.0);
}
#pass FurLayer
#tags PassType=FurLayer
#cull Back
#zwrite Off
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec3 v_normal;
out vec2 v_uv;
uniform float _FurLength;
uniform float _GlobalFurOffset;
void main()
{
    mat4 m = GetObjectToWorld();
    v_normal = normalize(mat3(m) * a_Normal);
    v_uv = a_TexCoord;
    vec4 world = m * vec4(a_Position, 1.0);
    world.xyz += v_normal * _FurLength * _GlobalFurOffset;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec3 v_normal;
in vec2 v_uv;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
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

    float d = max(dot(normalize(v_normal), normalize(_SunDirection.xyz)), 0.0);
    vec3 lit = _Color.rgb * (_AmbientSky.rgb + _SunColor.rgb * d);
    FragColor = vec4(lit * mix(0.45, 1.0, _GlobalFurLayerOffset), 1.0 - _GlobalFurLayerOffset * 0.6);
}
