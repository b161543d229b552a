// A pond surface. _REFLECTIONTYPE_REALTIME reads the planar reflection ("_ReflectionRT", drawn with the camera's
// own projection, so it is read at the pixel's screen position); _REFLECTIONTYPE_SSR reads the grabbed scene colour
// at the pixel mirrored about the water line; otherwise the environment reflection, when the renderer takes probes
// (_REFLECTION_PROBE_BLEND), is the sky and ground ambient along the reflected view. Small ripples bend the lookup.
#shader Zn/Water
#queue 3000
#keywords _REFLECTIONTYPE_REALTIME _REFLECTIONTYPE_SSR _REFLECTION_PROBE_BLEND
#property _Color Color 0.05 0.16 0.22 1
#property _ReflectionType Float 0
#property _ReflectionStrength Float 0.85
#property _RippleStrength Float 0.004
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec4 v_clip;
out vec3 v_world;
out float v_height;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
    v_world = world.xyz;
    v_height = m[3].y;
    v_clip = _MatrixVP * world;
    gl_Position = v_clip;
}
#fragment
in vec4 v_clip;
in vec3 v_world;
in float v_height;
uniform mat4 _MatrixVP;
uniform sampler2D _ReflectionRT;
uniform sampler2D _CameraOpaqueTexture;
uniform vec4 _Color;
uniform float _ReflectionStrength;
uniform float _RippleStrength;
uniform vec4 _Time;
uniform vec4 _CameraPosition;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientGround;
void main()
{
    vec2 ripple = vec2(sin(v_world.x * 3.1 + _Time.y * 1.7), cos(v_world.z * 2.7 + _Time.y * 1.3)) * _RippleStrength;
    vec3 view = normalize(v_world - _CameraPosition.xyz);
    float fresnel = 0.35 + 0.65 * pow(1.0 - abs(view.y), 3.0);
    vec3 reflection = _Color.rgb;
    float amount = 0.0;
#if defined(_REFLECTIONTYPE_REALTIME)
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5 + ripple;
    vec4 r = texture(_ReflectionRT, uv);
    reflection = r.rgb;
    amount = 1.0;
#elif defined(_REFLECTIONTYPE_SSR)
    vec4 mirrored = _MatrixVP * vec4(v_world.x, 2.0 * v_height - v_world.y, v_world.z, 1.0);
    vec2 uv = mirrored.xy / mirrored.w * 0.5 + 0.5 + ripple;
    if (uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
    {
        reflection = texture(_CameraOpaqueTexture, uv).rgb;
        amount = 1.0;
    }
#elif defined(_REFLECTION_PROBE_BLEND)
    vec3 rv = reflect(view, vec3(0.0, 1.0, 0.0));
    reflection = mix(_AmbientGround.rgb, _AmbientSky.rgb, clamp(rv.y * 0.5 + 0.5, 0.0, 1.0));
    amount = 0.6;
#endif
    vec3 c = mix(_Color.rgb, reflection, amount * _ReflectionStrength * fresnel);
    FragColor = vec4(c, 0.92);
}
