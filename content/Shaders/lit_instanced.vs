#version 330

// The lit vertex stage for many copies of one mesh in one draw: each copy brings its model matrix and colour.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceModel;
in vec4 instanceColor;

uniform mat4 viewProj;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor * instanceColor;
    fragNormal = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
    gl_Position = viewProj * world;
}
