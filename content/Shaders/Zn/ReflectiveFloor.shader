// A polished floor patch: the blurred planar reflection ("_ReflectionBlurRT", drawn with the camera's own projection,
// so it is read at the pixel's own screen position) over a dark tint, blended onto the ground below.
#shader Zn/ReflectiveFloor
#queue 3000
#property _Color Color 0.16 0.17 0.2 1
#property _ReflectionStrength Float 0.75
#pass Forward
#tags PassType=Forward
#cull Off
#zwrite Off
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec4 v_clip;
void main()
{
    v_clip = _MatrixVP * GetObjectToWorld() * vec4(a_Position, 1.0);
    gl_Position = v_clip;
}
#fragment
in vec4 v_clip;
uniform sampler2D _ReflectionBlurRT;
uniform vec4 _Color;
uniform float _ReflectionStrength;
void main()
{
    vec2 uv = v_clip.xy / v_clip.w * 0.5 + 0.5;
    vec4 r = texture(_ReflectionBlurRT, uv);
    vec3 c = mix(_Color.rgb, r.rgb, r.a * _ReflectionStrength);
    FragColor = vec4(c, 0.9);
}
