// Zoom blur around the screen centre moved by the offsets: taps along the ray to the centre, longer further out.
#shader Hidden/RadialBlur
#property _MainTex Texture black
#property _RadialBlurCenterOffsetX Float 0
#property _RadialBlurCenterOffsetY Float 0
#property _RadialBlurWidth Float 0.2
#property _RadialBlurStrength Float 1
#pass RadialBlur
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _RadialBlurCenterOffsetX;
uniform float _RadialBlurCenterOffsetY;
uniform float _RadialBlurWidth;
uniform float _RadialBlurStrength;
void main()
{
    vec2 centre = vec2(0.5 + _RadialBlurCenterOffsetX, 0.5 + _RadialBlurCenterOffsetY);
    vec2 dir = centre - v_uv;
    vec4 sharp = texture(_MainTex, v_uv);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 10; i++)
    {
        sum += texture(_MainTex, v_uv + dir * (float(i) / 9.0) * _RadialBlurWidth);
    }

    vec4 blurred = sum / 10.0;
    float t = clamp(length(dir) * 2.0 * _RadialBlurStrength, 0.0, 1.0);
    FragColor = mix(sharp, blurred, t);
}
