#version 430 core
// kernel CSMain
//
// One thread per voxel record. The C# twin is src/Cubefall.Game/Voxel/VoxelKernel.cs: keep both in step
// (a differential test compares them). Records are tightly packed floats: Voxel 28, BulletInfo 10,
// BulletStatus 4; std430 would pad vec3 members, so the buffers are read as float arrays.

layout(local_size_x = 64, local_size_y = 1, local_size_z = 1) in;

const int VOXEL_FLOATS = 28;
const int BULLET_FLOATS = 10;
const int STATUS_FLOATS = 4;
const int MAX_SLOTS = 32;
const int RING_DEPTH = 4;
const int BLAST_WORDS = 12;

const float GRAVITY = -9.81 * 1.5;
const float AIR_DAMPING = 0.4;
const float RESTITUTION = 0.35;
const float GROUND_FRICTION = 5.0;
const float REST_SPEED = 1.0;
const float SETTLE_SPEED = 0.05;
const float LIFETIME = 6.0;
const float SHRINK_TIME = 2.0;

layout(std430) buffer voxelBuffer { float voxels[]; };
layout(std430) readonly buffer bulletBuffer { float bullets[]; };
layout(std430) buffer bulletStatusBuffer { float statuses[]; };
layout(std430) readonly buffer boneBrokeBuffer { vec4 boneBroke[]; };
layout(std430) readonly buffer boneMatrices { mat4 boneMatrix[]; };
layout(std430) readonly buffer boneRotations { vec4 boneRotation[]; };
// Kernel-owned (the program allocates it): a strike seen in one dispatch is applied by the next, so the
// CPU clearing a status right after its read-back cannot lose the blast. Ring of four, indexed by dispatch.
// Words: prev xyz, pos xyz, radius, force, flag, stamp, bits of (1 - t) folded with atomicMax, unused.
layout(std430) buffer voxelBlastState { uint blast[MAX_SLOTS * RING_DEPTH * BLAST_WORDS]; };

// Optional compaction (when "compact" is 1): the cubes worth drawing — detached ones not yet shrunk away and
// attached ones with an open face or an attached neighbour that can part from them — are appended to drawRecords
// (position, rotation as a unit quaternion's xyz with w >= 0 implied, scale, colour, and the face bits as a float:
// 1 << k for the open faces among the neighbour directions k of voxelNeighbours, all six for a loose cube, and
// 1 << (k + 6) for faces shut by an attached neighbour that can part from the cube: 13 floats) and counted in
// drawArgs[1], the indirect draw's instance count, which the caller zeroes before each dispatch.
// A face is open when the grid neighbour on that side is missing or had come loose by the previous dispatch;
// a shut face is sealed (neither bit) only when the link is rigid and the previous dispatch drew the neighbour.
// detachedFlags holds two halves (FLAG_HIDDEN, FLAG_LOOSE or FLAG_SHOWN per voxel), one written and the other
// read, swapped every dispatch, so no thread reads what another thread of the same dispatch writes. A neighbour
// link is -1 for none, else the record index with LINK_RIGID set when both cubes are skinned wholly to the same
// bone and so never part.
layout(std430) readonly buffer voxelNeighbours { int neighbours[]; };
const int LINK_RIGID = 0x40000000;
const int LINK_INDEX = LINK_RIGID - 1;
const uint FLAG_HIDDEN = 0u;
const uint FLAG_LOOSE = 1u;
const uint FLAG_SHOWN = 2u;
layout(std430) buffer voxelDetachedFlags { uint detachedFlags[]; };
layout(std430) buffer voxelDrawArgs { uint drawArgs[]; };
layout(std430) writeonly buffer voxelDrawBuffer { float drawRecords[]; };
uniform int compact;

// The bones' rotations as packed quaternions, worked out once per work group for the attached cubes it packs;
// bones past the table convert per cube.
const int SHARED_BONES = 256;
shared vec3 boneQuaternion[SHARED_BONES];

uniform vec4 voxelScale;
uniform vec4 bodyScale;
uniform vec4 bodyPosition;
uniform float deltaTime;
uniform int maxBulletCount;
// Set by the program before every dispatch: how many dispatches it made before this one.
uniform int dispatchIndex;

