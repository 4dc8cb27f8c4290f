/*
 * Plays the same crowded scene twice, with the tween system's shortcut off and on, and requires
 * identical results. Each run has its own host and appends to one list of floats: values written,
 * markers for callbacks, and the state after each frame. The scene mixes loops, delays, callbacks,
 * setters that stop their own tween, and transforms with a parent. Both runs use the same frame
 * lengths and events, so any difference between the lists comes from the shortcut.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

/// <summary>The per-frame shortcut for tweens inside one cycle must give exactly what the general path gives.</summary>
public class InCycleFastPathTests
{
    /// <summary>
    /// Uneven on purpose: most steps stay inside a cycle, while 0.5 s is longer than a whole cycle
    /// of 0.3 or 0.45 s and so must cross its end.
    /// </summary>
    private static readonly float[] Frames = [0.016f, 0.033f, 0.0071f, 0.1f, 0.25f, 0.016f, 0.5f, 0.02f];

    /// <summary>Plays one busy scene and returns every value it wrote, frame by frame.</summary>
    private static List<float> Play(bool fastPath, Ease ease)
    {
        using HeadlessHost host = TweenTestKit.Host();
        TweenSystem tweens = host.Tweens();
        // Set before any tween exists, so the whole run uses one setting.
        tweens.InCycleFastPath = fastPath;
        var boxes = new Box[14];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new Box { Value = i * 0.5f };
        var trace = new List<float>();

        tweens.To(boxes[0], Box.Get, Box.Set, 3f, 0.7f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        tweens.To(boxes[1], Box.Get, Box.Set, -2f, 0.3f).SetEase(ease).SetLoops(4, LoopType.Restart);
        tweens.To(boxes[2], Box.Get, Box.Set, 5f, 1.1f).SetEase(ease).SetDelay(0.4f).SetLoops(3, LoopType.Yoyo);
        tweens.To(boxes[3], Box.Get, Box.Set, 1f, 0.9f).SetEase(ease).SetRelative().SetUnscaled();
        // The -1 marks a callback in the trace, so its place among the other writes is compared as
        // well as the fact that it ran.
        tweens.To(boxes[4], Box.Get, Box.Set, 2f, 2f).SetEase(ease).OnUpdate(() => trace.Add(-1f));
        // setters that stop or restart their own tween mid-cycle, starting from 0
        boxes[5].Value = boxes[6].Value = boxes[7].Value = 0f;
        // Declared ahead of the tweens because each setter refers to the handle that To returns
        // only later. The handle is read only once the value passes the threshold.
        Tween? selfComplete = null, selfRestart = null;
        selfComplete = tweens.To(boxes[5], Box.Get, (b, v) => { b.Value = v; if (v > 0.5f) selfComplete!.Value.Complete(); }, 1f, 3f).SetEase(ease);
        // Allows two restarts; without a limit the tween would go back each time it passed 0.6 and
        // never finish.
        int restarts = 0;
        selfRestart = tweens.To(boxes[6], Box.Get, (b, v) => { b.Value = v; if (v > 0.6f && restarts++ < 2) selfRestart!.Value.Restart(); }, 1f, 2f).SetEase(ease);
        // SetTarget ties the tween to the box, which is what Kill(b) looks it up by.
        tweens.To(boxes[7], Box.Get, (b, v) => { b.Value = v; if (v > 0.3f) tweens.Kill(b); }, 1f, 2f).SetEase(ease).SetTarget(boxes[7]);
        tweens.To(boxes[8], Box.Get, Box.Set, 4f, 1.5f).SetEase(ease).SetAutoKill(false).SetLoops(2, LoopType.Yoyo);
        // setters that act at a cycle's end, where one frame writes the end, the rewind and the new place
        boxes[9].Value = boxes[10].Value = 0f;
        Tween? endKill = null, endComplete = null;
        // With an ease that overshoots, such as out-back, the value reaches 3 before the cycle
        // ends, so the kill then comes in mid-cycle.
        endKill = tweens.To(boxes[9], Box.Get, (b, v) => { b.Value = v; if (v >= 3f) endKill!.Value.Kill(); }, 3f, 0.4f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        endComplete = tweens.To(boxes[10], Box.Get, (b, v) => { b.Value = v; if (v >= 2f) endComplete!.Value.Complete(); }, 2f, 0.3f).SetEase(ease).SetLoops(5, LoopType.Restart);
        tweens.To(boxes[11], Box.Get, Box.Set, 6f, 0.35f).SetEase(ease).SetLoops(6, LoopType.Restart).OnStepComplete(() => trace.Add(-2f));
        // every write traced, not just where a frame leaves the value
        tweens.To(boxes[12], Box.Get, (b, v) => { b.Value = v; trace.Add(v); }, 7f, 0.45f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        tweens.To(boxes[13], Box.Get, (b, v) => { b.Value = v; trace.Add(v); }, -7f, 0.4f).SetEase(ease).SetLoops(-1, LoopType.Restart);

        Transform mover = host.Scene.CreateObject("mover").Transform;
        Transform doomed = host.Scene.CreateObject("doomed").Transform;
        mover.MoveTo(new Vector3(2, 3, 0), 0.8f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        mover.ScaleY(2f, 0.6f).SetEase(ease).SetLoops(5, LoopType.Restart);
        doomed.LocalMoveX(5f, 2f).SetEase(ease).SetRelative();
        // whole-vector writes of each kind, one of them under a moving parent
        Transform child = host.Scene.CreateObject("child").Transform;
        child.Parent = mover;
        // The target is a world position while the parent moves and scales, so the result also
        // depends on the order in which the two are updated.
        child.MoveTo(new Vector3(-1, 4, 0.5f), 0.45f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
        Transform scaled = host.Scene.CreateObject("scaled").Transform;
        scaled.LocalMoveTo(new Vector3(3, -2, 1), 1.3f).SetEase(ease).SetLoops(3, LoopType.Restart);
        scaled.ScaleTo(new Vector3(2, 0.5f, 3), 0.9f).SetEase(ease).SetLoops(-1, LoopType.Yoyo);

        for (int f = 0; f < 64; f++)
        {
            // Changes of time scale alter the step in mid-run, so a shortcut that relied on an
            // earlier scale would drift from here on.
            if (f == 20) host.Time.TimeScale = 0.5f;
            if (f == 30) host.Scene.Destroy(doomed.Object);
            if (f == 40) host.Time.TimeScale = 2f;
            host.Step(Frames[f % Frames.Length]);
            foreach (Box b in boxes) trace.Add(b.Value);
            trace.Add(mover.Position.X); trace.Add(mover.Position.Y); trace.Add(mover.LocalScale.Y);
            trace.Add(child.Position.X); trace.Add(child.Position.Y); trace.Add(child.LocalPosition.Z);
            trace.Add(scaled.LocalPosition.X); trace.Add(scaled.LocalPosition.Y); trace.Add(scaled.LocalScale.Z);
            // Traced only while the object lives, so a difference in when it is destroyed changes
            // the length of the list.
            if (!doomed.IsDestroyed) trace.Add(doomed.LocalPosition.X);
        }
        return trace;
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void Values_match_the_general_path_bit_for_bit(Ease ease)
    {
        List<float> general = Play(fastPath: false, ease);
        List<float> fast = Play(fastPath: true, ease);
        // Compared first because a missing or extra callback shifts all later entries, and because
        // the loop indexes both lists by the length of one.
        Assert.Equal(general.Count, fast.Count);
        // Compares bits because == would treat 0 and -0 as equal and NaN as different from itself.
        // The message prints both values in a form that reads back exactly, so a difference in the
        // last digit is visible.
        for (int i = 0; i < general.Count; i++)
            Assert.True(BitConverter.SingleToInt32Bits(general[i]) == BitConverter.SingleToInt32Bits(fast[i]), $"value {i}: general {general[i]:R}, fast {fast[i]:R}");
    }
}
