/*
 * Runs five humans, five zombies and ten animals through changing animator inputs and asserts that
 * the frames cost no managed memory once warm. Two driver components feed the animators from their
 * own Update, so the world loop triggers the input changes inside the measured frames. A first run
 * of 400 frames passes through the input cycles before the 300 measured ones.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Tests;

namespace Duskvale.Game.Tests.Content;

/// <summary>Warmed-up animation allocates nothing: transitions, events, layers, IK and look-at included.</summary>
public class RigAnimationAllocationTests
{
    private sealed class Driver : Component
    {
        public Animator? Animator;
        public Transform? Chest;
        public int Frame, Bites;

        protected override void Update()
        {
            Frame++;
            // Integer division holds each speed for 40 frames: frames 40 to 79 give 1 and run at
            // full speed, frames 80 to 119 give 0 and return to 0.3.
            Animator!.SetFloat("Velocity", (Frame / 40) % 2 == 0 ? 0.3f : 1f);
            Animator.SetBool("Aiming", (Frame / 50) % 2 == 0);
            if (Frame % 17 == 0) Animator.SetTrigger("Shoot");
            Animator.SetLookAtPosition(new Vector3(3, 1.6f, 3));
            Animator.SetLookAtWeight(0.7f);
        }

        public void OnAnimatorIK(int layer)
        {
            // Reacts to layer 1 alone, so a callback for another layer leaves the chest as the
            // animation posed it.
            if (layer == 1) Animator!.SetBoneLocalRotation(Chest!, Rot.Euler(0, 0, -10));
        }

        public void DoAttack() => Bites++;
    }

    private sealed class AnimalDriver : Component
    {
        public Animator? Animator;
        public int Frame;

        protected override void Update()
        {
            if (++Frame % 60 == 0) Animator!.SetTrigger("Attacking");
            Animator!.SetFloat("Velocity", 0.5f);
        }

        /// <summary>
        /// Gives the attack event a method to land on; the bite itself does not matter here.
        /// </summary>
        public void DoAttack() { }
    }

    [Fact]
    public void ASteadyAnimatedFrameAllocatesNothing()
    {
        using var world = new World(new WorldOptions { LogSink = new CapturingLogSink() }).MakeCurrent();
        for (int i = 0; i < 10; i++)
        {
            var human = world.CreateObject("human " + i);
            var animator = i % 2 == 0 ? HumanoidRig.Build(human) : HumanoidRig.BuildZombie(human);
            var driver = human.AddComponent<Driver>();
            driver.Animator = animator;
            driver.Chest = animator.GetBone(HumanoidRig.UpperChest);
            var animal = world.CreateObject("animal " + i);
            animal.AddComponent<AnimalDriver>().Animator = QuadrupedRig.Build(animal);
        }
        // The longest input cycle is aiming, 50 frames on and 50 off, so 400 frames repeat it four
        // times before measuring starts.
        world.RunFrames(400, 1f / 60f);

        Assert.Equal(0, SteadyState.AllocatedBytes(() => world.RunFrames(300, 1f / 60f)));
    }
}