vec3 load3(int o) { return vec3(voxels[o], voxels[o + 1], voxels[o + 2]); }
vec4 load4(int o) { return vec4(voxels[o], voxels[o + 1], voxels[o + 2], voxels[o + 3]); }
void store3(int o, vec3 v) { voxels[o] = v.x; voxels[o + 1] = v.y; voxels[o + 2] = v.z; }
vec3 bullet3(int o) { return vec3(bullets[o], bullets[o + 1], bullets[o + 2]); }
vec3 blast3(int o) { return vec3(uintBitsToFloat(blast[o]), uintBitsToFloat(blast[o + 1]), uintBitsToFloat(blast[o + 2])); }
int ringIndex(int d) { return d & (RING_DEPTH - 1); }
int blastBase(int ring, int slot) { return (ring * MAX_SLOTS + slot) * BLAST_WORDS; }

uint hash(uint x)
{
    uint state = x * 747796405u + 2891336453u;
    uint word = ((state >> ((state >> 28u) + 4u)) ^ state) * 277803737u;
    return (word >> 22u) ^ word;
}

vec3 jitter(int index, uint stream)
{
    uint h = hash(uint(index) * 3u + stream * 0x9E3779B9u);
    uint h2 = hash(h);
    return vec3(float(h & 0xFFFFu) / 32767.5 - 1.0, float(h >> 16u) / 32767.5 - 1.0, float(h2 & 0xFFFFu) / 32767.5 - 1.0);
}

float wrap360(float degrees)
{
    float r = degrees - 360.0 * floor(degrees / 360.0);
    return r >= 360.0 ? 0.0 : r;
}

// MathUtil.CompactRotation(MathUtil.Euler(degrees)): roll Z, pitch X, yaw Y as one quaternion, sign chosen so w >= 0.
vec3 packedRotation(vec3 degrees)
{
    vec3 h = radians(degrees) * 0.5;
    vec3 c = cos(h);
    vec3 s = sin(h);
    vec4 q = vec4(
        c.y * s.x * c.z + s.y * c.x * s.z,
        s.y * c.x * c.z - c.y * s.x * s.z,
        c.y * c.x * s.z - s.y * s.x * c.z,
        c.y * c.x * c.z + s.y * s.x * s.z);
    q = normalize(q);
    return q.w < 0.0 ? -q.xyz : q.xyz;
}

vec3 effectiveScale(vec3 recordScale)
{
    vec3 bs = bodyScale.xyz == vec3(0.0) ? vec3(1.0) : bodyScale.xyz;
    return voxelScale.xyz == vec3(0.0) ? recordScale : voxelScale.xyz * bs;
}

void detach(int o, vec3 velocity)
{
    voxels[o + 26] = 1.0;
    voxels[o + 27] = 0.0;
    store3(o + 15, velocity);
}

bool recentlyStruck(int slot, vec3 pos, vec3 prev)
{
    for (int back = 1; back <= 2; back++)
    {
        int b = blastBase(ringIndex(dispatchIndex - back), slot);
        if (blast[b + 8] == 1u && int(blast[b + 9]) == dispatchIndex - back && blast3(b + 3) == pos && blast3(b) == prev)
            return true;
    }
    return false;
}

void moveDetached(int o, int index)
{
    float dt = deltaTime;
    float age = voxels[o + 27];
    if (age >= LIFETIME + SHRINK_TIME)
    {
        store3(o + 9, vec3(0.0));
        store3(o + 15, vec3(0.0));
        return;
    }
    age += dt;
    voxels[o + 27] = age;
    voxels[o + 26] = 1.0;
    vec3 vel = load3(o + 15);
    vel.y += GRAVITY * dt;
    vel *= max(0.0, 1.0 - AIR_DAMPING * dt);
    vec3 pos = load3(o + 3) + vel * dt;

    float shrink = clamp(1.0 - (age - LIFETIME) / SHRINK_TIME, 0.0, 1.0);
    vec3 scale = effectiveScale(load3(o + 9)) * shrink;
    float halfHeight = 0.5 * scale.y;
    if (pos.y < halfHeight)
    {
        pos.y = halfHeight;
        if (vel.y < 0.0) vel.y = -vel.y * RESTITUTION;
        if (vel.y < REST_SPEED) vel.y = 0.0;
        float f = max(0.0, 1.0 - GROUND_FRICTION * dt);
        vel.x *= f;
        vel.z *= f;
        if (vel.x * vel.x + vel.z * vel.z < SETTLE_SPEED * SETTLE_SPEED)
        {
            vel.x = 0.0;
            vel.z = 0.0;
        }
    }
    float speed = length(vel);
    vec3 spin = jitter(index, 1u) * (360.0 * min(1.0, speed * 0.25));
    vec3 rot = load3(o + 6) + spin * dt;
    store3(o + 6, vec3(wrap360(rot.x), wrap360(rot.y), wrap360(rot.z)));
    store3(o + 3, pos);
    store3(o + 15, vel);
    store3(o + 9, scale);
}

