// Lambert lighting: main directional light (with its cascaded shadow map), up to 8 point lights and a sky/ground ambient.
// Blend, depth write and culling follow the material's _SrcBlend, _DstBlend, _ZWrite and _Cull floats.
// Emission adds _EmissionColor × _EmissionIntensity on top of the lighting (black by default: none).
// Scene globals: _GlobalBrightness scales the result, distance fog (_FogEndDistance, _FogSolidDistance, _FogColor)
// blends towards the fog colour (its alpha scales the fog's amount, full at 1), and a material with _WindWeight above 0 sways with the scene wind. Globals that were
// never set (0) leave the picture as it is. _ZNENGINE_QUALITY_HIGH adds a soft wrap to the sun on the higher tiers.
// The sky cubemap (_GlobalSkyCubemap) lends the ambient part of its colour along the normal and a faint reflection
// along the view's mirror direction, stronger at grazing angles; a cube's alpha weighs it, so the empty cube bound when
// the scene has none (transparent black) changes nothing.
// Wind, fog, brightness and the point-light count reach the code as defines taken from each draw's values (#when,
// #count), so a pixel pays only for the features that are on and loops over exactly the lights there are; a draw
// that does not sway gets only the point lights whose range reaches its bounds (#perdrawlights).
#shader Lit
#queue 2000
#keywords _ALPHATEST_ON _MAIN_LIGHT_SHADOWS _ZNENGINE_QUALITY_HIGH
#when _WIND _WindWeight > 0
#when _FOG _FogEndDistance > 0 && _FogColor.a > 0
#when _SCENE_BRIGHTNESS _GlobalBrightness > 0
#count _POINT_LIGHT_COUNT _PointLightCount 8
#perdrawlights _WindWeight <= 0
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _MainTex_ST Vector 1 1 0 0
#property _Cutoff Float 0.5
#property _SrcBlend Float 1
#property _DstBlend Float 0
#property _ZWrite Float 1
#property _Cull Float 2
#property _EmissionColor Color 0 0 0 1
#property _EmissionIntensity Float 1
#property _WindWeight Float 0
#pass Forward
#tags PassType=Forward
#cull _Cull
#zwrite _ZWrite
#ztest LEqual
#blend _SrcBlend _DstBlend
#vertex
out vec2 v_uv;
out vec3 v_normal;
out vec3 v_world;
out vec4 v_color;
uniform vec4 _MainTex_ST;
uniform float _WindWeight;
uniform vec4 _WindDirectionSize;
uniform vec4 _WindStrengthMultipliers;
uniform vec4 _WindSinTime;
uniform vec4 _WindCompositeUVs;
uniform sampler2D _WindTexture;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
#ifdef _WIND
    {
        // Flag sway: the free edge (uv y) moves along the wind, by the flag strength, the jitter and the wind texture.
        float gust = textureLod(_WindTexture, world.xz * _WindDirectionSize.w + _WindCompositeUVs.xy, 0.0).r;
        float sway = (0.35 + 0.25 * _WindSinTime.x + 0.1 * _WindSinTime.z + 0.4 * (gust - 0.5)) * _WindStrengthMultipliers.w;
        vec3 side = normalize(cross(vec3(0.0, 1.0, 0.0), _WindDirectionSize.xyz + vec3(0.0001, 0.0, 0.0)));
        world.xyz += (_WindDirectionSize.xyz + side * 0.6 * _WindSinTime.y) * sway * a_TexCoord.y * _WindWeight;
    }
#endif
    v_world = world.xyz;
    v_normal = normalize(mat3(m) * a_Normal);
    v_uv = a_TexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    v_color = a_Color;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec2 v_uv;
in vec3 v_normal;
in vec3 v_world;
in vec4 v_color;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
uniform vec4 _EmissionColor;
uniform float _EmissionIntensity;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientGround;
uniform int _PointLightCount;
uniform vec4 _PointLightPosition[8];
uniform vec4 _PointLightColor[8];
uniform float _GlobalBrightness;
uniform float _FogEndDistance;
uniform float _FogSolidDistance;
uniform vec4 _FogColor;
uniform vec4 _CameraPosition;
uniform samplerCube _GlobalSkyCubemap;
#ifdef _MAIN_LIGHT_SHADOWS
uniform sampler2D _MainLightShadowmapTexture;
uniform vec4 _MainLightShadowmapTexture_TexelSize;
uniform mat4 _MainLightWorldToShadow[4];
uniform vec4 _CascadeShadowSplitSpheres0;
uniform vec4 _CascadeShadowSplitSpheres1;
uniform vec4 _CascadeShadowSplitSpheres2;
uniform vec4 _CascadeShadowSplitSpheres3;
// x strength, y soft (1) or hard (0), zw fade: clamp(distance * z + w)
uniform vec4 _MainLightShadowParams;
uniform vec4 _ShadowColor;

int ShadowCascade(vec3 p)
{
    vec3 d0 = p - _CascadeShadowSplitSpheres0.xyz;
    vec3 d1 = p - _CascadeShadowSplitSpheres1.xyz;
    vec3 d2 = p - _CascadeShadowSplitSpheres2.xyz;
    vec3 d3 = p - _CascadeShadowSplitSpheres3.xyz;
    if (dot(d0, d0) < _CascadeShadowSplitSpheres0.w) return 0;
    if (dot(d1, d1) < _CascadeShadowSplitSpheres1.w) return 1;
    if (dot(d2, d2) < _CascadeShadowSplitSpheres2.w) return 2;
    if (dot(d3, d3) < _CascadeShadowSplitSpheres3.w) return 3;
    return 4;
}

