#version 330
// Gradient band of a timing bar: _BackColor everywhere, with a band of _ForeColor centred at
// _ForeColorProperties.x across the bar, _ForeColorProperties.y wide. The band's edges soften
// over its half-width, except for the solid middle fraction _ForeColorProperties.z.
in vec2 uv;
in vec4 tint;
flat in vec2 extra;
uniform sampler2D _MainTex;
uniform vec4 _BackColor;
uniform vec4 _ForeColor;
uniform vec4 _ForeColorProperties;
out vec4 finalColor;

void main()
{
    vec4 t = extra.x > -0.5 ? texture(_MainTex, uv) : vec4(1.0);
    float hw = max(_ForeColorProperties.y * 0.5, 1e-5);
    float d = abs(uv.x - _ForeColorProperties.x) / hw;
    float solid = clamp(_ForeColorProperties.z, 0.0, 1.0);
    float band = 1.0 - smoothstep(solid, 1.0, d);
    if (d > 1.0) band = 0.0;
    vec4 c = mix(_BackColor, _ForeColor, band);
    finalColor = c * t * tint;
    if (finalColor.a <= 0.0) discard;
}