void accumulate(vec4 p, float boneIndex, float w, inout vec3 sum, inout float weight)
{
    int b = int(boneIndex);
    if (w == 0.0 || b < 0 || b >= boneMatrix.length()) return;
    vec4 world = boneMatrix[b] * p;
    sum += (world.xyz - bodyPosition.xyz) * w;
    weight += w;
}

void updateAttached(int o, int index, int slots)
{
    vec4 bones = load4(o + 18);
    vec4 weights = load4(o + 22);
    int primary = int(bones.x);
    vec4 p = vec4(load3(o), 1.0);
    vec3 sum = vec3(0.0);
    float weight = 0.0;
    accumulate(p, bones.x, weights.x, sum, weight);
    accumulate(p, bones.y, weights.y, sum, weight);
    accumulate(p, bones.z, weights.z, sum, weight);
    accumulate(p, bones.w, weights.w, sum, weight);
    if (weight != 0.0) store3(o + 3, bodyPosition.xyz + sum);
    if (primary >= 0 && primary < boneRotation.length()) store3(o + 6, boneRotation[primary].xyz);
    vec3 scale = effectiveScale(load3(o + 9));
    store3(o + 9, scale);
    vec3 pos = load3(o + 3);

    if (primary >= 0 && primary < boneBroke.length() && boneBroke[primary].x == 1.0)
    {
        vec3 j = jitter(index, 0u);
        detach(o, vec3(j.x * 1.2, j.y * 0.6 + 0.5, j.z * 1.2));
        return;
    }

    int previous = ringIndex(dispatchIndex - 1);
    for (int s = 0; s < slots; s++)
    {
        int b = blastBase(previous, s);
        if (blast[b + 8] != 1u || int(blast[b + 9]) != dispatchIndex - 1) continue;
        float t = 1.0 - uintBitsToFloat(blast[b + 10]);
        vec3 bprev = blast3(b);
        vec3 centre = bprev + (blast3(b + 3) - bprev) * t;
        float radius = uintBitsToFloat(blast[b + 6]);
        vec3 offset = pos - centre;
        float d = length(offset);
        if (d >= radius) continue;
        vec3 dir = d > 1e-5 ? offset / d : vec3(0.0, 1.0, 0.0);
        float k = 1.0 - 0.7 * d / radius;
        vec3 j = jitter(index, 0u);
        detach(o, (dir + vec3(0.0, 0.6, 0.0) + j * 0.35) * (uintBitsToFloat(blast[b + 7]) * k));
        return;
    }

    float half_ = 0.5 * max(scale.x, max(scale.y, scale.z));
    bool hit = false;
    vec3 hitVelocity = vec3(0.0);
    int current = ringIndex(dispatchIndex);
    for (int s = 0; s < slots; s++)
    {
        int bo = s * BULLET_FLOATS;
        if (bullets[bo + 9] != 1.0) continue;
        vec3 bpos = bullet3(bo);
        vec3 bprev = bullet3(bo + 3);
        // Most voxels are nowhere near a bullet: reject outside the segment's box grown by the reach.
        vec3 grow = vec3(bullets[bo + 6] + 1e-4 + half_);
        if (any(lessThan(pos, min(bprev, bpos) - grow)) || any(greaterThan(pos, max(bprev, bpos) + grow))) continue;
        if (recentlyStruck(s, bpos, bprev)) continue;
        vec3 seg = bpos - bprev;
        float len2 = dot(seg, seg);
        float t = len2 > 1e-12 ? clamp(dot(pos - bprev, seg) / len2, 0.0, 1.0) : 0.0;
        vec3 closest = bprev + seg * t;
        float reach = bullets[bo + 6] + half_;
        vec3 gap = pos - closest;
        if (dot(gap, gap) >= reach * reach) continue;

        int so = s * STATUS_FLOATS;
        statuses[so] = 1.0;
        statuses[so + 1] = bpos.x;
        statuses[so + 2] = bpos.y;
        statuses[so + 3] = bpos.z;
        int w = blastBase(current, s);
        blast[w] = floatBitsToUint(bprev.x);
        blast[w + 1] = floatBitsToUint(bprev.y);
        blast[w + 2] = floatBitsToUint(bprev.z);
        blast[w + 3] = floatBitsToUint(bpos.x);
        blast[w + 4] = floatBitsToUint(bpos.y);
        blast[w + 5] = floatBitsToUint(bpos.z);
        blast[w + 6] = floatBitsToUint(bullets[bo + 7]);
        blast[w + 7] = floatBitsToUint(bullets[bo + 8]);
        blast[w + 9] = uint(dispatchIndex);
        blast[w + 8] = 1u;
        atomicMax(blast[w + 10], floatBitsToUint(1.0 - t));
        if (!hit)
        {
            hit = true;
            vec3 dir = len2 > 1e-12 ? seg / sqrt(len2) : vec3(0.0);
            vec3 j = jitter(index, 0u);
            hitVelocity = (dir * 0.5 + vec3(0.0, 0.6, 0.0) + j * 0.35) * (bullets[bo + 8] * 0.5);
        }
    }
    if (hit) detach(o, hitVelocity);
}

