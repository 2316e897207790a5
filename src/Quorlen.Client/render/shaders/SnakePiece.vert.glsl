#version 330

// The flat pieces on a snake's head (eyes, charm). Their meshes stack discs along the local up axis:
// each layer 0.01 above the one below picks its colour, and a disc's centre is raised a little more
// (up to 0.004), which the fragment stage turns into a soft dome shade.

in vec3 vertexPosition;

uniform mat4 mvp;

out float vLayer;
out float vShade;

void main()
{
    float height = vertexPosition.y * 100.0;
    float layer = floor(height + 0.05);
    vLayer = layer;
    vShade = clamp((height - layer) / 0.4, 0.0, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
