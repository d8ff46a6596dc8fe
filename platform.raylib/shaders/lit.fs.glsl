#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in float fragFlash;            // 0..1 wash toward white

uniform vec4 colDiffuse;
uniform vec3 lightDirection;   // direction the light travels
uniform vec3 lightColor;       // colour times intensity
uniform vec3 ambient;
uniform vec3 viewPosition;
// LOOK is defined when the program is built: 0 matte, 1 mirror, 2 unlit. One program per look, so
// a pixel only pays for its own look (a software renderer runs every branch of a runtime choice).
#ifndef LOOK
#define LOOK 0
#endif
uniform vec3 skyColor;         // the background, for what mirrors reflect above the horizon

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(viewPosition - fragPosition);
    // Shapes are drawn without face culling, so light the side that faces the eye.
    if (dot(n, toEye) < 0.0) n = -n;
    vec3 toLight = normalize(-lightDirection);
    float diffuse = max(dot(n, toLight), 0.0);
    vec3 base = colDiffuse.rgb * fragColor.rgb;
    vec3 color;
#if LOOK == 2
    color = base;
#elif LOOK == 1
    {
        // A mirror: no real reflection, but a fake surrounding it reflects along the mirrored view
        // ray (bright sky above the horizon, a darker floor tone below, a crisp line between),
        // diagonal sheen bands fixed in the world, a sharp highlight and a dark rim edge-on.
        vec3 r = reflect(-toEye, n);
        vec3 sky = mix(skyColor * 0.9 + 0.15, vec3(0.97, 0.99, 1.0), smoothstep(0.0, 0.5, r.y));
        vec3 floorTone = mix(vec3(0.58, 0.64, 0.70), vec3(0.40, 0.46, 0.53), smoothstep(0.0, -0.5, r.y));
        vec3 env = mix(floorTone, sky, smoothstep(-0.015, 0.015, r.y));
        float band = fract(dot(fragPosition, vec3(0.55, 0.8, 0.3)) * 0.45);
        float sheen = smoothstep(0.0, 0.04, band) * (1.0 - smoothstep(0.10, 0.14, band))
                    + 0.5 * smoothstep(0.22, 0.24, band) * (1.0 - smoothstep(0.26, 0.28, band));
        vec3 tint = mix(base, vec3(0.80, 0.90, 1.00), 0.6);
        vec3 rl = reflect(-toLight, n);
        float highlight = pow(max(dot(rl, toEye), 0.0), 48.0);
        float facing = abs(dot(n, toEye));
        float rim = smoothstep(0.0, 0.35, facing);
        color = env * tint * (0.85 + 0.2 * diffuse) + vec3(0.35) * sheen + lightColor * highlight;
        color = mix(vec3(0.25, 0.35, 0.5), color, rim);
    }
#else
    color = base * (ambient + lightColor * diffuse);
#endif
    color = mix(color, vec3(1.0), clamp(fragFlash, 0.0, 1.0));
    finalColor = vec4(color, colDiffuse.a * fragColor.a);
}
