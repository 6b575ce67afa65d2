#version 430 core
// Ray-casts the cube of a voxel_point.vert sprite: the pixel's view ray against the rotated box, the face hit
// lit and rimmed as voxel_draw.frag does, and its depth written so cubes and meshes still sort per pixel.

flat in vec3 cubeCenter;
flat in vec3 cubeHalf;
flat in vec3 axisX;
flat in vec3 axisY;
flat in vec3 axisZ;
flat in vec3 fragColor;

uniform mat4 viewProjection;
uniform mat4 inverseViewProjection;
uniform vec2 viewport;
uniform vec4 tint;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform float lightWrap;
uniform vec3 cameraPosition;
uniform vec3 fogColor;
uniform vec3 fogParams;
uniform float rimStrength;

out vec4 finalColor;

void main()
{
    vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
    vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - cameraPosition);
    mat3 toLocal = transpose(mat3(axisX, axisY, axisZ));
    vec3 o = toLocal * (cameraPosition - cubeCenter);
    vec3 d = toLocal * dir;
    vec3 inv = 1.0 / d;
    vec3 t1 = (-cubeHalf - o) * inv;
    vec3 t2 = (cubeHalf - o) * inv;
    vec3 tn = min(t1, t2);
    vec3 tf = max(t1, t2);
    float tNear = max(max(tn.x, tn.y), tn.z);
    float tFar = min(min(tf.x, tf.y), tf.z);
    if (tFar < max(tNear, 0.0)) discard;

    vec3 localNormal = tNear == tn.x ? vec3(-sign(d.x), 0.0, 0.0) : tNear == tn.y ? vec3(0.0, -sign(d.y), 0.0) : vec3(0.0, 0.0, -sign(d.z));
    vec3 hitLocal = o + d * tNear;
    vec3 world = cameraPosition + dir * tNear;
    vec4 clip = viewProjection * vec4(world, 1.0);
    gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;

    vec3 n = mat3(axisX, axisY, axisZ) * localNormal;
    float ndl = dot(n, -lightDirection);
    float diffuse = max((ndl + lightWrap) / (1.0 + lightWrap), 0.0);
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 color = fragColor * tint.rgb * (ambient + lightColor * diffuse);

    vec3 unit = hitLocal / max(cubeHalf * 2.0, vec3(1e-6));
    vec3 a = abs(unit) * (vec3(1.0) - abs(localNormal));
    float edge = max(a.x, max(a.y, a.z));
    color *= 1.0 - rimStrength * smoothstep(0.42, 0.5, edge);

    if (fogParams.z > 0.5)
    {
        float f = clamp((distance(world, cameraPosition) - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, 1.0);
}
