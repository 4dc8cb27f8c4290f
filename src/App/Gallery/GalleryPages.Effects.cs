/*
 * Builds the gallery pages for touch input and for feedback effects. The builders lay out pictures
 * and labels, connect them to widgets through fields and event handlers, call Show once a widget
 * is configured, and return a delegate that plays the demonstration. The input page imitates a
 * finger by sending pointer events to the joystick, while the feedback page calls the same play
 * methods as its buttons. Random choices made by the timing bar and the emoji widget can be seeded
 * afterwards by GalleryScene.MakeRepeatable, which finds those widgets under the page.
 */
using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static Ropefall.App.Gallery.GalleryBlocks;

namespace Ropefall.App.Gallery;

internal static partial class GalleryPages
{
    public static Action Input(SceneObject page)
    {
        SceneObject card = Card(page, "Timing bar: tap anywhere", new Vector2(0, 360), new Vector2(660, 220));
        SceneObject barObj = Node(card, "Gradient Bar", new Vector2(0, -20), new Vector2(540, 44));
        GradientColorImage bar = barObj.AddComponent<GradientColorImage>();
        // No sprite: the band's position is read from texture coordinates 0–1 across the bar.
        bar.RaycastTarget = false;
        Show(barObj);
        // Given the same centre height as the bar but 76 tall against 44, so it sticks out 16
        // above and below and stays visible over any colour.
        Image pin = Picture(card, "Pin", new Vector2(0, -20), new Vector2(14, 76), UiSprites.Shared.RoundedRectSmall, Ink);
        TextLabel result = Label(card, "Result", "", 28, Ink, new Vector2(0, -80), new Vector2(400, 40));
        AccuracyMechanicWidget accuracy = Node(card, "Accuracy", Vector2.Zero, Vector2.One).AddComponent<AccuracyMechanicWidget>();
        accuracy.gradientColorImage = bar;
        accuracy.pinImage = pin;
        accuracy.correctAreaSolidifyFactor = 0.3f;
        accuracy.autoRandomPosition = true;
        // Turns a fraction into a whole percentage: 0.876 becomes 87.6, is rounded to 88 and shown
        // as "Accuracy 88%". The invariant culture keeps the text the same on every machine. The
        // handler is attached before Show.
        accuracy.OnUserClicked += a => result.Text = "Accuracy " + ((int)MathF.Round(a * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        Show(accuracy.Owner);

        SceneObject area = Node(page, "Joystick Area", new Vector2(0, -110), new Vector2(660, 560));
        // This image is the surface that is pressed, so the joystick widget goes on the same
        // object. The stick itself is only a child, which lets it be moved or hidden without
        // affecting the touch area.
        Image touch = area.AddComponent<Image>();
        touch.Sprite = UiSprites.Shared.RoundedRect;
        touch.Type = ImageType.Sliced;
        touch.Color = Paper.WithAlpha(0.5f);
        Label(area, "Caption", "Joystick: press and drag here", 26, Ink, new Vector2(0, 240), new Vector2(600, 40));
        SceneObject content = Node(area, "Stick", Vector2.Zero, new Vector2(240, 240));
        // Groups the base and the knob so that they can be faded as one; the widget receives this
        // group as its content.
        CanvasGroup group = content.AddComponent<CanvasGroup>();
        Picture(content, "Base", Vector2.Zero, new Vector2(240, 240), UiSprites.Shared.Circle, Ink.WithAlpha(0.25f));
        Image knob = Picture(content, "Knob", Vector2.Zero, new Vector2(110, 110), UiSprites.Shared.Circle, Blue);
        Show(content);
        TextLabel value = Label(area, "Value", "(0.00, 0.00)", 26, Ink, new Vector2(0, -240), new Vector2(400, 40));
        VirtualJoystickWidget stick = area.AddComponent<VirtualJoystickWidget>();
        stick.contentCanvasGroup = group;
        stick.knobImage = knob;
        stick.knobMoveRadius = 80f;
        stick.useDynamicPositioning = true;
        stick.autoHideWaitInitialInput = true;
        // Two fixed decimals in the invariant culture, so (0.5, -0.25) reads "(0.50, -0.25)" and
        // the text keeps nearly the same width while dragging.
        stick.OnValueChanged += v => value.Text = string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00})", v.X, v.Y);
        Show(area);
        return () =>
        {
            // As a finger would: down left of the middle, then a drag up and right.
            var start = new Vector2(300, 540);
            // The press must come first, because it sets the point the drag is measured from. The
            // drag offset (60, 45) has length 75, just inside the knob radius of 80. No release is
            // sent, so the stick is still held when the picture is taken.
            stick.OnPointerDown(new PointerEventData { Position = start, PressPosition = start });
            stick.OnDrag(new PointerEventData { Position = start + new Vector2(60, 45) });
        };
    }

