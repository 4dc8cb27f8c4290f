#version 330
// Unlock fill: the sprite shows greyed and faint, and fills with its own colours from the bottom
// up to _Progress, measured in the sprite's own rectangle of its atlas (_SpriteRect: left,
// bottom, right, top in texture coordinates), with a bright line on the fill's edge.
in vec2 uv;
in vec4 tint;
flat in vec2 extra;
uniform sampler2D _MainTex;
uniform float _Progress;
uniform vec4 _SpriteRect;
out vec4 finalColor;

void main()
{
    vec4 t = extra.x > -0.5 ? texture(_MainTex, uv) : vec4(1.0);
    vec2 span = max(_SpriteRect.zw - _SpriteRect.xy, vec2(1e-6));
    float v = clamp((uv.y - _SpriteRect.y) / span.y, 0.0, 1.0);
    float filled = step(v, clamp(_Progress, 0.0, 1.0) - 1e-4);
    float grey = dot(t.rgb, vec3(0.299, 0.587, 0.114));
    vec4 empty = vec4(vec3(grey * 0.55 + 0.2), t.a * 0.55);
    vec4 c = mix(empty, t, filled) * tint;
    float edge = 1.0 - smoothstep(0.0, 0.02, abs(v - _Progress));
    if (_Progress > 0.0 && _Progress < 1.0) c.rgb = mix(c.rgb, vec3(1.0), edge * 0.6);
    finalColor = c;
    if (finalColor.a <= 0.0) discard;
}
