/*
 * Builds the win screen under a canvas and hands the parts that change at run time to a
 * FinishSuccessPanel. Build lays the parts out from back to front, beginning with the rays and
 * confetti, and calls Stars and BuildConfetti for the two composite pieces. Colours come from the
 * UiTheme found through the parent object, so the helpers can be used under another parent too.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The level-complete screen: spinning rays, confetti, the stars, the happy face and the next button.</summary>
internal static class SuccessScreen
{
    internal static FinishSuccessPanel Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Modal(canvas, "Finish Success Panel", look);
        Image rays = Box(o, "Rays", Centre, Centre, new Vector2(0, 20), new Vector2(760, 760), look.Gold.Face.WithAlpha(0.55f), UiShape.Panel);
        rays.Sprite = FlowLook.Rays;
        // At 14 degrees per second a full turn takes about 26 seconds.
        rays.Owner.AddComponent<Spin>().degreesPerSecond = 14f;
        UIParticleEffect confetti = BuildConfetti(o);
        TextLabel title = Label(o, "Title", "Level Complete!", 76, Color.White, Centre, new Vector2(0, 510), new Vector2(700, 110));
        Outlined(title, look.Outline, 4.5f);
        Image[] stars = Stars(o, Centre, new Vector2(0, 392));
        Image emoji = Emoji(o, happy: true);
        Ribbon(o, "Praise", "Awesome!", look.Gold, Centre, new Vector2(0, -236), new Vector2(400, 96), 56);
        Button done = BigButton(o, "Done Button", "NEXT", look.Positive, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play, iconAfter: true);
        FinishSuccessPanel panel = o.AddComponent<FinishSuccessPanel>();
        panel.doneButton = done;
        panel.emojiImage = emoji;
        panel.confettiEffect = confetti;
        panel.stars = stars;
        panel.earnedColor = look.Gold.Face;
        // The unearned look is the outline colour at 45% opacity, so a missed star stays visible
        // as a dim shape.
        panel.unearnedColor = look.Outline.WithAlpha(0.45f);
        return panel;
    }

    /// <summary>
    /// Returns the three star faces from left to right, without their outlines, so recolouring a
    /// returned image leaves its dark border alone. Positions are offsets from the given point.
    /// </summary>
    internal static Image[] Stars(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        UiTheme look = UiTheme.Of(parent);
        // The middle star is larger (124 against 96) and sits 20 units higher, while the outer two
        // lean by 12 degrees in opposite directions.
        var made = new Image[3];
        (float x, float y, float size, float tilt)[] stars = [(-130, -14, 96, 12), (0, 6, 124, 0), (130, -14, 96, -12)];
        for (int i = 0; i < stars.Length; i++)
        {
            var (x, y, size, tilt) = stars[i];
            // The outline is the same shape made 18 units larger and moved down 4. Around the
            // upright middle star that leaves 5 units above and 13 below, which gives the star a
            // heavier lower edge. It is created before the face so that it lies behind it.
            Image back = Box(parent, "Star Outline " + (i + 1), anchor, anchor, at + new Vector2(x, y - 4), new Vector2(size + 18, size + 18), look.Outline, UiShape.Panel);
            back.Sprite = FlowLook.Star;
            Image star = Box(parent, "Star " + (i + 1), anchor, anchor, at + new Vector2(x, y), new Vector2(size, size), look.Gold.Face, UiShape.Panel);
            star.Sprite = FlowLook.Star;
            back.Transform.LocalEulerAngles = star.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
            made[i] = star;
        }
        return made;
    }

    /// <summary>Paper strips and dots in six colours bursting up from behind the emoji, spinning as they tumble down.</summary>
    internal static UIParticleEffect BuildConfetti(SceneObject parent)
    {
        UiTheme look = UiTheme.Of(parent);
        SceneObject root = Anchored(parent, "Confetti", new Vector2(0.5f, 0.5f), new Vector2(0, 20), Vector2.Zero);
        var strip = new Material { Name = "Confetti Strip", MainTexture = FlowLook.ConfettiStrip.Texture };
        var dot = new Material { Name = "Confetti Dot", MainTexture = FlowLook.ConfettiDot.Texture };
        // Shrinking and growing again reads as paper turning over in the air.
        AnimationCurve flutter = AnimationCurve.Polyline((0f, 1f), (0.12f, 0.45f), (0.24f, 1f), (0.36f, 0.45f), (0.48f, 1f), (0.6f, 0.45f), (0.72f, 1f), (0.86f, 0.5f), (1f, 0f));
        // Runs through the accents twice, first for strips and then for dots. With six accents,
        // indices 0 to 5 are strips and 6 to 11 are dots, so index 7 is a dot in accent 1.
        for (int i = 0; i < look.Accents.Count * 2; i++)
        {
            int colour = i % look.Accents.Count;
            bool isStrip = i < look.Accents.Count;
            SceneObject o = Anchored(root, "Confetti " + (i + 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            ParticleSystem ps = o.AddComponent<ParticleSystem>();
            // Nothing bursts when the screen is built; the systems wait to be played.
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = 1f;
            ps.RateOverTime = 0f;
            // With the steady rate at zero, these bursts are the sole source of particles. The
            // second comes at 0.4 seconds, inside the one-second duration. A strip system emits 24
            // pieces and a dot system 16, so six colours give 240 pieces.
            ps.Bursts = isStrip ? [new ParticleBurst(0f, 16), new ParticleBurst(0.4f, 8)] : [new ParticleBurst(0f, 10), new ParticleBurst(0.4f, 6)];
            ps.StartLifetime = new MinMax(2.6f, 3.6f);
            ps.StartSpeed = new MinMax(600f, 1150f);
            ps.StartSize = isStrip ? new MinMax(26f, 38f) : new MinMax(16f, 24f);
            ps.StartRotation = new MinMax(0f, 360f);
            ps.AngularVelocity = new MinMax(-600f, 600f);
            ps.StartColor = look.Accents[colour];
            ps.StartColorMax = Color.Lerp(look.Accents[colour], Color.White, 0.25f);
            ps.GravityModifier = 90f;
            ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Cone, Angle = 42f, Radius = 80f };
            ps.SizeOverLifetimeEnabled = true;
            // The curve ends at zero, so a piece shrinks away at the end of its life instead of
            // vanishing at full size.
            ps.SizeOverLifetime = flutter;
            ps.Material = isStrip ? strip : dot;
            // Seeds run 17, 48, 79 and so on. Different seeds keep the systems from throwing
            // identical patterns on top of each other, and fixed ones make the burst repeatable.
            ps.RandomSeed = (uint)(17 + i * 31);
            o.AddComponent<UIParticleRenderer>();
        }
        // Added last, when the particle systems already exist beneath the root.
        return root.AddComponent<UIParticleEffect>();
    }
}
