/*
 * Tests the drawn hand that follows the pointer at two levels. Hand builds a bare
 * PointerVisualWidget so that size and click animation can be checked without the feature, while
 * Enabled starts the whole feature and feeds it scripted input. Input events are booked for
 * absolute frame numbers, so those tests read the current frame first and count from it. HandAt
 * reports where the visible hand ended up.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording.Tests;

public class PointerTests
{
    /// <summary>
    /// Builds canvas, area and image by hand. The image is assigned after the widget is added, so
    /// the widget must not need it before the first call made on it.
    /// </summary>
    private static PointerVisualWidget Hand(Scene scene, int texW, int texH)
    {
        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject area = scene.CreateObject("Area", canvas.Transform);
        RectTransform rect = RectTransform.Of(area);
        // Anchors from zero to one with no extra size make the area fill its canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        PointerVisualWidget widget = area.AddComponent<PointerVisualWidget>();
        RawImage image = scene.CreateObject("Hand", area.Transform).AddComponent<RawImage>();
        image.Texture = new Texture2D(texW, texH);
        // Starts at a size that matches none of the expected results, so SetSize has to set both
        // width and height.
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        widget.pointerImage = image;
        return widget;
    }

    /// <summary>
    /// The size is the height, and the width follows from the texture: 100 high with a 300 by 200
    /// texture gives 100 * 300 / 200 = 150.
    /// </summary>
    [Theory]
    [InlineData(128, 256, 256, 128, 256)]
    [InlineData(128, 256, 128, 64, 128)]
    [InlineData(300, 200, 100, 150, 100)]
    public void The_hand_keeps_its_aspect_ratio_at_any_height(int texW, int texH, int size, float width, float height)
    {
        using var r = new Recording();
        PointerVisualWidget hand = Hand(r.Scene, texW, texH);
        hand.SetSize(size);
        Assert.Equal(new Vector2(width, height), hand.pointerImage!.RectTransform.Rect.Size);
    }

    [Fact]
    public void A_release_within_the_shrink_grows_back_from_the_size_reached()
    {
        using var r = new Recording();
        PointerVisualWidget hand = Hand(r.Scene, 128, 256);
        hand.SetClickStyle(PointerVisualComponent.ClickStyle.Scale);
        hand.SetPointerDown();
        r.Host.Step(1e-6f); // a tween starts counting in the frame after it is made
        r.Host.Step(0.05f);
        float reached = hand.pointerImage!.Transform.LocalScale.X;
        // Halfway through the 0.1 s shrink the scale must lie strictly between the resting 1 and
        // the pressed 0.75, otherwise the release would not interrupt anything.
        Assert.InRange(reached, 0.76f, 0.99f);
        hand.SetPointerUp();
        r.Host.Step(1e-6f);
        float after = hand.pointerImage.Transform.LocalScale.X;
        // Right after the release the scale must carry on from where it was. A tween that began at
        // 0.75 would fall below the range, and one that jumped to 1 would most likely leave it at
        // the top.
        Assert.InRange(after, reached, reached + 0.05f);
        r.Host.RunFrames(10);
        Assert.Equal(1f, hand.pointerImage.Transform.LocalScale.X, 3);
        Assert.False(hand.IsAnimatingClick);
    }

    [Fact]
    public void A_press_shrinks_the_hand_to_three_quarters_over_a_tenth_of_a_second()
    {
        using var r = new Recording();
        PointerVisualWidget hand = Hand(r.Scene, 128, 256);
        hand.SetClickStyle(PointerVisualComponent.ClickStyle.Scale);
        hand.SetPointerDown();
        r.Host.Step(1e-6f);
        // 0.099 s is just short of the tenth of a second, so the shrink is not finished yet; the
        // 0.002 s step below takes it past the end.
        r.Host.Step(0.099f);
        Assert.True(hand.pointerImage!.Transform.LocalScale.X > 0.75f);
        r.Host.Step(0.002f);
        Assert.Equal(0.75f, hand.pointerImage.Transform.LocalScale.X, 4);
    }

    private static Recording Enabled(PointerVisualComponent.PointerMode mode, PointerVisualComponent.ClickStyle click)
    {
        var r = new Recording();
        r.Settings.enablePointerVisual = true;
        r.Settings.pointerVisualMode = mode;
        r.Settings.pointerClickStyle = click;
        r.Start();
        return r;
    }

    /// <summary>
    /// Reads the world position of the image in the active widget and drops Z, so it can be
    /// compared with the pointer position as it was given.
    /// </summary>
    private static Vector2 HandAt(Recording r)
    {
        PointerVisualWidget w = r.Feature<PointerVisualComponent>().Controller!.ActiveWidget!;
        Vector3 p = w.pointerImage!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Click_follow_moves_the_hand_only_when_the_pointer_goes_down()
    {
        using Recording r = Enabled(PointerVisualComponent.PointerMode.ClickPointerFollow, PointerVisualComponent.ClickStyle.Scale);
        long f = r.Runtime.Time.FrameCount;
        // Booked from the current frame f: press at f+1, move at f+3, release at f+5, second press
        // at f+7. The runs below stop at f+2, f+6 and f+8, so the middle check comes after both
        // the move and the release, and neither may shift the hand.
        r.Input.Press(f + 1, new Vector2(100, 200)).MoveTo(f + 3, new Vector2(400, 900)).Release(f + 5).Press(f + 7, new Vector2(600, 300));
        r.Host.RunFrames(2);
        Assert.Equal(new Vector2(100, 200), HandAt(r));
        r.Host.RunFrames(4);
        Assert.Equal(new Vector2(100, 200), HandAt(r));
        r.Host.RunFrames(2);
        Assert.Equal(new Vector2(600, 300), HandAt(r));
    }

    [Fact]
    public void Full_follow_moves_the_hand_every_frame_and_the_shipped_style_is_the_only_hand_shown()
    {
        using Recording r = Enabled(PointerVisualComponent.PointerMode.FullPointerFollow, PointerVisualComponent.ClickStyle.Scale);
        long f = r.Runtime.Time.FrameCount;
        // No button is pressed, so the hand must follow movement alone.
        r.Input.MoveTo(f + 1, new Vector2(50, 60)).MoveTo(f + 3, new Vector2(70, 80));
        r.Host.RunFrames(2);
        Assert.Equal(new Vector2(50, 60), HandAt(r));
        r.Host.RunFrames(2);
        Assert.Equal(new Vector2(70, 80), HandAt(r));
        PointerVisualController c = r.Feature<PointerVisualComponent>().Controller!;
        // Neither style nor size is set by Enabled, so this and the height of 256 come from the
        // shipped settings.
        Assert.Same(c.handCartoonSkinWidget, c.ActiveWidget);
        Assert.False(c.handCartoonWhiteWidget!.Owner.ActiveSelf);
        Assert.False(c.handRealisticWomanWidget!.Owner.ActiveSelf);
        Assert.Equal(256f, c.ActiveWidget!.pointerImage!.RectTransform.Rect.Height);
    }

    [Fact]
    public void With_click_style_none_the_hand_never_changes_size()
    {
        using Recording r = Enabled(PointerVisualComponent.PointerMode.FullPointerFollow, PointerVisualComponent.ClickStyle.None);
        long f = r.Runtime.Time.FrameCount;
        r.Input.Press(f + 1, new Vector2(10, 10)).Release(f + 4);
        for (int i = 0; i < 10; i++)
        {
            r.Host.Step();
            // Checked in each of the ten frames, which span the press and the release, so even a
            // brief change of scale is caught.
            Assert.Equal(Vector3.One, r.Feature<PointerVisualComponent>().Controller!.ActiveWidget!.pointerImage!.Transform.LocalScale);
        }
    }

    [Fact]
    public void An_unknown_style_keeps_the_hand_in_use()
    {
        using Recording r = Enabled(PointerVisualComponent.PointerMode.FullPointerFollow, PointerVisualComponent.ClickStyle.Scale);
        PointerVisualController c = r.Feature<PointerVisualComponent>().Controller!;
        // Moves away from the shipped style first. Otherwise a fall back to that style could not
        // be told apart from keeping the current hand when the undefined value 7 arrives.
        c.SetPointerStyle(PointerVisualComponent.PointerStyle.HandCartoonWhite);
        c.SetPointerStyle((PointerVisualComponent.PointerStyle)7);
        Assert.Same(c.handCartoonWhiteWidget, c.ActiveWidget);
        Assert.True(c.handCartoonWhiteWidget!.Owner.ActiveSelf);
    }
}
