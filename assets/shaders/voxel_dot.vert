#version 430 core
// Draws instance i as one flat-coloured point when its cube covers fewer than dotBelow pixels on screen (the
// layout of voxel_draw.vert; bigger cubes are moved off screen here and drawn as faces by voxel_draw). A cube a
// pixel or two across shows no faces or rims anyway, and a software rasteriser pays per primitive: one point
// instead of six small triangles. The colour is the open faces (no neighbour there) the camera sees, lit as
// voxel_draw.frag lights them and mixed by how much of each the camera sees, so the monster's surfaces keep their
// shading from afar. A cube none of whose open faces looks at the camera is lit by its unsealed faces (shut by a
// neighbour that can part from it) instead, and is not drawn when none of those looks at the camera either.

layout(location = 1) in vec3 instancePosition;
layout(location = 2) in vec3 instanceRotation;
layout(location = 3) in vec3 instanceScale;
layout(location = 4) in vec3 instanceColor;
// Bit 1 << k for each open face −X, +X, −Y, +Y, −Z, +Z (all six for a loose cube), 1 << (k + 6) for each
// unsealed one, as a float.
layout(location = 5) in float instanceFaces;

uniform mat4 viewProjection;
uniform vec3 cameraPosition;
// Pixels per world unit at distance one (half the view height over the tangent of half the vertical field of view).
uniform float pixelsPerUnit;
uniform float dotBelow;
uniform vec4 tint;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform float lightWrap;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform float rimStrength;

flat out vec3 dotColor;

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

vec3 shade(vec3 n)
{
    float diffuse = max((dot(n, -lightDirection) + lightWrap) / (1.0 + lightWrap), 0.0);
    return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * diffuse;
}

bool open(int faces, int axis, float facing)
{
    return (faces & (1 << (axis * 2 + (facing > 0.0 ? 1 : 0)))) != 0;
}

// 1 on each axis whose face towards the camera is among the six bits of faces.
vec3 seen(int faces, vec3 facing)
{
    return vec3(open(faces, 0, facing.x) ? 1.0 : 0.0, open(faces, 1, facing.y) ? 1.0 : 0.0, open(faces, 2, facing.z) ? 1.0 : 0.0);
}

void hide()
{
    gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
    gl_PointSize = 1.0;
    dotColor = vec3(0.0);
}

void main()
{
    vec3 size = abs(instanceScale);
    vec3 toEye = cameraPosition - instancePosition;
    float distance = max(length(toEye), 1e-4);
    // The same expression as voxel_draw.vert's, so each cube is drawn one way or the other.
    float pixels = max(size.x, max(size.y, size.z)) * pixelsPerUnit / distance;
    if (pixels >= dotBelow || pixels == 0.0)
    {
        hide();
        return;
    }
    mat3 r = rotationMatrix(instanceRotation);
    vec3 view = toEye / distance;
    // A face is seen in proportion to its area times the cosine between its normal and the view.
    vec3 facing = vec3(dot(r[0], view), dot(r[1], view), dot(r[2], view));
    int faces = int(instanceFaces + 0.5);
    vec3 area = abs(facing) * vec3(size.y * size.z, size.x * size.z, size.x * size.y);
    vec3 weight = seen(faces, facing) * area;
    // A cube with no open face towards the camera still shows where a neighbour that can part has moved away:
    // it takes the light of those faces, so a bent joint keeps its shell closed.
    if (weight.x + weight.y + weight.z <= 0.0) weight = seen(faces >> 6, facing) * area;
    if (weight.x + weight.y + weight.z <= 0.0)
    {
        hide();
        return;
    }
    vec3 light = weight.x * shade(r[0] * sign(facing.x)) + weight.y * shade(r[1] * sign(facing.y)) + weight.z * shade(r[2] * sign(facing.z));
    // The rims darken about a quarter of each face.
    vec3 color = instanceColor * tint.rgb * light / max(weight.x + weight.y + weight.z, 1e-6) * (1.0 - 0.25 * rimStrength);
    if (fogParams.z > 0.5)
        color = mix(color, fogColor, clamp((distance - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0));
    dotColor = color;
    gl_Position = viewProjection * vec4(instancePosition, 1.0);
    // A turned cube's outline is wider than its edge; a little larger keeps the shell closed.
    gl_PointSize = max(pixels * 1.2, 1.0);
}
