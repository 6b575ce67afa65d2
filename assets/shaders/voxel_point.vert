#version 430 core
// Draws instance i as one point sprite covering the cube placed by its record (the layout of voxel_draw.vert);
// voxel_point.frag ray-casts the cube inside it. On a software rasteriser the vertex stage runs on one thread,
// so one vertex and one quad per cube instead of seven vertices and six triangles is the saving.

layout(location = 1) in vec3 instancePosition;
layout(location = 2) in vec3 instanceRotation;
layout(location = 3) in vec3 instanceScale;
layout(location = 4) in vec3 instanceColor;

uniform mat4 viewProjection;
uniform vec3 cameraPosition;
// Pixels per world unit at distance one (half the view height over the tangent of half the vertical field of view).
uniform float pixelsPerUnit;

flat out vec3 cubeCenter;
flat out vec3 cubeHalf;
flat out vec3 axisX;
flat out vec3 axisY;
flat out vec3 axisZ;
flat out vec3 fragColor;

#ifdef INSTANCE_QUATERNION
// Columns of the rotation by the unit quaternion whose xyz is q (w >= 0 implied).
mat3 rotationMatrix(vec3 q)
{
    float w = sqrt(max(0.0, 1.0 - dot(q, q)));
    vec3 q2 = 2.0 * q;
    vec3 d = q * q2;
    vec3 wq = w * q2;
    float xy = q.x * q2.y, xz = q.x * q2.z, yz = q.y * q2.z;
    return mat3(1.0 - d.y - d.z, xy + wq.z, xz - wq.y,
                xy - wq.z, 1.0 - d.x - d.z, yz + wq.x,
                xz + wq.y, yz - wq.x, 1.0 - d.x - d.y);
}
#else
// Columns of the rotation MathUtil.Euler(x, y, z) makes: roll about Z, then pitch about X, then yaw about Y.
mat3 rotationMatrix(vec3 degrees)
{
    vec3 r = radians(degrees);
    vec3 c = cos(r);
    vec3 s = sin(r);
    mat3 rz = mat3(c.z, s.z, 0.0, -s.z, c.z, 0.0, 0.0, 0.0, 1.0);
    mat3 rx = mat3(1.0, 0.0, 0.0, 0.0, c.x, s.x, 0.0, -s.x, c.x);
    mat3 ry = mat3(c.y, 0.0, -s.y, 0.0, 1.0, 0.0, s.y, 0.0, c.y);
    return ry * rx * rz;
}
#endif

void main()
{
    mat3 r = rotationMatrix(instanceRotation);
    axisX = r[0];
    axisY = r[1];
    axisZ = r[2];
    cubeCenter = instancePosition;
    cubeHalf = abs(instanceScale) * 0.5;
    fragColor = instanceColor;
    gl_Position = viewProjection * vec4(instancePosition, 1.0);
    float radius = length(cubeHalf);
    float distance = max(length(instancePosition - cameraPosition) - radius, 0.05);
    // The bounding sphere's size on screen, with room for the stretch of off-centre spheres; 0 hides a retired cube.
    gl_PointSize = radius == 0.0 ? 0.0 : clamp(2.4 * radius * pixelsPerUnit / distance + 2.0, 1.0, 255.0);
}
