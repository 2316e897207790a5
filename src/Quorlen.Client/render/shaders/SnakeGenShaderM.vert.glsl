#version 330

// Snake body for an object whose model matrix is applied: the bent world position is taken back into
// the object's own frame (the inverse of matModel), then mvp carries it to the screen. The result is
// the same picture as the world variant, whatever the head's position, rotation or scale.

//#include SnakeBody.common.glsl

uniform mat4 mvp;
uniform mat4 matModel;

void main()
{
    vec3 world;
    if (!bendRing(world))
    {
        gl_Position = kGone;
        return;
    }
    vec4 local = inverse(matModel) * vec4(world, 1.0);
    gl_Position = mvp * local;
}
