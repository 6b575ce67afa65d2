#version 430 core
// Lit like the scene's meshes (wrapped sun, sky/ground ambient, linear fog), with a thin darker rim on
// each face so neighbouring cubes of one colour still read as separate cubes.

in vec3 fragWorldPos;
flat in vec3 fragColor;
in vec3 fragLocal;

uniform vec4 tint;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform float lightWrap;
uniform vec3 cameraPosition;
uniform vec3 fogColor;
// start, end, enabled
uniform vec3 fogParams;
uniform float rimStrength;

out vec4 finalColor;

void main()
{
    // Flat face normal from the triangle's plane; a visible face of a convex cube faces the camera.
    vec3 n = normalize(cross(dFdx(fragWorldPos), dFdy(fragWorldPos)));
    if (dot(n, cameraPosition - fragWorldPos) < 0.0) n = -n;
    float ndl = dot(n, -lightDirection);
    float diffuse = max((ndl + lightWrap) / (1.0 + lightWrap), 0.0);
    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
    vec3 albedo = fragColor * tint.rgb;
    vec3 color = albedo * (ambient + lightColor * diffuse);

    // Distance to the face's edge in the cube's own unit space, ignoring the axis the face looks along.
    vec3 localNormal = normalize(cross(dFdx(fragLocal), dFdy(fragLocal)));
    vec3 a = abs(fragLocal) * (vec3(1.0) - abs(localNormal));
    float edge = max(a.x, max(a.y, a.z));
    color *= 1.0 - rimStrength * smoothstep(0.42, 0.5, edge);

    if (fogParams.z > 0.5)
    {
        float f = clamp((distance(fragWorldPos, cameraPosition) - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
        color = mix(color, fogColor, f);
    }
    finalColor = vec4(color, 1.0);
}
