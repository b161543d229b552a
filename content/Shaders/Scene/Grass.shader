// Instanced grass: bends with the global wind texture, tinted by the grass lightmap over the terrain and the
// grass ambient colour; under LOD_FADE_CROSSFADE each instance fades by its entry of _LODFadeValue.
#shader Scene/Grass
#queue 2000
#property _Color Color 0.35 0.62 0.22 1
#property _TipColor Color 0.62 0.82 0.32 1
#property _Bend Float 0.35
#keywords LOD_FADE_CROSSFADE
#pass Forward
#tags PassType=Forward
#cull Off
#vertex
uniform sampler2D _WindTexture;
uniform vec4 _WindDirectionSize;
uniform vec4 _WindStrengthMultipliers;
uniform float _Bend;
uniform float _TerrainSize;
#ifdef LOD_FADE_CROSSFADE
uniform float _LODFadeValue[1023];
#endif
out vec2 v_lightmapUv;
out float v_height;
out float v_fade;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
    vec3 root = m[3].xyz;
    float h = clamp(a_Position.y * 2.0, 0.0, 1.0);
    float wind = texture(_WindTexture, root.xz * _WindDirectionSize.w).r;
    float strength = max(_WindStrengthMultipliers.x, 0.0);
    world.xz += _WindDirectionSize.xz * (wind * 2.0 - 0.3) * strength * _Bend * h * h;
    v_lightmapUv = root.xz * _TerrainSize + 0.5;
    v_height = h;
#if defined(LOD_FADE_CROSSFADE) && defined(INSTANCING_ON)
    v_fade = _LODFadeValue[gl_InstanceID];
#else
    v_fade = 1.0;
#endif
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_lightmapUv;
in float v_height;
in float v_fade;
uniform vec4 _Color;
uniform vec4 _TipColor;
uniform sampler2D _GrassLightmap;
uniform vec4 _GlobalGrassAmbientColor;
uniform vec4 _SunColor;
void main()
{
#ifdef LOD_FADE_CROSSFADE
    if (v_fade <= 0.0) discard;
#endif
    vec3 base = mix(_Color.rgb, _TipColor.rgb, v_height);
    vec3 light = texture(_GrassLightmap, v_lightmapUv).rgb;
    vec3 lit = base * (light * 0.8 + _GlobalGrassAmbientColor.rgb * 0.6 + _SunColor.rgb * 0.15);
    FragColor = vec4(lit, 1.0);
}
