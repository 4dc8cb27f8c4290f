/*
 * Covers the decorative effects (typed text, flip book, sun pop, emoji burst and outline) and the
 * object pools. The effects are set up on a simulated stage, activated, advanced by time and read
 * through their label, image, transform or mesh. The stage makes 64 steps a second, so the times
 * used for typing are whole numbers of frames. The pool tests need no stage and check instance
 * reuse, counts and callbacks directly.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class FeedbackEffectTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The text and both flags are set before activation, because the widget may start typing as
    /// soon as it is enabled.
    /// </summary>
    private AnimatedTextWidget Typer(string text, bool startOnEnable = true, bool loop = true)
    {
        TextLabel label = _stage.Add<TextLabel>("Typed");
        label.Text = text;
        AnimatedTextWidget w = label.Owner.AddComponent<AnimatedTextWidget>();
        w.startOnEnable = startOnEnable;
        w.loop = loop;
        label.Owner.SetActive(true);
        return w;
    }

    private static string Shown(Component c) => c.Owner.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Text_types_one_character_a_step_and_ends_after_a_step_more()
    {
        AnimatedTextWidget w = Typer("Hi");
        int finished = 0;
        w.OnAnimationFinished += () => finished++;
        Assert.Equal("", Shown(w));
        // Readings fall at 0.0625, 0.125, 0.219 and 0.344 seconds. With a character about every
        // 0.1 seconds these show nothing, "H", "Hi" and then the end, one step after the last
        // character. Looping is on, so the text is empty again by then.
        _stage.Run(0.0625);
        Assert.Equal("", Shown(w));
        _stage.Run(0.0625);
        Assert.Equal("H", Shown(w));
        _stage.Run(0.09375);
        Assert.Equal("Hi", Shown(w));
        Assert.Equal(0, finished);
        _stage.Run(0.125);
        Assert.Equal(1, finished);
        Assert.Equal("", Shown(w));
    }

    [Fact]
    public void Without_start_on_enable_it_types_as_if_started_at_time_zero_and_stops_without_loop()
    {
        // Five seconds pass before the widget exists. Counted from time zero, its five characters
        // are long since typed, so the first step finishes it.
        _stage.Run(5);
        AnimatedTextWidget w = Typer("Hello", startOnEnable: false, loop: false);
        int finished = 0;
        w.OnAnimationFinished += () => finished++;
        _stage.Step();
        Assert.Equal(1, finished);
        Assert.False(w.IsAnimating);
        _stage.Run(1);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_flip_book_shows_each_sprite_for_a_frame_time_and_loops_on_real_time_while_paused()
    {
        Image img = _stage.Add<Image>("Flip Book");
        ImageSequenceWidget w = img.Owner.AddComponent<ImageSequenceWidget>();
        Sprite[] sprites = [Stage.Sprite("0"), Stage.Sprite("1"), Stage.Sprite("2"), Stage.Sprite("3")];
        w.spriteSet = sprites;
        img.Owner.SetActive(true);
        // Stops game time, so only real time can move the frames.
        _stage.Host.Time.TimeScale = 0f;
        var seen = new List<int>();
        for (int i = 0; i < 64; i++)
        {
            _stage.Step();
            // Records an index only when it changes, which gives the order of frames however many
            // steps each one lasts.
            if (seen.Count == 0 || seen[^1] != w.CurrentSpriteIndex) seen.Add(w.CurrentSpriteIndex);
        }
        // One second of real time at 10 per second over 4 sprites.
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0, 1], seen.Take(10));
        Assert.Same(sprites[w.CurrentSpriteIndex], img.Sprite);
        // Stopping leaves the current sprite in place and does not rewind.
        w.Stop();
        int at = w.CurrentSpriteIndex;
        _stage.Run(0.5);
        Assert.Equal(at, w.CurrentSpriteIndex);
    }

    [Fact]
    public void A_flip_book_without_frames_or_rate_stays_still_instead_of_failing()
    {
        Image img = _stage.Add<Image>("Empty Flip Book");
        ImageSequenceWidget w = img.Owner.AddComponent<ImageSequenceWidget>();
        // A zero rate with a sprite is tried first, then an empty set with a valid rate, so each
        // case is tested alone. The index stays at -1 because no frame was ever chosen, yet the
        // widget still counts as playing.
        w.framesPerSecond = 0;
        w.spriteSet = [Stage.Sprite()];
        img.Owner.SetActive(true);
        _stage.Run(0.5);
        w.spriteSet = [];
        w.framesPerSecond = 10;
        _stage.Run(0.5);
        Assert.Equal(-1, w.CurrentSpriteIndex);
        Assert.True(w.IsPlaying);
    }

    [Fact]
    public void The_sun_pops_in_from_almost_nothing_while_its_rays_turn_both_ways()
    {
        CanvasGroup group = _stage.Add<CanvasGroup>("Sun");
        Image even = _stage.Add<Image>("Ray 0", group.Owner), odd = _stage.Add<Image>("Ray 1", group.Owner);
        even.Owner.SetActive(true);
        odd.Owner.SetActive(true);
        JapaneseSunPop sun = group.Owner.AddComponent<JapaneseSunPop>();
        sun.parentCanvasGroup = group;
        sun.sunImages = [even, odd];
        group.Owner.SetActive(true);
        Assert.Equal((0.01f, 0f), (sun.Transform.LocalScale.X, group.Alpha));
        sun.PlayPop();
        // At 0.15 seconds the scale is about half way, and at 0.35 the pop is over.
        _stage.Run(0.15);
        Assert.InRange(sun.Transform.LocalScale.X, 0.45f, 0.56f);
        _stage.Run(0.2);
        Assert.Equal((1f, 1f, false), (sun.Transform.LocalScale.X, group.Alpha, sun.IsPopAnimationActive));
        // For a turn about Z the quaternion holds the sine and cosine of half the angle in Z and
        // W, so twice the arctangent is the signed angle. In 0.35 seconds the rays reach 3.5
        // degrees, 10 degrees a second, in opposite directions.
        float Angle(Image i) => 2f * MathF.Atan2(i.Transform.LocalRotation.Z, i.Transform.LocalRotation.W) * 180f / MathF.PI;
        Assert.Equal(3.5f, Angle(even), 0);
        Assert.Equal(-3.5f, Angle(odd), 0);
    }

    [Fact]
    public void Emoji_feedback_sets_a_face_from_the_chosen_set_on_the_shared_material_and_bursts()
    {
        SceneObject o = _stage.Object("Emoji");
        ParticleSystem ps = o.AddComponent<ParticleSystem>();
        // Keeps the system silent at activation, so that IsPlaying later proves the widget started
        // it.
        ps.PlayOnAwake = false;
        ps.Material = new Material();
        EmojiFeedbackWidget w = o.AddComponent<EmojiFeedbackWidget>();
        Texture2D happy = new(4, 4), sad = new(4, 4);
        // With one texture in each set the choice is certain, and a match shows which set was
        // used.
        w.positiveEmojis = [happy];
        w.negativeEmojis = [sad];
        o.SetActive(true);
        w.PlayNegativeFeedback();
        Assert.Same(sad, ps.Material.MainTexture);
        Assert.True(ps.IsPlaying);
        // The desktop shortcut K plays the happy set.
        _stage.Input.KeyDown(_stage.FrameCount + 1, Key.K).KeyUp(_stage.FrameCount + 2, Key.K);
        _stage.Step(2);
        Assert.Same(happy, ps.Material.MainTexture);
    }

    [Fact]
    public void The_outline_turns_a_quad_into_four_black_offset_copies_behind_it()
    {
        Image img = _stage.Add<Image>("Outlined", size: new Vector2(10, 10));
        img.Color = new Color(1, 1, 1, 0.5f);
        UIOutline outline = img.Owner.AddComponent<UIOutline>();
        outline.effectDistance = new Vector2(2, -3);
        img.Owner.SetActive(true);
        img.Rebuild();
        ReadOnlySpan<UIVertex> v = img.Mesh.Vertices;
        // A quad has 6 vertices here, so four copies and the original make 30. The copies come
        // first and are drawn behind; the original starts at 24.
        Assert.Equal(30, v.Length);
        Vector2[] offsets = [new(2, -3), new(2, 3), new(-2, -3), new(-2, 3)];
        for (int block = 0; block < 4; block++)
            for (int i = 0; i < 6; i++)
            {
                UIVertex shadow = v[block * 6 + i], original = v[24 + i];
                Assert.Equal(original.Position + new Vector3(offsets[block], 0), shadow.Position);
                // The copy is black but takes the image's alpha: 255 × 128 / 255 = 128, where 128
                // is the byte for 0.5.
                Assert.Equal(new Color32(0, 0, 0, (byte)(255 * original.Color.A / 255)), shadow.Color);
            }
        Assert.Equal(128, v[24].Color.A);
    }

    [Fact]
    public void The_library_outline_is_not_the_engine_outline_a_label_may_draw_in_its_shader()
    {
        // The desktop label drawer folds only an engine Outline into the glyph shader; the library's keeps its copies.
        Image img = _stage.Add<Image>("Outlined");
        Component outline = img.Owner.AddComponent<UIOutline>();
        Assert.IsNotAssignableFrom<Outline>(outline);
        Assert.IsAssignableFrom<OutlineEffect>(outline);
    }

    [Fact]
    public void Outline_distances_clamp_and_rebuilds_allocate_nothing()
    {
        Image img = _stage.Add<Image>("Outlined");
        UIOutline outline = img.Owner.AddComponent<UIOutline>();
        img.Owner.SetActive(true);
        outline.effectDistance = new Vector2(1000, -1000);
        Assert.Equal(new Vector2(600, -600), outline.effectDistance);
        // Two rebuilds come first so that one-time allocations are over before the measurement
        // starts. The counter covers this thread only, so tests running in parallel do not disturb
        // it.
        img.Rebuild();
        img.Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) img.Rebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pools_reuse_elements_count_them_and_report_a_double_release()
    {
        int got = 0, released = 0;
        // The first callback runs on each Get and the second on each Release, where it also
        // empties the list.
        var pool = new ObjectPool<List<int>>(_ => got++, l => { released++; l.Clear(); });
        List<int> a = pool.Get(), b = pool.Get();
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countActive, pool.countInactive));
        a.Add(1);
        pool.Release(a);
        // The one idle list is handed out again, so the total stays at 2.
        Assert.Same(a, pool.Get());
        Assert.Empty(a);
        Assert.Equal(2, pool.countAll);

        using CaptureSink log = Log.Capture();
        pool.Release(b);
        pool.Release(b);
        Assert.Single(log.Messages, "Internal error. Trying to destroy object that is already released to pool.");
        // Gets: a, b and a again. Releases: a once and b twice, since the callback also runs for
        // the release that is reported as an error.
        Assert.Equal((3, 3), (got, released));

        List<string> list = ListPool<string>.Get();
        list.Add("x");
        ListPool<string>.Release(list);
        // The pool is static, so getting this very list back relies on the last one released being
        // the first handed out. Release has removed the "x".
        Assert.Same(list, ListPool<string>.Get());
        Assert.Empty(list);
    }
}
