#version 330

// Snake body in world coordinates: the backbone texels are world points, so the object's model matrix
// is left out and only view and projection apply.

//#include SnakeBody.common.glsl

uniform mat4 matView;
uniform mat4 matProjection;

void main()
{
    vec3 world;
    if (!bendRing(world))
    {
        gl_Position = kGone;
        return;
    }
    gl_Position = matProjection * matView * vec4(world, 1.0);
}
