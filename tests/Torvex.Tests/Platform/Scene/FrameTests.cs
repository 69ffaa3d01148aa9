/*
 * Checks how a scene's clock turns real frame time into game time and fixed physics steps, by
 * driving Scene.Step with chosen frame lengths and reading the clock afterwards. Frame time is
 * scaled, gathered up and spent in whole steps, so a clock setting has to be made before the Step
 * it is meant to govern. Hooks set on an ActionComponent count or record what ran inside each
 * frame.
 */
using Torvex.Platform;

namespace Torvex.Tests.Platform;

public class FrameTests
{
    [Theory]
    // real frame time, time scale, step length, frames -> physics steps in all
    [InlineData(1f / 60f, 1f, 1f / 60f, 60, 60)]
    [InlineData(1f / 30f, 1f, 1f / 60f, 30, 60)]
    [InlineData(1f / 120f, 1f, 1f / 60f, 120, 60)]
    [InlineData(1f / 60f, 0f, 1f / 60f, 60, 0)]
    // Slow motion that halves both the time scale and the step keeps the steps per real second.
    [InlineData(1f / 60f, 0.5f, 1f / 120f, 60, 60)]
    public void PhysicsSteps_FollowTheAccumulator(float frame, float scale, float step, int frames, int expectedSteps)
    {
        using var scene = new Scene();
        scene.Clock.TimeScale = scale;
        scene.Clock.PhysicsStepLength = step;
        for (int i = 0; i < frames; i++)
            scene.Step(frame);
        // Summing float frame times can end just short of the last step, so one step fewer is
        // accepted. With a time scale of 0 only a count of 0 can pass.
        Assert.InRange(scene.Clock.PhysicsStepCount, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void AStall_IsCappedInGameTime_AndInPhysicsSteps()
    {
        using var scene = new Scene();
        scene.Step(2.0f);
        // Real time takes the full 2 s, while game time gains a third of a second and the steps
        // stop at 8.
        Assert.Equal(1f / 3f, scene.Clock.Time, 4);
        Assert.Equal(2.0f, scene.Clock.RealTime, 4);
        Assert.Equal(8, scene.Clock.PhysicsStepCount);
    }

    [Fact]
    public void DeltaTime_ReadsTheStepLengthInsideThePhysicsPass()
    {
        using var scene = new Scene();
        var seen = new List<float>();
        var probe = scene.CreateObject("p").AddComponent(new ActionComponent());
        probe.Physics = () => seen.Add(scene.Clock.DeltaTime);
        probe.Frame = () => seen.Add(scene.Clock.DeltaTime);
        scene.Clock.PhysicsStepLength = 0.01f;
        scene.Step(0.025f);
        // 0.025 s holds two steps of 0.01 and leaves 0.005 over, so the physics hook records twice
        // before the frame hook sees the whole frame's length.
        Assert.Equal(new[] { 0.01f, 0.01f, 0.025f }, seen);
    }
    [Fact]
    public void Paused_StopsGameTimePhysicsAndSequences_WhileFrameHooksAndRealTimeGoOn_AndKeepsTheSlowDown()
    {
        using var scene = new Scene();
        int frames = 0, physics = 0, resumes = 0;
        var probe = scene.CreateObject("p").AddComponent(new ActionComponent());
        probe.Frame = () => frames++;
        probe.Physics = () => physics++;
        scene.Step(1f / 60f);
        probe.StartSequence(Waits());
        scene.Clock.TimeScale = 0.4f;
        scene.Clock.PhysicsStepLength = 0.4f / 60f;
        scene.Step(1f / 60f);
        var clock = scene.Clock;
        var before = (clock.Time, physics, resumes);

        clock.Paused = true;
        for (int i = 0; i < 120; i++)
            scene.Step(1f / 60f);

        Assert.Equal(before, (clock.Time, physics, resumes));
        Assert.Equal(0f, clock.FrameDeltaTime);
        // One frame at normal speed, one slowed and 120 paused make 122.
        Assert.Equal(122, frames);
        Assert.Equal(122f / 60f, clock.RealTime, 4);
        Assert.Equal((0.4f, 0.4f / 60f), (clock.TimeScale, clock.PhysicsStepLength));

        clock.Paused = false;
        scene.Step(1f / 60f);
        // A single frame is enough: its 0.4/60 s of game time, about 0.0067, outlasts the 0.001 s
        // wait.
        Assert.True(physics > before.physics && resumes > before.resumes && clock.Time > before.Time);

        // A frame wait and a wait of game seconds, one after the other, counting every resume.
        IEnumerator<Wait> Waits()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                resumes++;
                yield return Wait.Seconds(0.001f);
                resumes++;
            }
        }
    }

    [Fact]
    public void ALoad_StartsUnpausedAtNormalSpeed_WithTheNormalStep_WhateverTheLastSceneLeft()
    {
        using var scene = new Scene(new SceneCatalog().Add("Dev", _ => { }));
        scene.Clock.NormalPhysicsStepLength = 1f / 50f;
        scene.LoadNow("Dev");
        scene.Clock.TimeScale = 0.3f;
        scene.Clock.PhysicsStepLength = 0.3f / 50f;
        scene.Clock.Paused = true;

        // The reload is carried out within the next Step, and being paused does not hold it back.
        scene.Reload();
        scene.Step(1f / 60f);

        Assert.Equal((1f, 1f / 50f, false), (scene.Clock.TimeScale, scene.Clock.PhysicsStepLength, scene.Clock.Paused));
    }
}
