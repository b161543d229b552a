// One-pass blur of the planar reflection: 5 x 5 linear-sampled taps at _GaussianBlurOffSet (xy the near taps, zw
// the far ones), mixed back towards the sharp picture by _GaussianBlurBlend.
#shader Hidden/PlanarReflectionBlur
#property _MainTex Texture black
#property _GaussianBlurOffSet Vector 0.01 0.01 0.03 0.03
#property _GaussianBlurBlend Float 0
#pass Blur
#cull Off
#zwrite Off
#ztest Always
#vertex
out vec2 v_uv;
void main() { v_uv = a_TexCoord; gl_Position = vec4(a_Position.xy, 0.0, 1.0); }
#fragment
in vec2 v_uv;
uniform sampler2D _MainTex;
uniform vec4 _GaussianBlurOffSet;
uniform float _GaussianBlurBlend;
// The top level only: the lower levels still hold the last frame until this frame's chain is made.
vec4 Tap(vec2 uv) { return textureLod(_MainTex, uv, 0.0); }

void main()
{
    float w[3] = float[](0.2270270, 0.3162162, 0.0702703);
    vec2 ox[3] = vec2[](vec2(0.0), vec2(_GaussianBlurOffSet.x, 0.0), vec2(_GaussianBlurOffSet.z, 0.0));
    vec2 oy[3] = vec2[](vec2(0.0), vec2(0.0, _GaussianBlurOffSet.y), vec2(0.0, _GaussianBlurOffSet.w));
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 3; i++)
    {
        for (int j = 0; j < 3; j++)
        {
            float k = w[i] * w[j];
            if (i == 0 && j == 0)
            {
                sum += Tap(v_uv) * k;
                continue;
            }

            if (i == 0)
            {
                sum += (Tap(v_uv + oy[j]) + Tap(v_uv - oy[j])) * k;
                continue;
            }

            if (j == 0)
            {
                sum += (Tap(v_uv + ox[i]) + Tap(v_uv - ox[i])) * k;
                continue;
            }

            sum += (Tap(v_uv + ox[i] + oy[j]) + Tap(v_uv - ox[i] + oy[j])
                + Tap(v_uv + ox[i] - oy[j]) + Tap(v_uv - ox[i] - oy[j])) * k;
        }
    }

    FragColor = mix(sum, Tap(v_uv), clamp(_GaussianBlurBlend, 0.0, 1.0));
}
