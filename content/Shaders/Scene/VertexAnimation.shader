// Baked vertex animation: frame f of _VertexAnimationTex holds, per frame column, the turn of the animated part
// (red and green: cosine and sine mapped to 0..1); vertices with red vertex colour follow it around the local z axis.
#shader Scene/VertexAnimation
#queue 2000
#property _Color Color 0.9 0.88 0.8 1
#property _VertexAnimationFrameCount Float 30
#property _VertexAnimationCurrentFrame Float 0
#pass Forward
#tags PassType=Forward
#cull Off
#vertex
uniform sampler2D _VertexAnimationTex;
uniform float _VertexAnimationFrameCount;
uniform float _VertexAnimationCurrentFrame;
out vec3 v_normal;
void main()
{
    float count = max(_VertexAnimationFrameCount, 1.0);
    float u = (mod(_VertexAnimationCurrentFrame, count) + 0.5) / count;
    vec2 cs = texture(_VertexAnimationTex, vec2(u, 0.5)).rg * 2.0 - 1.0;
    vec3 p = a_Position;
    if (a_Color.r > 0.5)
    {
        p.xy = vec2(p.x * cs.x - p.y * cs.y, p.x * cs.y + p.y * cs.x);
    }

    mat4 m = GetObjectToWorld();
    v_normal = normalize(mat3(m) * a_Normal);
    gl_Position = _MatrixVP * m * vec4(p, 1.0);
}
#fragment
in vec3 v_normal;
uniform vec4 _Color;
uniform vec4 _SunDirection;
uniform vec4 _SunColor;
uniform vec4 _AmbientSky;
void main()
{
    float d = abs(dot(normalize(v_normal), normalize(_SunDirection.xyz)));
    FragColor = vec4(_Color.rgb * (_AmbientSky.rgb + _SunColor.rgb * d * 0.8), 1.0);
}
