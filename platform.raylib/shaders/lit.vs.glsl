#version 330
// World-space lighting: positions and normals go to the fragment stage in world units.
in vec3 vertexPosition;
in vec3 vertexNormal;
// Shapes are drawn in batches: each vertex brings its shape's colour, and its hit flash as the first texture coordinate.
in vec4 vertexColor;
in vec2 vertexTexCoord;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragColor;
out float fragFlash;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    fragFlash = vertexTexCoord.x;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
