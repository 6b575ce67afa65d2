/*
 * Guards the frame loop against per-frame heap allocation. Fifty nested objects carry a component
 * that counts updates and runs two endless tasks, one waiting a frame and one waiting a time span;
 * after a warm-up, 120 frames must allocate nothing.
 */
using System.Collections;
using Cubefall.Engine.Scene;
using Cubefall.Engine.Timing;

namespace Cubefall.Engine.Tests.Scene;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Busy : Component
    {
        /// <summary>
        /// One shared wait object is yielded again and again, since creating one per pause would
        /// itself allocate and fail the test.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.05f);
        public int Updates;

        protected internal override void Start()
        {
            StartTask(Loop());
            StartTask(Pauses());
        }

        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Updates++;
        protected internal override void LateUpdate() => Updates++;

        private static IEnumerator Loop()
        {
            while (true) yield return null;
        }

        private static IEnumerator Pauses()
        {
            while (true) yield return Pause;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            // Each fifth object becomes a root and the next four its children, giving ten small
            // trees.
            var o = _t.Object("O" + i, i % 5 == 0 ? null : _t.World.CurrentScene.Roots[^1]);
            o.AddComponent<Busy>().Enabled = i % 7 != 3;
        }
        // Start calls and task creation allocate, so they must be over before measuring.
        _t.Step(30);

        AllocationAssert.None(() => _t.Step(120), "120 steady frames");
        // Two tasks for each of the 43 enabled components (disabled ones never start).
        Assert.Equal(86, _t.World.Tasks.Count);
    }
}
