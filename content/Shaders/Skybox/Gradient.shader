// A sky of three colours by view height, drawn behind everything (at the far plane).
// On top, when their colours are not black: a sun disc (_SunDisc: direction towards it, angular radius in w), a moon
// disc and its halo (_MoonHalo: x angular radius, yzw colour), and stars above the horizon (_Stars: x brightness,
// y size, z blink speed), turned by _StarRotation (axis, angle in w).
// _SkyScattering = (Rayleigh, Mie, Mie directionality, contrast): the sun's light (_SunLightColor) scattered by the air
// (the sky's own colour, brighter across and against the sun) and by haze (a Henyey-Greenstein glow round the sun),
// then the sky raised to the contrast's power. _DiscContrast = (sun, moon): powers on the discs' soft rims.
// Each of those layers is compiled in only while its value asks for it (#when), so a layer that is off costs nothing.
#shader Skybox/Gradient
#queue 1000
#when _SKY_RAYLEIGH _SkyScattering.x > 0
#when _SKY_MIE _SkyScattering.y > 0
#when _SKY_STARS _Stars.x > 0
#when _SKY_MOON_HALO _MoonHalo.x > 0
#when _SKY_MOON _MoonDisc.w > 0
#when _SKY_SUN _SunDisc.w > 0
#when _SKY_CONTRAST _SkyScattering.w != 1
#property _SkyColor Color 0.35 0.55 0.85 1
#property _HorizonColor Color 0.75 0.82 0.9 1
#property _GroundColor Color 0.3 0.28 0.25 1
#property _SunDisc Vector 0 1 0 0
#property _SunDiscColor Color 0 0 0 1
#property _MoonDisc Vector 0 -1 0 0
#property _MoonDiscColor Color 0 0 0 1
#property _MoonHalo Vector 0 0 0 0
#property _Stars Vector 0 1 1 0
#property _StarRotation Vector 1 0 0 0
#property _SkyScattering Vector 0 0 0 1
#property _DiscContrast Vector 1 1 0 0
#property _SunLightColor Color 0 0 0 1
#pass Skybox
#cull Off
#zwrite Off
#ztest LEqual
#vertex
out vec3 v_dir;
void main()
{
    // Unproject the far-plane corner to a world direction.
    mat4 inv = inverse(_MatrixVP);
    vec4 far = inv * vec4(a_Position.xy, 1.0, 1.0);
    vec4 near = inv * vec4(a_Position.xy, -1.0, 1.0);
    v_dir = far.xyz / far.w - near.xyz / near.w;
    gl_Position = vec4(a_Position.xy, 1.0, 1.0);
}
#fragment
in vec3 v_dir;
uniform vec4 _SkyColor;
uniform vec4 _HorizonColor;
uniform vec4 _GroundColor;
uniform vec4 _SunDisc;
uniform vec4 _SunDiscColor;
uniform vec4 _MoonDisc;
uniform vec4 _MoonDiscColor;
uniform vec4 _MoonHalo;
uniform vec4 _Stars;
uniform vec4 _StarRotation;
uniform vec4 _SkyScattering;
uniform vec4 _DiscContrast;
uniform vec4 _SunLightColor;
uniform vec4 _Time;

// 1 inside a disc of angular radius r around dir, with a soft rim.
float Disc(vec3 d, vec4 disc)
{
    float a = acos(clamp(dot(d, normalize(disc.xyz)), -1.0, 1.0));
    return 1.0 - smoothstep(disc.w * 0.85, disc.w, a);
}

float Hash(vec3 p)
{
    return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453);
}

// Sparse points on a grid over the sphere: one cell in sixty holds a star, twinkling at its own pace.
float Stars(vec3 d)
{
    vec3 axis = normalize(_StarRotation.xyz);
    float s = sin(_StarRotation.w), c = cos(_StarRotation.w);
    d = d * c + cross(axis, d) * s + axis * dot(axis, d) * (1.0 - c);
    vec3 p = d * 90.0;

    // At least a pixel and a half across whatever the resolution, so stars neither vanish nor turn into blobs
    // (taken before any early return, where screen derivatives are still defined).
    float radius = max(0.12 * _Stars.y, 1.5 * length(fwidth(p)));
    vec3 cell = floor(p);
    float h = Hash(cell);
    if (h < 0.983) return 0.0;
    vec3 centre = cell + 0.5 + (vec3(Hash(cell + 1.7), Hash(cell + 3.1), Hash(cell + 5.3)) - 0.5) * 0.5;
    float point = 1.0 - smoothstep(0.0, radius, length(p - centre));
    float blink = 0.75 + 0.25 * sin(_Time.y * _Stars.z * (1.0 + 2.0 * Hash(cell + 7.9)) + h * 40.0);
    return point * blink;
}

void main()
{
    vec3 d = normalize(v_dir);
    float h = d.y;
    // Above the horizon towards the sky colour by h^0.6, below it towards the ground colour by (-h)^0.4: one pow.
    bool up = h > 0.0;
    vec3 c = mix(_HorizonColor.rgb, up ? _SkyColor.rgb : _GroundColor.rgb, pow(abs(h), up ? 0.6 : 0.4));
    float above = clamp(h * 8.0, 0.0, 1.0);
    float mu = dot(d, normalize(_SunDisc.xyz));
#ifdef _SKY_RAYLEIGH
    {
        c += _SkyColor.rgb * _SunLightColor.rgb * (_SkyScattering.x * 0.2 * 0.75 * (1.0 + mu * mu)) * above;
    }
#endif
#ifdef _SKY_MIE
    {
        float g = _SkyScattering.z;
        float phase = (1.0 - g * g) / (12.5663706 * pow(max(1.0 + g * g - 2.0 * g * mu, 1e-4), 1.5));
        c += _SunLightColor.rgb * (_SkyScattering.y * 0.05 * phase) * above;
    }
#endif
#ifdef _SKY_CONTRAST
    c = pow(max(c, vec3(0.0)), vec3(_SkyScattering.w));
#else
    c = max(c, vec3(0.0));
#endif
#ifdef _SKY_STARS
    {
        c += vec3(Stars(d) * _Stars.x * above);
    }
#endif
#ifdef _SKY_MOON_HALO
    {
        float a = acos(clamp(dot(d, normalize(_MoonDisc.xyz)), -1.0, 1.0));
        float halo = max(1.0 - a / _MoonHalo.x, 0.0);
        c += _MoonHalo.yzw * (halo * halo * 0.25) * above;
    }
#endif
#ifdef _SKY_MOON
    {
        c += _MoonDiscColor.rgb * pow(Disc(d, _MoonDisc), _DiscContrast.y) * above;
    }
#endif
#ifdef _SKY_SUN
    {
        c += _SunDiscColor.rgb * pow(Disc(d, _SunDisc), _DiscContrast.x) * above;
    }
#endif
    FragColor = vec4(c, 1.0);
}
