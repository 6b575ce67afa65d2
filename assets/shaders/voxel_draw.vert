#version 430 core
// Draws instance i as the cube mesh placed by voxel record i (28 packed floats, the layout kernel CSMain
// writes): position, Euler rotation in degrees (Z, then X, then Y, left-handed), scale and colour. Records whose
// layout carries the rotation as a quaternion get INSTANCE_QUATERNION defined by the renderer.
// The mesh comes welded (one vertex per corner) and face normals are rebuilt per pixel, because on a
// software rasteriser the vertex stage is the bottleneck: 8 corners per cube instead of 24. The record
// fields arrive as instanced attributes sourced from the voxel buffer itself (no copy), which a software
// vertex stage fetches far faster than storage-buffer loads.

layout(location = 0) in vec3 vertexPosition;
// Per instance, straight from the voxel buffer (stride 112), the kernel's packed draw buffer (stride 52) or a box batch (stride 48):
// position, rotation, scale, colour.
layout(location = 1) in vec3 instancePosition;
layout(location = 2) in vec3 instanceRotation;
layout(location = 3) in vec3 instanceScale;
layout(location = 4) in vec3 instanceColor;
// Packed cubes only: the face bits of PackedCube as a float (1 << k open, 1 << (k + 6) unsealed, for the faces
// -X, +X, -Y, +Y, -Z, +Z in the cube's own axes). Read only while sealedFaces is 1.
layout(location = 5) in float instanceFaces;

// Row-vector matrices uploaded as they are read as their transpose, so M * v here is v * M there.
uniform mat4 viewProjection;
// 1 when the mesh is the three-face corner: it is mirrored per cube so its faces look at the camera.
uniform int mirror;
// 1 when the mesh is the three-face corner and instanceFaces is fed: a face with neither bit, sealed by a neighbour
// that moves as one with the cube, is left out by moving its far corner (the one only that face uses, +h on its
// own axis and -h on the others) onto the corner all three faces share. Both its triangles lose their area and the
// rasteriser drops them at setup, which is most of a software rasteriser's cost per triangle.
uniform int sealedFaces;
uniform vec3 cameraPosition;
// Cubes covering fewer pixels than this are voxel_dot's (0: every cube is drawn here).
uniform float dotBelow;
uniform float pixelsPerUnit;

out vec3 fragWorldPos;
flat out vec3 fragColor;
out vec3 fragLocal;

#ifdef INSTANCE_QUATERNION
// instanceRotation holds a unit quaternion's xyz, w >= 0 implied: q v q* as two cross products, no trigonometry.
vec3 rotateInstance(vec3 v, vec3 q)
{
    vec3 t = 2.0 * cross(q, v);
    return v + sqrt(max(0.0, 1.0 - dot(q, q))) * t + cross(q, t);
}

vec3 unrotateInstance(vec3 v, vec3 q)
{
    vec3 t = 2.0 * cross(q, v);
    return v - sqrt(max(0.0, 1.0 - dot(q, q))) * t + cross(q, t);
}
#else
// Same as rotating by MathUtil.Euler(x, y, z): roll about Z, then pitch about X, then yaw about Y.
vec3 rotateInstance(vec3 v, vec3 degrees)
{
    vec3 r = radians(degrees);
    vec3 c = cos(r);
    vec3 s = sin(r);
    v = vec3(v.x * c.z - v.y * s.z, v.x * s.z + v.y * c.z, v.z);
    v = vec3(v.x, v.y * c.x - v.z * s.x, v.y * s.x + v.z * c.x);
    v = vec3(v.x * c.y + v.z * s.y, v.y, -v.x * s.y + v.z * c.y);
    return v;
}

vec3 unrotateInstance(vec3 v, vec3 degrees)
{
    vec3 r = radians(degrees);
    vec3 c = cos(r);
    vec3 s = sin(r);
    v = vec3(v.x * c.y - v.z * s.y, v.y, v.x * s.y + v.z * c.y);
    v = vec3(v.x, v.y * c.x + v.z * s.x, -v.y * s.x + v.z * c.x);
    v = vec3(v.x * c.z + v.y * s.z, -v.x * s.z + v.y * c.z, v.z);
    return v;
}
#endif

void main()
{
    if (dotBelow > 0.0)
    {
        vec3 size = abs(instanceScale);
        float distance = max(length(cameraPosition - instancePosition), 1e-4);
        // A sliver of overlap with voxel_dot's test: a cube at the threshold is drawn twice rather than not at all.
        if (max(size.x, max(size.y, size.z)) * pixelsPerUnit / distance < dotBelow * 0.98)
        {
            fragWorldPos = vec3(0.0);
            fragColor = vec3(0.0);
            fragLocal = vec3(0.0);
            gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
            return;
        }
    }
    vec3 local = vertexPosition;
    if (mirror == 1)
    {
        // The camera in the cube's own axes: on whichever side of each axis it is, that face is the one to show.
        vec3 eye = unrotateInstance(cameraPosition - instancePosition, instanceRotation);
        vec3 side = vec3(eye.x < 0.0 ? -1.0 : 1.0, eye.y < 0.0 ? -1.0 : 1.0, eye.z < 0.0 ? -1.0 : 1.0);
        bvec3 tip = greaterThan(local, vec3(0.0));
        if (sealedFaces == 1 && int(tip.x) + int(tip.y) + int(tip.z) == 1)
        {
            int axis = tip.x ? 0 : tip.y ? 1 : 2;
            int bit = 1 << (axis * 2 + (side[axis] > 0.0 ? 1 : 0));
            int faces = int(instanceFaces + 0.5);
            if (((faces | (faces >> 6)) & bit) == 0) local = abs(local);
        }
        local *= side;
    }
    vec3 world = rotateInstance(local * instanceScale, instanceRotation) + instancePosition;
    fragWorldPos = world;
    fragColor = instanceColor;
    fragLocal = local;
    gl_Position = viewProjection * vec4(world, 1.0);
}
