#version 430 core
// Draws instance i as the cube mesh placed by voxel record i (28 packed floats, the layout kernel CSMain
// writes): position, Euler rotation in degrees (Z, then X, then Y, left-handed), scale and colour.

layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec3 vertexNormal;

layout(std430, binding = 0) readonly buffer voxelBuffer { float voxels[]; };

// Row-vector matrices uploaded as they are read as their transpose, so M * v here is v * M there.
uniform mat4 viewProjection;

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec3 fragColor;
out vec3 fragLocal;
flat out vec3 fragLocalNormal;

vec3 load3(int o) { return vec3(voxels[o], voxels[o + 1], voxels[o + 2]); }

// Same as rotating by MathUtil.Euler(x, y, z): roll about Z, then pitch about X, then yaw about Y.
vec3 rotateEuler(vec3 v, vec3 degrees)
{
    vec3 r = radians(degrees);
    vec3 c = cos(r);
    vec3 s = sin(r);
    v = vec3(v.x * c.z - v.y * s.z, v.x * s.z + v.y * c.z, v.z);
    v = vec3(v.x, v.y * c.x - v.z * s.x, v.y * s.x + v.z * c.x);
    v = vec3(v.x * c.y + v.z * s.y, v.y, -v.x * s.y + v.z * c.y);
    return v;
}

void main()
{
    int o = gl_InstanceID * 28;
    if (gl_InstanceID >= voxels.length() / 28)
    {
        gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
        return;
    }
    vec3 position = load3(o + 3);
    vec3 rotation = load3(o + 6);
    vec3 scale = load3(o + 9);
    vec3 world = rotateEuler(vertexPosition * scale, rotation) + position;
    fragWorldPos = world;
    fragNormal = rotateEuler(vertexNormal, rotation);
    fragColor = load3(o + 12);
    fragLocal = vertexPosition;
    fragLocalNormal = vertexNormal;
    gl_Position = viewProjection * vec4(world, 1.0);
}
