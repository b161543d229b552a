// Trails and effect meshes: texture times vertex colour, two-sided, blended over what is behind. The uv carries four
// components (width-scaled mappings divide by w); tubes shade by their normal and tangent, flat strips stay flat.
#shader Effects/Trail
#queue 3000
#property _Color Color 1 1 1 1
#property _MainTex Texture white
#property _Shade Float 0
#pass Trail
#cull Off
#zwrite Off
#blend SrcAlpha OneMinusSrcAlpha
#vertex
out vec4 v_uv;
out vec4 v_color;
out vec3 v_normal;
out vec3 v_tangent;
void main()
{
    mat4 m = GetObjectToWorld();
    v_uv = a_TexCoord0;
    v_color = a_Color;
    v_normal = mat3(m) * a_Normal;
    v_tangent = mat3(m) * a_Tangent.xyz;
    gl_Position = _MatrixVP * m * vec4(a_Position, 1.0);
}
#fragment
in vec4 v_uv;
in vec4 v_color;
in vec3 v_normal;
in vec3 v_tangent;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Shade;
void main()
{
    float w = abs(v_uv.w) > 0.0001 ? v_uv.w : 1.0;
    vec4 c = texture(_MainTex, v_uv.xy / w) * v_color * _Color;
    if (_Shade > 0.5)
    {
        // Light from above and a sheen along the tangent give the tube its roundness.
        vec3 n = normalize(v_normal + vec3(0.0001));
        float lit = 0.55 + 0.45 * max(n.y, 0.0);
        float sheen = 0.15 * abs(normalize(v_tangent + vec3(0.0001)).y);
        c.rgb *= lit + sheen;
    }

    FragColor = c;
}
