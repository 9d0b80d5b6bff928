#version 330

// Puts the 3D picture (drawn at the render scale) on the screen, optionally smoothing its edges: where the
// neighbourhood's brightness varies, a few samples are blended along the edge's direction. Cheap enough for a
// software renderer, which pays double for multisampling.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texel;        // one pixel of the picture, in texture coordinates
uniform float smoothing;   // 0 copies

out vec4 finalColor;

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec2 uv = fragTexCoord;
    if (smoothing < 0.5) { finalColor = vec4(texture(texture0, uv).rgb, 1.0); return; }
    // The pixel itself filtered (the picture may be stretched), its neighbours read texel by texel, unfiltered:
    // most pixels stop after these five reads.
    vec3 mid = texture(texture0, uv).rgb;
    ivec2 size = textureSize(texture0, 0);
    ivec2 p = clamp(ivec2(uv * vec2(size)), ivec2(1), size - 2);
    float lm = luma(mid);
    float l1 = luma(texelFetch(texture0, p + ivec2(-1, -1), 0).rgb);
    float l2 = luma(texelFetch(texture0, p + ivec2(1, -1), 0).rgb);
    float l3 = luma(texelFetch(texture0, p + ivec2(-1, 1), 0).rgb);
    float l4 = luma(texelFetch(texture0, p + ivec2(1, 1), 0).rgb);
    float lo = min(lm, min(min(l1, l2), min(l3, l4)));
    float hi = max(lm, max(max(l1, l2), max(l3, l4)));
    // Flat areas (most of the screen) keep their pixel.
    if (hi - lo < max(0.04, hi * 0.15)) { finalColor = vec4(mid, 1.0); return; }
    vec2 dir = vec2((l3 + l4) - (l1 + l2), (l1 + l3) - (l2 + l4));
    float bias = max((l1 + l2 + l3 + l4) * 0.03, 0.008);
    float k = 1.0 / (min(abs(dir.x), abs(dir.y)) + bias);
    dir = clamp(dir * k, vec2(-6.0), vec2(6.0)) * texel;
    vec3 near = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
    vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lw = luma(wide);
    finalColor = vec4((lw < lo || lw > hi) ? near : wide, 1.0);
}
