#version 330
in vec3 fragPosition;
in vec3 fragNormal;

uniform vec4 colDiffuse;
uniform vec3 lightDirection;   // direction the light travels
uniform vec3 lightColor;       // colour times intensity
uniform vec3 ambient;
uniform vec3 viewPosition;
uniform int look;              // 0 matte, 1 mirror, 2 unlit
uniform float flash;           // 0..1 wash toward white

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(viewPosition - fragPosition);
    // Shapes are drawn without face culling, so light the side that faces the eye.
    if (dot(n, toEye) < 0.0) n = -n;
    vec3 toLight = normalize(-lightDirection);
    float diffuse = max(dot(n, toLight), 0.0);
    vec3 base = colDiffuse.rgb;
    vec3 color;
    if (look == 2) {
        color = base;
    } else if (look == 1) {
        // A mirror: bright and bluish, a sharp highlight and a dark rim where it is seen edge-on.
        vec3 tint = mix(base, vec3(0.80, 0.90, 1.00), 0.6);
        vec3 r = reflect(-toLight, n);
        float spec = pow(max(dot(r, toEye), 0.0), 48.0);
        float facing = abs(dot(n, toEye));
        float rim = smoothstep(0.0, 0.35, facing);
        color = tint * (0.75 + 0.35 * diffuse) + lightColor * spec;
        color = mix(vec3(0.25, 0.35, 0.5), color, rim);
    } else {
        color = base * (ambient + lightColor * diffuse);
    }
    color = mix(color, vec3(1.0), clamp(flash, 0.0, 1.0));
    finalColor = vec4(color, colDiffuse.a);
}
