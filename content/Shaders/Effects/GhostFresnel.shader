// Afterimage ghosts: a see-through body in _Color with a bright rim in _RimColor where the surface turns away
// from the camera, added to what is behind. _MainTexStrength mixes in the model's own texture.
#shader Effects/GhostFresnel
#queue 3000
#property _Color Color 0.5 0.8 1 0.6
#property _RimColor Color 1 1 1 1
#property _RimPower Float 2.5
#property _MainTex Texture white
#property _MainTexStrength Float 0
#pass Ghost
#cull Back
#zwrite Off
#ztest LEqual
#blend SrcAlpha One
#vertex
out vec3 v_normal;
out vec3 v_world;
out vec2 v_uv;
void main()
{
    mat4 m = GetObjectToWorld();
    vec4 world = m * vec4(a_Position, 1.0);
    v_world = world.xyz;
    v_normal = normalize(mat3(m) * a_Normal);
    v_uv = a_TexCoord;
    gl_Position = _MatrixVP * world;
}
#fragment
in vec3 v_normal;
in vec3 v_world;
in vec2 v_uv;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform sampler2D _MainTex;
uniform float _MainTexStrength;
uniform vec4 _CameraPosition;
void main()
{
    vec3 n = normalize(v_normal);
    vec3 v = normalize(_CameraPosition.xyz - v_world);
    float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), max(_RimPower, 0.01));
    vec3 body = mix(_Color.rgb, texture(_MainTex, v_uv).rgb, clamp(_MainTexStrength, 0.0, 1.0));
    vec3 rgb = body * (1.0 - rim) + _RimColor.rgb * rim;
    float a = _Color.a * (0.25 + 0.75 * rim) * max(_RimColor.a, 0.0);
    FragColor = vec4(rgb, clamp(a, 0.0, 1.0));
}
