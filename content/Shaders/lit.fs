#version 330

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

// One sun, a sky/ground ambient and distance fog: a bright, soft low-poly look.
uniform vec3 lightDir;      // direction the light travels (world, raylib frame)
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;      // start, end (metres); end <= start turns fog off
uniform float unlit;
uniform float emission;
uniform vec2 texOffset;
uniform vec2 texScale;

out vec4 finalColor;

void main()
{
    vec4 tex = texture(texture0, fragTexCoord * texScale + texOffset);
    vec4 base = tex * colDiffuse * fragColor;
    vec3 color;
    if (unlit > 0.5)
    {
        color = base.rgb;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 toLight = normalize(-lightDir);
        float ndl = dot(n, toLight);
        // Wrapped diffuse keeps shadowed sides readable instead of black.
        float diff = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
        float hemi = n.y * 0.5 + 0.5;
        vec3 amb = ambientColor * mix(0.75, 1.15, hemi);
        vec3 v = normalize(viewPos - fragPosition);
        float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.18;
        vec3 h = normalize(toLight + v);
        float specular = pow(max(dot(n, h), 0.0), 32.0) * 0.12 * step(0.0, ndl);
        // Tuned so a sunlit top face of a colour shows that colour, not a washed-out one.
        color = base.rgb * (amb * 0.6 + lightColor * diff * 0.7) + lightColor * (specular + rim);
    }
    color += base.rgb * emission;
    if (fogRange.y > fogRange.x)
    {
        float d = length(viewPos - fragPosition);
        float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
        color = mix(color, fogColor, f * f);
    }
    finalColor = vec4(color, base.a);
}
