#version 330

// Meshes: the main texture times the vertex colour, which already carries the material colour and tint.
// The colour is written premultiplied by its alpha (the pass says so), and blended as such.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    finalColor = vec4(c.rgb * c.a, c.a);
}
