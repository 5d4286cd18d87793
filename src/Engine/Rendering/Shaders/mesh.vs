#version 330

// Meshes: the material's colour (and the renderer's tint) is folded into the vertex colour here, once per
// vertex, so the fragment stage does one multiply less for every pixel.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform vec4 colDiffuse;

out vec2 fragTexCoord;
out vec4 fragColor;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor * colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
