/*
 * Checks animator states and tweens by stepping a headless host in frames of 0.05 seconds, so each
 * Advance has an exact number of frames and no test waits on real time. Each test builds its
 * objects, starts a motion, advances to a chosen moment and compares object state and callbacks.
 * xUnit makes a new instance for each test, so hosts are not shared.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Tests.Engine;

public class AnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameStep = 0.05f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StateEndCallbackFiresOnceAtTheEndOfTheTween()
    {
        var die = new GameObject("die");
        var animator = die.AddComponent<Animator>();
        var ends = new List<string>();
        animator.AddState("RollDiceAnimation",
            Anim.Sequence(Anim.Rotate(360, 0.5f), Anim.Scale(1.5f, 0.25f, Ease.OutBack)),
            onEnd: () => ends.Add("callback"));
        animator.OnStateEnd.AddListener(ends.Add);

        animator.Play("RollDiceAnimation");
        // The sequence lasts 0.5 + 0.25 = 0.75 seconds, so after 0.7 it is one frame short of its
        // end.
        _host.Advance(0.7f);
        Assert.Empty(ends);
        Assert.True(animator.IsPlaying);

        _host.Advance(0.05f);
        // The state's own callback comes before the OnStateEnd listeners, which receive the
        // state's name.
        Assert.Equal(["callback", "RollDiceAnimation"], ends);
        Assert.Equal(360f, die.Rotation);
        Assert.Equal(new Vector2(1.5f), die.Scale);

        // Running well past the end shows that neither callback fires again.
        _host.Advance(2f);
        Assert.Equal(2, ends.Count);
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void ParallelTweensOfChildrenAndFillRunTogether()
    {
        var timer = new GameObject("timer");
        var ring = new GameObject("ring", timer);
        var image = ring.AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        var animator = timer.AddComponent<Animator>();
        animator.AddState("Show", Anim.Parallel(Anim.Fade(0f, 1f, from: 1f), Anim.Fill(0f, 0.5f, target: "ring")));

        animator.Play("Show");
        // Half a second finishes the 0.5 second fill but only half of the 1 second fade, so alpha
        // is 0.5.
        _host.Advance(0.5f);

        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(0.5f, timer.Alpha, 3);
    }

    [Fact]
    public void TweenMovesAndDiesWithItsObject()
    {
        var pawn = new GameObject("pawn");
        var done = 0;
        Tween.Move(pawn, new Vector2(100, 0), 1f, onComplete: () => done++);
        _host.Advance(0.5f);
        Assert.Equal(50f, pawn.LocalPosition.X, 3);
        _host.Advance(0.5f);
        Assert.Equal(1, done);

        var other = new GameObject("other");
        var handle = Tween.Move(other, new Vector2(100, 0), 1f, onComplete: () => done++);
        // Destroying the object before any frame runs must stop the tween without its completion
        // callback, so the count stays at 1.
        other.Destroy();
        _host.Advance(2f);
        Assert.Equal(1, done);
        Assert.Equal(0f, other.LocalPosition.X);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void FramesMotionSwapsThePicture()
    {
        var frames = Enumerable.Range(0, 3).Select(i => Picture.Solid(1, 1, new Color((byte)i, 0, 0))).ToArray();
        var go = new GameObject("anim");
        var image = go.AddComponent<Image>();
        Tween.Run(go, Anim.Frames(frames, 0.1f));
        // The first picture is set by Run itself, before any frame passes.
        Assert.Same(frames[0], image.Picture);
        _host.Advance(0.15f);
        Assert.Same(frames[1], image.Picture);
        // At 0.65 seconds all three 0.1 second pictures are over, and the last one stays.
        _host.Advance(0.5f);
        Assert.Same(frames[2], image.Picture);
    }
}
