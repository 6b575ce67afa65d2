/*
 * Exercises a monster's VoxelBreaker through the test rig, from detached voxels to broken bones
 * and from bullet slots to explosions. Started builds a rig with one monster and runs one update;
 * a test then either detaches voxels and calls BreakBone by hand, or works the bullet loop. In
 * that loop WaitFrame takes in strikes from bulletStatusBuffer and uploads the registry's bullets
 * into the five slots of bulletBuffer, so a bullet can be exploded only after an earlier call has
 * given it a slot. Tests that rely on rig.Step alone leave this to the update cycle.
 */
using System.Numerics;
using Cubefall.Engine.Scene;
using Cubefall.Game.Voxel;
using static Cubefall.Game.Tests.Voxel.VoxelTestRig;

namespace Cubefall.Game.Tests.Voxel;

public class VoxelBreakerTests
{
    /// <summary>
    /// Owners become consecutive voxel records in the order given, so (Root, 10), (Arm, 10) puts
    /// Root on voxels 0..9 and Arm on 10..19. The breaker resolves its settings after configure has
    /// run, so lists such as unbrokables have to be filled there.
    /// </summary>
    private static (VoxelTestRig Rig, Monster Monster) Started(Action<SceneObject, Transform[]>? configure = null, params (int Bone, int Count)[] owners)
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", Records(owners));
        var monster = rig.AddMonster("m", Vector3.Zero, configure: configure);
        rig.Step();
        return (rig, monster);
    }

    /// <summary>
    /// The share divides by the bone's voxel count plus one: 5 of 10 gives 5/11 = 0.4545, which
    /// holds, and 6 of 10 gives 6/11 = 0.5455, which breaks. The threshold lies between the two.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void A_bone_breaks_when_its_detached_share_passes_the_ratio(int detached, bool broken)
    {
        // Root owns voxels 0..9, the arm 10..19.
        var (_, m) = Started(null, (Root, 10), (Arm, 10));
        m.Detach(Enumerable.Range(10, detached).ToArray());

        m.Breaker.BreakBone();

        Assert.Equal(broken ? 1f : 0f, m.Breaker.boneBroke[Arm].X);
        // Hand owns no voxels here, so only the break of Arm above it can bring it down. Root,
        // above Arm, stays whole.
        Assert.Equal(broken ? 1f : 0f, m.Breaker.boneBroke[Hand].X);
        Assert.Equal(0f, m.Breaker.boneBroke[Root].X);
        Assert.Equal(detached / 11f, m.Breaker.breakVoxelRatio[Arm], 5);
        Assert.Equal(10, m.Breaker.bindHisto[Arm]);
    }

    [Fact]
    public void An_unbreakable_bone_holds_on_its_own_count_but_falls_with_its_ancestor()
    {
        var (_, m) = Started((root, bones) => root.GetComponent<VoxelBreaker>()!.unbrokables.Add(bones[Hand]), (Arm, 10), (Hand, 10));
        Assert.Equal(new[] { Hand }, m.Breaker.unbrokablesIndex);

        m.Detach(Enumerable.Range(10, 10).ToArray());
        m.Breaker.BreakBone();
        Assert.Equal(0f, m.Breaker.boneBroke[Hand].X);

        // Losing all ten voxels, a share of 10/11, did not break Hand above. Six of Arm's ten give
        // 6/11, which breaks Arm, and that break reaches Hand in spite of its entry in
        // unbrokables.
        m.Detach(Enumerable.Range(0, 6).ToArray());
        m.Breaker.BreakBone();
        Assert.Equal(1f, m.Breaker.boneBroke[Arm].X);
        Assert.Equal(1f, m.Breaker.boneBroke[Hand].X);
    }

    [Fact]
    public void A_transform_that_is_not_a_bone_hides_the_bones_below_it()
    {
        var (_, m) = Started(null, (Root, 4));
        var index = m.Finder.childIndex;

        // A bone's list holds its subtree and not just its direct children: Hand sits under Arm
        // yet is listed for Root too. Gem has an index of its own, but the walk down stops at the
        // prop above it.
        Assert.Equal(new[] { Arm, Hand, Leg }, index[Root]);
        Assert.Equal(new[] { Hand }, index[Arm]);
        // The gem hangs under the hand through a prop that is not a bone.
        Assert.Empty(index[Hand]);
        Assert.Empty(index[Gem]);
    }

    [Fact]
    public void Unbrokables_that_are_not_bones_get_index_minus_one_after_any_existing_entries()
    {
        var (_, m) = Started((root, bones) =>
        {
            var b = root.GetComponent<VoxelBreaker>()!;
            b.unbrokablesIndex.Add(7);
            b.unbrokables.Add(bones[Leg]);
            b.unbrokables.Add(root.Transform);
        }, (Root, 4));

        Assert.Equal(new[] { 7, Leg, -1 }, m.Breaker.unbrokablesIndex);
    }

    [Fact]
    public void Two_strikes_in_one_read_back_explode_their_own_bullets_and_raise_OnChanged_twice()
    {
        var (rig, m) = Started(null, (Root, 10));
        var far = new Vector3(0f, 50f, 0f);
        var bullets = Enumerable.Range(0, 4).Select(i => rig.AddBullet(far + new Vector3(i * 3f, 0f, 0f))).ToList();
        rig.Step();
        Assert.Equal(bullets, rig.Registry.bullets);
        // Gives the four bullets slots 0..3. Without this call, slots 1 and 2 would name no bullet
        // when the strikes are read.
        m.Breaker.WaitFrame();
        int changed = 0;
        m.Breaker.OnChanged += () => changed++;

        // The kernel reported slots 1 and 2 since the last read-back.
        var status = new VoxelBreaker.BulletStatus[5];
        status[1] = new VoxelBreaker.BulletStatus { exploded = 1f, position = Vector3.One };
        status[2] = new VoxelBreaker.BulletStatus { exploded = 1f, position = Vector3.One };
        m.Breaker.bulletStatusBuffer!.SetData(status);
        m.Breaker.WaitFrame();

        // Removing slot 1's bullet shifts the list; slot 2 still names the bullet it was given.
        Assert.Equal(new[] { bullets[1], bullets[2] }, TestBullet.Exploded);
        Assert.Equal(new[] { bullets[0], bullets[3] }, rig.Registry.bullets);
        Assert.Equal(2, changed);
        // The read-back has to clear the status it has consumed, or the next one would count the
        // same strikes again.
        m.Breaker.bulletStatusBuffer.GetData(status);
        Assert.All(status, s => Assert.Equal(default, s));
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("evicted")]
    public void A_bullet_keeps_its_slot_and_its_own_segment_when_the_list_shifts(string how)
    {
        var (rig, m) = Started(null, (Root, 10));
        var bullets = Enumerable.Range(0, 5).Select(i => rig.AddBullet(new Vector3(i * 10f, 40f, 0f))).ToList();
        rig.Step();
        var slots = new VoxelBreaker.BulletInfo[5];
        m.Breaker.WaitFrame();

        // Both ways take bullets[0] off the front of the list, so the others move down one place,
        // 1 to 0 and so on, while their slots have to stay put.
        if (how == "removed") rig.Registry.RemoveBullet(bullets[0]);
        else rig.AddBullet(new Vector3(0f, 60f, 0f));
        rig.Step();
        foreach (var b in bullets) b.Transform.Position += new Vector3(0f, 0f, 2f);
        m.Breaker.WaitFrame();
        m.Breaker.bulletBuffer!.GetData(slots);

        for (int i = 1; i < 5; i++)
        {
            // Each flew 2 units from where it was: never a segment from another bullet's position.
            Assert.Equal(new Vector3(i * 10f, 40f, 0f), slots[i].prevPosition);
            Assert.Equal(new Vector3(i * 10f, 40f, 2f), slots[i].position);
        }
        // A freed slot is zeroed if nothing takes it over. A newcomer starts there with both ends
        // of its segment at its own position.
        if (how == "removed") Assert.Equal(default, slots[0]);
        else Assert.Equal((new Vector3(0f, 60f, 0f), new Vector3(0f, 60f, 0f)), (slots[0].prevPosition, slots[0].position));
    }

    [Fact]
    public void A_bullet_fired_again_from_the_pool_before_the_next_read_back_starts_a_new_segment()
    {
        var (rig, m) = Started(null, (Root, 10));
        var template = new Template("Bullet", () =>
        {
            var o = new SceneObject("Bullet");
            o.AddComponent<TestBullet>();
            return o;
        });
        // The read-backs run here by hand, not on the drawer's own cadence.
        m.Breaker.voxelDrawer!.Enabled = false;
        var pool = rig.World.Spawns;
        var shot = pool.SpawnStarted(template, new Vector3(0f, 40f, 0f), Quaternion.Identity);
        rig.Step();
        m.Breaker.WaitFrame();

        // It meets a wall and leaves; the next shot takes the same object from the pool.
        var bullet = shot.GetComponent<TestBullet>()!;
        // No WaitFrame runs between the leaving and the second shot, so the breaker never sees the
        // bullet absent. The object is the same as well, so its reference alone cannot show that a
        // new flight has begun.
        rig.Registry.RemoveBullet(bullet);
        bullet.Leave();
        rig.Step();
        Assert.Same(shot, pool.SpawnStarted(template, new Vector3(30f, 40f, 0f), Quaternion.Identity));
        // This is the fourth update, on which a running drawer raises OnDispatch. With the drawer
        // off, the next read-back is the call below.
        rig.Step();
        Assert.Equal(new[] { bullet }, rig.Registry.bullets);
        m.Breaker.WaitFrame();

        var slots = new VoxelBreaker.BulletInfo[5];
        m.Breaker.bulletBuffer!.GetData(slots);
        // Never a segment from the wall back to the muzzle, through whatever stands between.
        Assert.Equal((new Vector3(30f, 40f, 0f), new Vector3(30f, 40f, 0f)), (slots[0].prevPosition, slots[0].position));
    }

    [Fact]
    public void A_strike_on_a_slot_past_the_list_still_recounts_the_bones()
    {
        var (_, m) = Started(null, (Root, 10));
        int changed = 0;
        m.Breaker.OnChanged += () => changed++;
        var status = new VoxelBreaker.BulletStatus[5];
        // No bullet was added, so slot 4 has nothing to explode. The strike may still have cost
        // voxels, so the change is raised all the same.
        status[4].exploded = 1f;
        m.Breaker.bulletStatusBuffer!.SetData(status);

        m.Breaker.WaitFrame();

        Assert.Equal(1, changed);
        Assert.Empty(TestBullet.Exploded);
    }

    [Fact]
    public void Slots_upload_the_live_bullets_as_segments_and_empty_slots_as_zeros()
    {
        var (rig, m) = Started(null, (Root, 10));
        var a = rig.AddBullet(new Vector3(0f, 40f, 0f), collisionRadius: 0.1f, expRadius: 0.7f, expForce: 12f);
        var b = rig.AddBullet(new Vector3(5f, 40f, 0f));
        rig.Step();
        var slots = new VoxelBreaker.BulletInfo[5];

        m.Breaker.WaitFrame();
        m.Breaker.bulletBuffer!.GetData(slots);
        Assert.Equal(new Vector3(0f, 40f, 0f), slots[0].position);
        Assert.Equal(slots[0].position, slots[0].prevPosition);
        Assert.Equal((0.1f, 0.7f, 12f, 1f), (slots[0].collisionRadius, slots[0].explosionRadius, slots[0].explosionForce, slots[0].enable));
        Assert.Equal(1f, slots[1].enable);
        Assert.All(slots[2..], s => Assert.Equal(default, s));

        a.Transform.Position = new Vector3(0f, 40f, 3f);
        // No rig.Step runs between the two calls, so prevPosition must come from the previous
        // upload and not from the previous update.
        m.Breaker.WaitFrame();
        m.Breaker.bulletBuffer.GetData(slots);
        Assert.Equal(new Vector3(0f, 40f, 0f), slots[0].prevPosition);
        Assert.Equal(new Vector3(0f, 40f, 3f), slots[0].position);

        rig.World.Destroy(a.SceneObject);
        rig.World.Destroy(b.SceneObject);
        rig.Registry.bullets.Clear();
        m.Breaker.WaitFrame();
        m.Breaker.bulletBuffer.GetData(slots);
        Assert.All(slots, s => Assert.Equal(default, s));
    }

    [Fact]
    public void A_bullet_flown_into_the_body_is_exploded_and_blasts_voxels_off_its_bone()
    {
        var (rig, m) = Started(null, (Root, 10), (Arm, 30));
        var bullet = rig.AddBullet(VoxelTestRig.BonePosition(Arm) + new Vector3(0f, 0f, -3f));
        int changed = 0;
        m.Breaker.OnChanged += () => changed++;
        rig.Step(3);
        bullet.Transform.Position = VoxelTestRig.BonePosition(Arm);

        // Started and the three steps above make four updates. These are 5 to 10, which take in
        // the OnDispatch of 7 and of 10, enough to strike and to read the strike back.
        rig.Step(6);

        Assert.Equal(new[] { bullet }, TestBullet.Exploded);
        Assert.Equal(1, changed);
        var voxels = m.Drawer.GetVoxelData();
        Assert.Contains(voxels[10..], v => v.canMove == 1f);
        Assert.DoesNotContain(voxels[..10], v => v.canMove == 1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void A_bullet_that_flies_through_the_body_into_a_wall_behind_it_still_strikes(float startOffset)
    {
        var (rig, m) = Started(null, (Root, 10), (Arm, 30));
        var arm = VoxelTestRig.BonePosition(Arm);
        // The arm's voxels run 0.75 either side of the bone along z; the wall stands just past them.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = arm + new Vector3(0f, 0f, 1.2f);
        wall.AddComponent<Cubefall.Engine.Physics.BoxCollider>().Size = new Vector3(20f, 20f, 0.2f);
        // The start lies 9 to 11 units short of the arm. The half-unit offsets change where the
        // bullet stands at each update, and so the point of the read-back cycle at which it
        // crosses the arm.
        var o = rig.World.Instantiate(Content.WeaponContent.SniperBulletTemplate, arm + new Vector3(0f, 0f, -9f - startOffset), Quaternion.Identity);
        var bullet = o.GetComponent<Cubefall.Game.Player.SniperBullet>()!;
        bullet.target = arm + new Vector3(0f, 0f, 20f);
        bullet.speed = 90f;
        bullet.collisionRadius = 0.1f;
        bullet.expRadius = 0.3f;
        int changed = 0;
        m.Breaker.OnChanged += () => changed++;

        rig.Step(20);

        Assert.True(changed >= 1, "the strike through the arm was never seen");
        Assert.Contains(m.Drawer.GetVoxelData()[10..], v => v.canMove == 1f);
    }

    [Fact]
    public void A_broken_bone_sheds_its_voxels_on_the_next_dispatch()
    {
        var (rig, m) = Started(null, (Root, 10), (Arm, 10), (Hand, 10));
        // Six of Arm's ten voxels give 6/11, so BreakBone marks Arm and, below it, Hand. The
        // update that follows frees the rest, 16..19 of Arm and 20..29 of Hand, though none of
        // those was detached by hand.
        m.Detach(10, 11, 12, 13, 14, 15);
        m.Breaker.BreakBone();

        rig.Step();

        var voxels = m.Drawer.GetVoxelData();
        Assert.All(voxels[10..], v => Assert.Equal(1f, v.canMove));
        Assert.All(voxels[..10], v => Assert.Equal(0f, v.canMove));
    }
}
