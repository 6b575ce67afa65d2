#version 430 core
// The colour voxel_dot.vert worked out for the whole cube.

flat in vec3 dotColor;

out vec4 finalColor;

void main()
{
    finalColor = vec4(dotColor, 1.0);
}