void append(int o, int index)
{
    int count = voxels.length() / VOXEL_FLOATS;
    int readHalf = (dispatchIndex & 1) * count;
    int writeHalf = count - readHalf;
    bool loose = voxels[o + 26] != 0.0;
    int open = 0;
    int unsealed = 0;
    int parting = 0;
    if (loose)
    {
        if (load3(o + 9) != vec3(0.0)) open = 63;
    }
    else
    {
        for (int k = 0; k < 6; k++)
        {
            int link = neighbours[index * 6 + k];
            uint state = link < 0 ? FLAG_LOOSE : detachedFlags[readHalf + (link & LINK_INDEX)];
            if (state == FLAG_LOOSE) open |= 1 << k;
            else if ((link & LINK_RIGID) == 0) parting |= 1 << k;
            else if (state != FLAG_SHOWN) unsealed |= 1 << k;
        }
    }
    // A neighbour that can part uncovers this cube when the joint bends, so only a cube boxed in by neighbours
    // moving as one with it is hidden.
    bool shown = (open | parting) != 0;
    detachedFlags[writeHalf + index] = loose ? FLAG_LOOSE : shown ? FLAG_SHOWN : FLAG_HIDDEN;
    if (!shown) return;
    int primary = int(voxels[o + 18]);
    vec3 q = !loose && primary >= 0 && primary < min(boneRotation.length(), SHARED_BONES) ? boneQuaternion[primary] : packedRotation(load3(o + 6));
    uint slot = atomicAdd(drawArgs[1], 1u);
    int d = int(slot) * 13;
    for (int k = 0; k < 3; k++) drawRecords[d + k] = voxels[o + 3 + k];
    drawRecords[d + 3] = q.x;
    drawRecords[d + 4] = q.y;
    drawRecords[d + 5] = q.z;
    for (int k = 6; k < 12; k++) drawRecords[d + k] = voxels[o + 3 + k];
    drawRecords[d + 12] = float(open | ((unsealed | parting) << 6));
}

void main()
{
    int index = int(gl_GlobalInvocationID.x);
    if (index == 0)
    {
        // The ring entry written two dispatches from now was last read one dispatch ago: clear it for reuse.
        int reset = ringIndex(dispatchIndex + 1);
        for (int s = 0; s < MAX_SLOTS; s++)
        {
            int b = blastBase(reset, s);
            for (int k = 0; k < BLAST_WORDS; k++) blast[b + k] = 0u;
            blast[b + 9] = 0xFFFFFFFFu;
        }
    }
    if (compact == 1)
    {
        int bones = min(boneRotation.length(), SHARED_BONES);
        for (int b = int(gl_LocalInvocationIndex); b < bones; b += 64) boneQuaternion[b] = packedRotation(boneRotation[b].xyz);
        barrier();
    }
    if (index >= voxels.length() / VOXEL_FLOATS) return;

    int slots = clamp(maxBulletCount, 0, MAX_SLOTS);
    slots = min(slots, bullets.length() / BULLET_FLOATS);
    slots = min(slots, statuses.length() / STATUS_FLOATS);

    int o = index * VOXEL_FLOATS;
    if (voxels[o + 26] != 0.0)
        moveDetached(o, index);
    else
        updateAttached(o, index, slots);
    if (compact == 1) append(o, index);
}
