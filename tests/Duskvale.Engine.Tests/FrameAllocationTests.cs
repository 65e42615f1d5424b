/*
 * Measures the bytes allocated by a world of 50 busy objects once it has settled. Each Busy turns,
 * moves, runs an endless routine and sends messages to the object created before it, so one step
 * covers updates, physics-rate updates, routines and message passing together. The test steps the
 * world first so that one-time allocations fall outside the measured block, then requires exactly
 * zero bytes.
 */
using System.Collections;

namespace Duskvale.Engine.Tests;

/// <summary>A warmed-up frame allocates nothing, messages and routines included (bytes, not time, are checked).</summary>
public class FrameAllocationTests
{
    private readonly record struct Push(float Force, int From);

    private sealed class Busy : Component
    {
        /// <summary>
        /// Shared and reused, because a new wait on each pass of Loop would itself allocate and
        /// fail the test.
        /// </summary>
        private static readonly WaitForSeconds Wait = new(0.05f);
        public GameObject? Next;
        public float Sum;

        protected override void Start() => StartRoutine(Loop());
        protected override void Update()
        {
            Transform.Rotate(new System.Numerics.Vector3(0, 1, 0));
            // Both payloads are value types, so boxing them on the way to the handler would show
            // up as allocated bytes.
            Next?.SendMessage("OnPush", new Push(1f, 2));
            Next?.SendMessage("OnFlag", true);
        }
        protected override void LateUpdate() => Sum += Transform.Forward.X;
        protected override void FixedUpdate() => Transform.Position += Transform.Forward * Time.DeltaTime;
        private void OnPush(Push p) => Sum += p.Force;
        private void OnFlag(bool on) => Sum += on ? 1 : 0;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait;
                yield return null;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var world = TestWorlds.New();
        // The first object gets a null Next and sends nothing; the other 49 each send to their
        // predecessor.
        GameObject? previous = null;
        for (int i = 0; i < 50; i++)
        {
            var go = world.CreateObject("busy " + i);
            go.AddComponent<Busy>().Next = previous;
            previous = go;
        }
        // One second of frames, enough for Loop, whose timed wait is 0.05 s, to go round several
        // times before measuring.
        world.RunFrames(60, 1f / 60f);
        _ = world.Find("busy 49");
        _ = world.FindWithTag("Untagged");

        long allocated = SteadyState.AllocatedBytes(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                world.Step(1f / 60f);
                _ = world.Find("busy 49");
                _ = world.FindObjectOfType<Busy>();
            }
        });
        Assert.Equal(0, allocated);
    }
}