float ShadowTap(vec2 texel, float depth)
{
    return depth <= texture(_MainLightShadowmapTexture, (texel + 0.5) * _MainLightShadowmapTexture_TexelSize.xy).r ? 1.0 : 0.0;
}

// 1 lit, 0 fully shadowed; soft filters 4x4 texels with bilinear weights (a 3x3 tent of comparisons).
float MainLightShadow(vec3 world)
{
    int c = ShadowCascade(world);
    if (c > 3) return 1.0;
    vec4 sc = _MainLightWorldToShadow[c] * vec4(world, 1.0);
    float depth = sc.z;
    if (depth >= 1.0) return 1.0;
    float lit;
    vec2 t = sc.xy * _MainLightShadowmapTexture_TexelSize.zw;
    if (_MainLightShadowParams.y > 0.5)
    {
        vec2 b = floor(t - 0.5);
        vec2 f = t - 0.5 - b;
        lit = 0.0;
        for (int j = -1; j <= 2; j++)
        {
            float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
            for (int i = -1; i <= 2; i++)
            {
                float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                lit += wx * wy * ShadowTap(b + vec2(float(i), float(j)), depth);
            }
        }
        lit /= 9.0;
    }
    else
    {
        lit = ShadowTap(floor(t), depth);
    }
    float fade = clamp(distance(world, _CameraPosition.xyz) * _MainLightShadowParams.z + _MainLightShadowParams.w, 0.0, 1.0);
    return mix(1.0, lit, _MainLightShadowParams.x * fade);
}
#endif
void main()
{
    vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
#ifdef _ALPHATEST_ON
    if (albedo.a < _Cutoff) discard;
#endif
    vec3 n = normalize(v_normal);
    vec3 light = mix(_AmbientGround.rgb, _AmbientSky.rgb, n.y * 0.5 + 0.5);
    vec4 skyAmbient = textureLod(_GlobalSkyCubemap, n, 0.0);
    light = mix(light, skyAmbient.rgb, 0.5 * skyAmbient.a);
    float ndl = dot(n, normalize(_SunDirection.xyz));
#ifdef _ZNENGINE_QUALITY_HIGH
    ndl = (ndl + 0.15) / 1.15;
#endif
    vec3 sun = _SunColor.rgb * max(ndl, 0.0);
#ifdef _MAIN_LIGHT_SHADOWS
    sun *= mix(_ShadowColor.rgb, vec3(1.0), MainLightShadow(v_world));
#endif
    light += sun;
    for (int i = 0; i < _POINT_LIGHT_COUNT; i++)
    {
        vec3 d = _PointLightPosition[i].xyz - v_world;
        float dist = length(d);
        float range = max(_PointLightPosition[i].w, 0.001);
        float atten = clamp(1.0 - dist / range, 0.0, 1.0);
        light += _PointLightColor[i].rgb * max(dot(n, d / max(dist, 0.0001)), 0.0) * atten * atten;
    }
    vec3 color = albedo.rgb * light;
    vec3 view = normalize(v_world - _CameraPosition.xyz);
    vec4 skyReflection = textureLod(_GlobalSkyCubemap, reflect(view, n), 0.0);
    float fresnel = 1.0 - clamp(dot(-view, n), 0.0, 1.0);
    color = mix(color, skyReflection.rgb, (0.04 + 0.21 * fresnel * fresnel * fresnel * fresnel) * skyReflection.a);
    color += _EmissionColor.rgb * _EmissionIntensity;
#ifdef _FOG
    float keep = clamp((_FogEndDistance - distance(v_world, _CameraPosition.xyz)) * _FogSolidDistance, 0.0, 1.0);
    color = mix(color, _FogColor.rgb, clamp((1.0 - keep) * _FogColor.a, 0.0, 1.0));
#endif
#ifdef _SCENE_BRIGHTNESS
    color *= _GlobalBrightness;
#endif
    FragColor = vec4(color, albedo.a);
}
#pass ShadowCaster
#tags PassType=ShadowCaster
#cull _Cull
#zwrite On
#ztest LEqual
#blend Off
#vertex
out vec2 v_uv;
uniform vec4 _MainTex_ST;
uniform vec4 _ShadowBias;
uniform vec4 _LightDirection;
void main()
{
    mat4 m = GetObjectToWorld();
    vec3 world = (m * vec4(a_Position, 1.0)).xyz;
    vec3 n = normalize(mat3(m) * a_Normal);
    // Away from the light, and inwards more on faces turned from it: no self-shadowing stripes on lit faces.
    float slope = 1.0 - clamp(dot(_LightDirection.xyz, n), 0.0, 1.0);
    world += _LightDirection.xyz * _ShadowBias.x + n * (slope * _ShadowBias.y);
    v_uv = a_TexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = _MatrixVP * vec4(world, 1.0);
}
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
void main()
{
#ifdef _ALPHATEST_ON
    if ((texture(_MainTex, v_uv) * _Color).a < _Cutoff) discard;
#endif
    FragColor = vec4(0.0);
}
