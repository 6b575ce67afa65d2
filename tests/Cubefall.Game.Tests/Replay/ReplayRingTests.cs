/*
 * Records a voxel monster's dispatches into a ring and checks that playing them back gives the
 * same cubes, byte for byte. Recording hooks the recorder to the drawer's BeforeDispatch event, so
 * stepping the rig fills the ring and keeps a copy of the body after each frame. ReplayPlayback
 * begins at a snapshot, advances frame by frame on the same drawer and hands the live body back on
 * End. The last two tests cover the replay setting: which shots a mode allows and how stored
 * numbers are read.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Cubefall.Engine.Mathematics;
using Cubefall.Game.Replay;
using Cubefall.Game.Tests.Voxel;
using Cubefall.Game.Voxel;

namespace Cubefall.Game.Tests.Replay;

public class ReplayRingTests
{
    /// <summary>
    /// Builds a rig with an arm, a hand and a leg, and steps it twice before recording starts. The
    /// snapshot interval of 1000 is longer than any recording made here, so playback starts from an
    /// early snapshot and has to work through the later frames itself.
    /// </summary>
    private static (VoxelTestRig Rig, VoxelTestRig.Monster Monster, ReplayRecorder Recorder, Dictionary<long, byte[]> After) Recording(int capacity, int snapshots)
    {
        var rig = new VoxelTestRig();
        rig.AddModel("m", VoxelTestRig.Records((VoxelTestRig.Arm, 30), (VoxelTestRig.Hand, 30), (VoxelTestRig.Leg, 20)));
        var monster = rig.AddMonster("m", new Vector3(3f, 0f, 1f));
        rig.Step(2);
        var recorder = new ReplayRecorder(monster.Drawer, monster.Breaker, capacity, snapshots) { SnapshotInterval = 1000 };
        var after = new Dictionary<long, byte[]>();
        var scratch = new VoxelDrawer.Voxel[monster.Drawer.voxels!.Length];
        monster.Drawer.BeforeDispatch += () =>
        {
            // What the previous dispatch left is the body after the previous recorded frame.
            monster.Drawer.ReadRecords(scratch);
            // The read must come before Record: the buffer still holds the result of the frame
            // numbered Newest, and recording would move that number on by one. The first call
            // finds Newest below 0 and stores nothing. The newest frame has no entry until the
            // next dispatch.
            if (recorder.Ring.Newest >= 0) after[recorder.Ring.Newest] = Bytes(scratch);
            recorder.Record(rig.World.Time.TimeAsDouble, Vector3.Zero, Quaternion.Identity, 45f, rig.Registry.bullets);
        };
        return (rig, monster, recorder, after);
    }

    /// <summary>
    /// Copies the raw bytes, so that comparisons are bit-exact and reusing the scratch array does
    /// not change earlier entries.
    /// </summary>
    private static byte[] Bytes(ReadOnlySpan<VoxelDrawer.Voxel> v) => MemoryMarshal.AsBytes(v).ToArray();

    private static byte[] Live(VoxelTestRig.Monster m)
    {
        var a = new VoxelDrawer.Voxel[m.Drawer.voxels!.Length];
        m.Drawer.ReadRecords(a);
        return Bytes(a);
    }

    [Fact]
    public void Replayed_dispatches_reproduce_every_recorded_frame_and_the_live_body_comes_back()
    {
        var (rig, monster, recorder, after) = Recording(capacity: 64, snapshots: 1);
        // The arm swings every frame; a bullet on the hand strikes, blasts cubes loose and they fall.
        for (int i = 0; i < 40; i++)
        {
            monster.Bones[VoxelTestRig.Arm].LocalRotation = MathUtil.Euler(0f, 0f, i * 3f);
            if (i == 8) rig.AddBullet(monster.Bones[VoxelTestRig.Hand].Position, collisionRadius: 0.4f, expRadius: 0.3f);
            rig.Step();
        }
        // Makes sure the bullet really struck; otherwise the comparison would cover only the
        // swinging arm.
        Assert.NotEmpty(TestBullet.Exploded);
        int snapshot = recorder.Ring.FindSnapshot(recorder.Ring.Newest);
        long first = recorder.Ring.SnapshotFrame(snapshot);
        // The bullet is added at step 8, so a snapshot from frame 6 or earlier forces the playback
        // to reproduce the strike, the blast and the fall instead of starting from their result.
        Assert.InRange(first, 0, 6);
        // Stops one short of Newest, because the body after the newest frame has not been captured
        // in the dictionary.
        long last = recorder.Ring.Newest - 1;
        var live = Live(monster);
        var playback = new ReplayPlayback(recorder.Ring, monster.Drawer, monster.Breaker);

        Assert.True(playback.Begin(snapshot, last));
        int differing = 0;
        for (long f = first; f <= last; f++)
        {
            playback.AdvanceTo(f);
            if (!Live(monster).AsSpan().SequenceEqual(after[f])) differing++;
        }
        playback.End();

        Assert.Equal(0, differing);
        // Stepping a replay allocates nothing once it has begun.
        Assert.True(playback.Begin(snapshot, last));
        // The first advance happens outside the measurement, which leaves one-time work out of the
        // allocation check.
        playback.AdvanceTo(first + 1);
        AllocationAssert.None(() =>
        {
            for (long f = first + 2; f <= last; f++) playback.AdvanceTo(f);
        }, "stepping a replay");
        playback.End();
        Assert.Equal(live, Live(monster));
        Assert.False(monster.Drawer.Held);
        // The replay touched the live cubes' fate nowhere: detachments seen live are the ones seen now.
        Assert.True(monster.DetachedCount() > 0);
    }

    /// <summary>
    /// Runs the same 45 steps twice on separate rigs, once with a replay begun and ended between
    /// two steps at step 30. Equal bytes at the end mean the replay left nothing behind that
    /// changes later frames. The detached count rules out two bodies that match only because
    /// nothing happened to them.
    /// </summary>
    [Fact]
    public void After_a_replay_the_live_body_runs_on_as_if_none_had_played()
    {
        byte[] Run(bool replay)
        {
            var (rig, monster, recorder, _) = Recording(capacity: 64, snapshots: 1);
            for (int i = 0; i < 45; i++)
            {
                monster.Bones[VoxelTestRig.Arm].LocalRotation = MathUtil.Euler(0f, 0f, i * 3f);
                if (i == 8) rig.AddBullet(monster.Bones[VoxelTestRig.Hand].Position, collisionRadius: 0.4f, expRadius: 0.3f);
                if (i == 30 && replay)
                {
                    var playback = new ReplayPlayback(recorder.Ring, monster.Drawer, monster.Breaker);
                    Assert.True(playback.Begin(recorder.Ring.FindSnapshot(recorder.Ring.Newest), recorder.Ring.Newest));
                    playback.AdvanceTo(recorder.Ring.Newest);
                    playback.End();
                }
                rig.Step();
            }
            Assert.True(monster.DetachedCount() > 0);
            return Live(monster);
        }

        Assert.Equal(Run(replay: false), Run(replay: true));
    }

    [Fact]
    public void The_ring_keeps_only_its_capacity_and_recording_allocates_nothing()
    {
        var (rig, monster, recorder, _) = Recording(capacity: 16, snapshots: 2);
        var ring = recorder.Ring;
        long bytes = ring.Bytes;
        rig.Step(20);
        AllocationAssert.None(() =>
        {
            // Calls the recorder directly without stepping the rig, so that only recording is
            // measured. The 20 steps before it have already filled the 16 slots, so these frames
            // overwrite old ones.
            for (int i = 0; i < 100; i++)
                recorder.Record(i, Vector3.One, Quaternion.Identity, 40f, rig.Registry.bullets);
        }, "100 recorded frames");
        Assert.Equal(bytes, ring.Bytes);
        // Sixteen frames are held, both ends included: with Newest at 115, Oldest is 100 and frame
        // 99 is refused.
        Assert.Equal(ring.Newest - 15, ring.Oldest);
        Assert.False(ring.Holds(ring.Oldest - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.Matrices(ring.Oldest - 1).Length);
        // Snapshots whose frames have left the ring are no longer offered.
        Assert.Equal(-1, ring.FindSnapshot(ring.Newest));
    }

    [Fact]
    public void A_replay_does_not_begin_while_a_strike_of_the_last_dispatch_is_unread()
    {
        var (rig, monster, recorder, _) = Recording(capacity: 64, snapshots: 1);
        rig.Step(6);
        var status = new VoxelBreaker.BulletStatus[monster.Breaker.bulletStatusData.Length];
        // Writes a strike into the status buffer after the dispatch, so the breaker has not read
        // it yet. Begin must then return false and leave the drawer unheld and the cubes
        // unchanged, so the strike is still there for the live game.
        status[0].exploded = 1f;
        monster.Breaker.bulletStatusBuffer!.SetData(status);
        var live = Live(monster);
        var playback = new ReplayPlayback(recorder.Ring, monster.Drawer, monster.Breaker);

        Assert.False(playback.Begin(recorder.Ring.FindSnapshot(recorder.Ring.Newest), recorder.Ring.Newest));
        Assert.False(monster.Drawer.Held);
        Assert.Equal(live, Live(monster));
    }

    [Theory]
    [InlineData(ReplayMode.Off, false, false)]
    [InlineData(ReplayMode.Off, true, false)]
    [InlineData(ReplayMode.KillsOnly, false, false)]
    [InlineData(ReplayMode.KillsOnly, true, true)]
    [InlineData(ReplayMode.All, false, true)]
    [InlineData(ReplayMode.All, true, true)]
    public void The_setting_decides_which_shots_are_replayed(ReplayMode mode, bool kill, bool replayed)
    {
        Assert.Equal(replayed, ReplaySettings.Allows(mode, kill));
    }

    [Theory]
    [InlineData(null, ReplayMode.All)]
    [InlineData(0, ReplayMode.Off)]
    [InlineData(1, ReplayMode.KillsOnly)]
    [InlineData(7, ReplayMode.All)]
    public void A_stored_mode_outside_the_choices_reads_as_the_default(int? stored, ReplayMode expected)
    {
        var world = new Cubefall.Engine.Scene.World();
        // A null case writes nothing, which tests the missing key; 7 tests a number that matches
        // no mode. Both read as All.
        if (stored is { } s) world.Settings.SetInt(ReplaySettings.Key, s);
        Assert.Equal(expected, ReplaySettings.Get(world.Settings));
    }
}
