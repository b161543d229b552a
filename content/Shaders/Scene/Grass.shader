// Instanced grass: bends with the global wind texture, tinted by the grass lightmap over the terrain and the
// grass ambient colour; under LOD_FADE_CROSSFADE each instance fades by its entry of _LODFadeValue.
// Everything but the height is constant over one instance (the lightmap is read at the instance's root), so the
// colour is worked out per vertex and the pixels only take it; an instance whose fade value is 0 or below is moved
// outside the clip volume whole, so none of its triangles is set up or rasterised.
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
uniform vec4 _Color;
uniform vec4 _TipColor;
uniform sampler2D _GrassLightmap;
uniform vec4 _GlobalGrassAmbientColor;
uniform vec4 _SunColor;
#ifdef LOD_FADE_CROSSFADE
uniform float _LODFadeValue[1023];
#endif
out vec3 v_color;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
    vec3 root = m[3].xyz;
    float h = clamp(a_Position.y * 2.0, 0.0, 1.0);
    float wind = texture(_WindTexture, root.xz * _WindDirectionSize.w).r;
    float strength = max(_WindStrengthMultipliers.x, 0.0);
    world.xz += _WindDirectionSize.xz * (wind * 2.0 - 0.3) * strength * _Bend * h * h;
    vec3 light = texture(_GrassLightmap, root.xz * _TerrainSize + 0.5).rgb;
    vec3 base = mix(_Color.rgb, _TipColor.rgb, h);
    v_color = base * (light * 0.8 + _GlobalGrassAmbientColor.rgb * 0.6 + _SunColor.rgb * 0.15);
    gl_Position = _MatrixVP * world;
#if defined(LOD_FADE_CROSSFADE) && defined(INSTANCING_ON)
    if (_LODFadeValue[gl_InstanceID] <= 0.0)
    {
        gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
    }
#endif
}
#fragment
in vec3 v_color;
void main()
{
    FragColor = vec4(v_color, 1.0);
}
