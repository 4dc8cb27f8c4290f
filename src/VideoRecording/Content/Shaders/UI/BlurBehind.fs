#version 330
// Blur-behind backdrop: the frame drawn so far, blurred (the renderer puts it in _GrabTex), at
// this pixel's place on the screen, tinted with _Color (its alpha is how much of the tint shows).
// The vertex colour's alpha over _Color's carries the fade of the card's group.
in vec2 uv;
in vec4 tint;
flat in vec2 extra;
uniform sampler2D _MainTex;
uniform sampler2D _GrabTex;
uniform vec2 _ScreenSize;
uniform vec4 _Color;
uniform float _Radius;
out vec4 finalColor;

void main()
{
    vec3 behind = texture(_GrabTex, gl_FragCoord.xy / max(_ScreenSize, vec2(1.0))).rgb;
    float fade = _Color.a > 0.0 ? clamp(tint.a / _Color.a, 0.0, 1.0) : tint.a;
    finalColor = vec4(mix(behind, _Color.rgb, _Color.a), fade);
    if (finalColor.a <= 0.0) discard;
}