    public static Action Feedback(SceneObject page)
    {
        SceneObject card = Card(page, "Feedback", new Vector2(0, 160), new Vector2(660, 720));

        SceneObject sun = Node(card, "Sun Pop", new Vector2(-150, 170), new Vector2(240, 240));
        CanvasGroup sunGroup = sun.AddComponent<CanvasGroup>();
        Image raysA = Picture(sun, "Rays A", Vector2.Zero, new Vector2(240, 240), Art.Rays, Gold.WithAlpha(0.8f));
        Image raysB = Picture(sun, "Rays B", Vector2.Zero, new Vector2(200, 200), Art.Rays, Orange.WithAlpha(0.7f));
        Picture(sun, "Star", Vector2.Zero, new Vector2(110, 110), Art.Star, Gold);
        JapaneseSunPop pop = sun.AddComponent<JapaneseSunPop>();
        pop.parentCanvasGroup = sunGroup;
        // Two ray pictures of different size and colour, handed over together; the star is left
        // out of the array because it is not one of the turning parts.
        pop.sunImages = [raysA, raysB];
        pop.turnSpeed = 25f;
        Show(sun);

        SceneObject emoji = Node(card, "Emoji Feedback", new Vector2(150, 150), new Vector2(10, 10));
        // Set up to emit one burst on request: no play on awake, no looping and a continuous rate
        // of 0, so the nine particles of the burst at time 0 are the only ones per play. They then
        // live 0.9 to 1.3 seconds, well beyond the 0.2 second duration.
        ParticleSystem ps = emoji.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.2f;
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 9));
        ps.StartLifetime = new MinMax(0.9f, 1.3f);
        ps.StartSpeed = new MinMax(260f, 420f);
        ps.StartSize = new MinMax(56f, 84f);
        ps.StartRotation = new MinMax(-25f, 25f);
        ps.GravityModifier = 40f;
        ps.Shape = ParticleShape.Default with { Angle = 35f, Radius = 10f };
        ps.Material = new Material { Name = "Emoji Particles" };
        emoji.AddComponent<UIParticleRenderer>();
        EmojiFeedbackWidget feedback = emoji.AddComponent<EmojiFeedbackWidget>();
        // The widget is given textures while the art supplies sprites, so each sprite is
        // converted, once, when the page is built.
        feedback.positiveEmojis = [.. Art.PositiveEmojis.Select(Art.TextureOf)];
        feedback.negativeEmojis = [.. Art.NegativeEmojis.Select(Art.TextureOf)];
        Show(emoji);

        TextLabel typed = Label(card, "Animated Text", "Well done!", 56, Green, new Vector2(0, -40), new Vector2(600, 80), show: false);
        typed.Bold = true;
        // Left alignment fixes the start of the line, so letters already typed keep their place as
        // the text grows; centred text would shift with each new one.
        typed.Alignment = TextAnchor.MiddleLeft;
        UIOutline outline = typed.Owner.AddComponent<UIOutline>();
        outline.effectDistance = new Vector2(3, -3);
        AnimatedTextWidget typer = typed.Owner.AddComponent<AnimatedTextWidget>();
        // "Well done!" has ten characters, so typing takes about 10 x 0.08 = 0.8 seconds, followed
        // by the one-second end delay.
        typer.timePerCharacter = 0.08f;
        typer.endDelay = 1f;
        Show(typed.Owner);

        Image flip = Picture(card, "Image Sequence", new Vector2(-150, -200), new Vector2(96, 128), Art.Digit(0), Blue, show: false);
        ImageSequenceWidget sequence = flip.Owner.AddComponent<ImageSequenceWidget>();
        sequence.spriteSet = Art.Digits(0, 9);
        // Four frames a second gives each digit a quarter of a second.
        sequence.framesPerSecond = 4;
        Show(flip.Owner);
        Label(card, "Sequence Caption", "flip-book", 22, Ink, new Vector2(-150, -290), new Vector2(200, 30));

        TextLabel outlined = Label(card, "Outlined", "UIOutline", 48, Color.White, new Vector2(150, -200), new Vector2(280, 70), show: false);
        outlined.Bold = true;
        outlined.Owner.AddComponent<UIOutline>().effectDistance = new Vector2(2.5f, -2.5f);
        Show(outlined.Owner);

        Button(page, "Happy", "Happy", new Vector2(-220, -330), new Vector2(200, 80), Green, feedback.PlayPositiveFeedback);
        Button(page, "Unhappy", "Unhappy", new Vector2(0, -330), new Vector2(200, 80), Pink, feedback.PlayNegativeFeedback);
        Button(page, "Pop", "Pop", new Vector2(220, -330), new Vector2(200, 80), Gold, pop.PlayPop);
        // The typed text is restarted as well, so that the effects begin together and a picture
        // taken shortly after catches them all under way.
        return () =>
        {
            feedback.PlayPositiveFeedback();
            pop.PlayPop();
            typer.StartAnimation();
        };
    }
}
