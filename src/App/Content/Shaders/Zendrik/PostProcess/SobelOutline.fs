#version 330
// Edge outline: the Sobel operator on luminance, sampled on a grid of _ResX by _ResY cells
// across the picture; edges are drawn in _Outline (its alpha is the outline's opacity).
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform float _ResX;
uniform float _ResY;
uniform vec4 _Outline;
out vec4 finalColor;

float luma(vec2 uv)
{
    return dot(texture(texture0, uv).rgb, vec3(0.2126, 0.7152, 0.0722));
}

void main()
{
    vec2 d = vec2(1.0 / max(_ResX, 1.0), 1.0 / max(_ResY, 1.0));
    float tl = luma(fragTexCoord + vec2(-d.x,  d.y));
    float t  = luma(fragTexCoord + vec2( 0.0,  d.y));
    float tr = luma(fragTexCoord + vec2( d.x,  d.y));
    float l  = luma(fragTexCoord + vec2(-d.x,  0.0));
    float r  = luma(fragTexCoord + vec2( d.x,  0.0));
    float bl = luma(fragTexCoord + vec2(-d.x, -d.y));
    float b  = luma(fragTexCoord + vec2( 0.0, -d.y));
    float br = luma(fragTexCoord + vec2( d.x, -d.y));
    float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
    float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
    float edge = smoothstep(0.12, 0.35, sqrt(gx * gx + gy * gy));
    vec3 c = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(mix(c, _Outline.rgb, edge * _Outline.a), 1.0);
}
