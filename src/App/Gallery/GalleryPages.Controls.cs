/*
 * Builds the gallery pages for countdown timers, buttons and toggles, and tutorial hands. A
 * builder receives the page object, adds cards, pictures and labels to it, wires them into the
 * widgets' fields, and returns a delegate that plays the page's demonstration. The order inside a
 * block matters: a widget's fields are filled before Show is called on its object, and countdowns
 * or fades are started only afterwards. The returned delegates capture the widgets as locals, so
 * nothing here is kept in static state, and a demonstration can be run again later.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static Ropefall.App.Gallery.GalleryBlocks;

namespace Ropefall.App.Gallery;

internal static partial class GalleryPages
{
    /// <summary>
    /// Returns the same local function that the Start button calls, so the button and the gallery's
    /// demo restart the four countdowns in exactly the same way. Nothing counts until one of them
    /// runs.
    /// </summary>
    public static Action Countdowns(SceneObject page)
    {
        SceneObject card = Card(page, "Countdowns", new Vector2(0, 200), new Vector2(660, 600));

        // Created with show: false because the countdown component shares the label's object and
        // still has to be added and configured; Show follows once its format and warning colour
        // are set.
        TextLabel seconds = Label(card, "Countdown Text", "", 64, Ink, new Vector2(-160, 130), new Vector2(260, 90), show: false);
        seconds.Bold = true;
        CountdownTextWidget text = seconds.Owner.AddComponent<CountdownTextWidget>();
        text.timerFormat = CountdownTextWidget.TimerFormat.MinuteMinDigitSecondTwoDigit;
        text.useWarning = true;
        text.warningColor = Pink;
        Show(seconds.Owner);

        // Three circles on one centre make a ring: the grey track, the blue radial fill of the
        // same size, then a paper-coloured face on top. The face is 110 wide against 150, which
        // leaves a band (150 - 110) / 2 = 20 thick. Keep this creation order, or the face no
        // longer covers the middle of the fill.
        Picture(card, "Clock Track", new Vector2(160, 130), new Vector2(150, 150), UiSprites.Shared.Circle, Track);
        Image clockFill = Picture(card, "Clock Fill", new Vector2(160, 130), new Vector2(150, 150), UiSprites.Shared.Circle, Blue);
        clockFill.Type = ImageType.Filled;
        clockFill.FillMethod = FillMethod.Radial360;
        // The radial fill is measured from twelve o'clock, as on a clock face.
        clockFill.FillOrigin = FillOrigin.Radial360Top;
        Picture(card, "Clock Face", new Vector2(160, 130), new Vector2(110, 110), UiSprites.Shared.Circle, Paper);
        TextLabel clockText = Label(card, "Clock Text", "", 44, Ink, new Vector2(160, 130), new Vector2(110, 70));
        clockText.Bold = true;
        // The widget sits on a small node of its own and reaches its fill and text through fields,
        // so those can be placed anywhere on the card. The real clock below is arranged the same
        // way.
        CountdownClockWidget clock = Node(card, "Countdown Clock", Vector2.Zero, Vector2.One).AddComponent<CountdownClockWidget>();
        clock.fillImage = clockFill;
        clock.timerText = clockText;
        clock.useWarning = true;
        clock.warningColor = Pink;
        Show(clock.Owner);

        // Starts without a sprite, since the digits come from numberSprites and the closing
        // picture from finalSprite. It stays unshown until those are assigned.
        Image digits = Picture(card, "Image Countdown", new Vector2(-160, -110), new Vector2(96, 128), null, Orange, show: false);
        CountdownImageWidget images = digits.Owner.AddComponent<CountdownImageWidget>();
        images.numberSprites = Art.Digits(1, 3);
        images.finalSprite = Art.Go;
        images.endScale = 1.3f;
        // The curve is flat at 0 for the first 70% of its length and climbs to 1 over the last
        // 30%, so the change in alpha is confined to the end of a digit's time.
        images.alphaAnimationCurve = AnimationCurve.Polyline((0f, 0f), (0.7f, 0f), (1f, 1f));
        Show(digits.Owner);

        TextLabel realText = Label(card, "Real Clock Text", "", 44, Ink, new Vector2(160, -90), new Vector2(220, 60));
        Picture(card, "Real Track", new Vector2(160, -150), new Vector2(220, 20), UiSprites.Shared.RoundedRectSmall, Track);
        Image realFill = Picture(card, "Real Fill", new Vector2(160, -150), new Vector2(220, 20), null, Orange);
        realFill.Type = ImageType.Filled;
        realFill.FillMethod = FillMethod.Horizontal;
        Label(card, "Real Caption", "hh:mm to the daily reward", 22, Ink, new Vector2(160, -195), new Vector2(300, 40));
        CountdownRealClockWidget real = Node(card, "Real Clock", Vector2.Zero, Vector2.One).AddComponent<CountdownRealClockWidget>();
        real.fillImage = realFill;
        real.timerText = realText;
        Show(real.Owner);

        // Captures the four widgets, so it can be called repeatedly; each call works out a new end
        // time for the real clock.
        void Start()
        {
            text.StartCountdown(4.6f);
            clock.StartCountdown(4.6f);
            images.StartCountdown(false);
            // The end time is taken from the widget's own clock rather than from DateTime.Now, so
            // when GalleryScene.MakeRepeatable replaces that clock, the end time and the time it
            // is compared with still come from one source. The time left is 2:35:30 against a span
            // of 4 hours: 9330 / 14400, or about 0.65.
            real.StartCountdown(real.clock.GetLocalNow().DateTime + new TimeSpan(2, 35, 30), TimeSpan.FromHours(4));
        }
        Button(page, "Start Countdowns", "Start", new Vector2(0, -300), new Vector2(300, 90), Blue, Start);
        return Start;
    }

    public static Action Buttons(SceneObject page)
    {
        SceneObject card = Card(page, "Buttons and toggles", new Vector2(0, 160), new Vector2(660, 700));
        Button(card, "Generic Button", "PLAY", new Vector2(-150, 220), new Vector2(260, 100), Green, () => { });

        // The face carries the toggle, while the mark and caption are its children and move with
        // it. TargetGraphic is the face and Graphic is the mark, so it is the mark that follows
        // the on state. IsOn is set before Show, so the toggle appears already on.
        Image toggleFace = Picture(card, "Generic Toggle", new Vector2(150, 220), new Vector2(220, 100), UiSprites.Shared.RoundedRectSmall, Blue, show: false);
        Image mark = Picture(toggleFace.Owner, "Mark", new Vector2(-60, 0), new Vector2(56, 56), UiSprites.Shared.Check, Color.White);
        Label(toggleFace.Owner, "Caption", "Sound", 30, Color.White, new Vector2(30, 0), new Vector2(130, 60)).Bold = true;
        GenericToggle toggle = toggleFace.Owner.AddComponent<GenericToggle>();
        toggle.TargetGraphic = toggleFace;
        toggle.Graphic = mark;
        toggle.Transition = SelectableTransition.None;
        toggle.IsOn = true;
        Show(toggleFace.Owner);

        // The cross is the image's own sprite and stands for off; the check is given as
        // SelectedSprite and stands for on. RaycastTarget lets the picture receive the taps.
        Image imageToggleFace = Picture(card, "Image Toggle", new Vector2(-150, 70), new Vector2(100, 100), UiSprites.Shared.Cross, Pink, show: false);
        imageToggleFace.RaycastTarget = true;
        ImageToggle imageToggle = imageToggleFace.Owner.AddComponent<ImageToggle>();
        imageToggle.TargetGraphic = imageToggleFace;
        imageToggle.SpriteState = new SpriteState { SelectedSprite = UiSprites.Shared.Check };
        Show(imageToggleFace.Owner);
        Label(card, "Image Toggle Caption", "tap: on / off", 24, Ink, new Vector2(-150, 0), new Vector2(240, 40));

        Image rewardFace = Picture(card, "Rewarded Button", new Vector2(150, 70), new Vector2(260, 100), UiSprites.Shared.RoundedRectSmall, Orange, show: false);
        rewardFace.RaycastTarget = true;
        Label(rewardFace.Owner, "Caption", "WATCH AD", 30, Color.White, Vector2.Zero, new Vector2(240, 60)).Bold = true;
        ShineEffect shine = rewardFace.Owner.AddComponent<ShineEffect>();
        shine.Width = 0.25f;
        RewardedButton rewarded = rewardFace.Owner.AddComponent<RewardedButton>();
        rewarded.TargetGraphic = rewardFace;
        Show(rewardFace.Owner);

        // Built from a bare node because the face, the button and the upgrade widget all live on
        // one object. The icons and texts are children handed to the widget by field, and the
        // price text is empty until SetCurrency fills it after Show.
        SceneObject upgradeObj = Node(card, "Upgrade Button", new Vector2(0, -90), new Vector2(420, 120));
        Image upFace = upgradeObj.AddComponent<Image>();
        upFace.Sprite = UiSprites.Shared.RoundedRectSmall;
        upFace.Type = ImageType.Sliced;
        upFace.Color = Blue;
        Button upButton = upgradeObj.AddComponent<Button>();
        upButton.TargetGraphic = upFace;
        UpgradeButton upgrade = upgradeObj.AddComponent<UpgradeButton>();
        upgrade.button = upButton;
        upgrade.upgradeIconImage = Picture(upgradeObj, "Upgrade Icon", new Vector2(-160, 0), new Vector2(70, 70), Art.Star, Gold);
        upgrade.titleText = Label(upgradeObj, "Title", "Faster balls", 30, Color.White, new Vector2(10, 22), new Vector2(240, 44));
        upgrade.currencyIconImage = Picture(upgradeObj, "Price Icon", new Vector2(-40, -24), new Vector2(40, 40), Art.Coin, Color.White);
        upgrade.currencyText = Label(upgradeObj, "Price", "", 30, Color.White, new Vector2(40, -24), new Vector2(120, 44));
        upgrade.upgradeIconDisabledSprite = UiSprites.Shared.Cross;
        upgrade.currencyIconDisabledSprite = UiSprites.Shared.Circle;
        Show(upgradeObj);
        upgrade.SetCurrency(250);
        // Reads IsEnabled at each click, so the button alternates between the two states and lets
        // the disabled sprites be seen.
        Button(card, "Toggle Upgrade", "Enable / disable", new Vector2(0, -200), new Vector2(300, 64), Ink, () => upgrade.SetEnabled(!upgrade.IsEnabled));

        SceneObject linkObj = Node(card, "No Thanks", new Vector2(0, -285), new Vector2(300, 60));
        // The group's alpha multiplies with the caption's own 0.7, so a fully faded-in link still
        // looks slightly muted: 1 x 0.7 = 0.7.
        CanvasGroup group = linkObj.AddComponent<CanvasGroup>();
        Label(linkObj, "Caption", "No, thanks", 30, Ink.WithAlpha(0.7f), Vector2.Zero, new Vector2(300, 60));
        NoThanksButton noThanks = linkObj.AddComponent<NoThanksButton>();
        noThanks.parentCanvasGroup = group;
        Show(linkObj);

        // Placed on the page and not under the link, so the replay button stays outside the group
        // that fades.
        Button(page, "Replay Fade", "Show 'No, thanks'", new Vector2(0, -330), new Vector2(360, 80), Green, noThanks.PlayFadeIn);
        return () =>
        {
            // The click below is sent only while the toggle is off; without that test, every
            // second demo would turn it off again.
            noThanks.PlayFadeIn();
            // As a tap would: the on sprite shows at once and the toggle turns on.
            if (!imageToggle.IsOn) imageToggle.OnPointerClick(new PointerEventData { Button = 0 });
        };
    }

    public static Action Tutorials(SceneObject page)
    {
        // Filled by the loop and captured by the returned delegate, which replays the hands
        // together so that their motions start in step.
        var hands = new List<TutorialWidget>();
        string[] names = ["Tap", "Hold", "Swipe", "Slider", "Drag and drop", "Eight"];
        for (int i = 0; i < 6; i++)
        {
            // Two columns and three rows: i % 2 picks the side and i / 2, an integer division,
            // picks the row. For i = 3 that gives x = 165 and y = 330 - 230 = 100; for i = 5, x =
            // 165 and y = 330 - 460 = -130.
            var at = new Vector2(i % 2 == 0 ? -165 : 165, 330 - 230 * (i / 2));
            SceneObject cell = Card(page, names[i], at, new Vector2(320, 220));
            SceneObject area = Node(cell, "Hand Area", new Vector2(0, -20), new Vector2(300, 170));
            Image tap = Picture(area, "Ring", Vector2.Zero, new Vector2(70, 70), Art.Ring, Blue);
            Image hand = Picture(area, "Hand", Vector2.Zero, new Vector2(64, 80), Art.Hand, Color.White);
            hand.RectTransform.Pivot = Art.Hand.Pivot; // the fingertip is where the hand points
            // The index must stay in step with names, which titles the same cell. The last arm
            // catches 5, the only value left. Settings that belong to one widget type are made
            // through Set here, since w is only known as a TutorialWidget afterwards.
            TutorialWidget w = i switch
            {
                0 => area.AddComponent<TutorialTapWidget>(),
                1 => area.AddComponent<TutorialHoldWidget>(),
                2 => Set(area.AddComponent<TutorialSwipeWidget>(), s => { s.swipeDistance = 110; s.swipeAngle = 0; }),
                3 => Set(area.AddComponent<TutorialSliderWidget>(), s => s.slideDistance = 200),
                4 => Set(area.AddComponent<TutorialDragDropWidget>(), d =>
                {
                    Image target = Picture(area, "Drop Target", new Vector2(90, 0), new Vector2(60, 60), UiSprites.Shared.Circle, Green.WithAlpha(0.5f));
                    // The target is created after the ring and the hand, so it would be drawn over
                    // them; as first sibling it lies beneath.
                    target.Owner.Transform.SetAsFirstSibling();
                    d.dropTarget = target.RectTransform;
                    // The target is 90 to the right of the area's centre. Moving the area 45 to
                    // the left puts the two ends of the drag at -45 and 45, centred in the cell.
                    area.GetRectTransform().AnchoredPosition = new Vector2(-45, -20);
                }),
                _ => Set(area.AddComponent<TutorialEightWidget>(), e =>
                {
                    e.shapeSize = new Vector2(80, 28);
                    area.GetRectTransform().AnchoredPosition = new Vector2(-10, 5);
                }),
            };
            w.handImage = hand;
            w.tapImage = tap;
            Show(area);
            hands.Add(w);
        }
        return () => { foreach (TutorialWidget w in hands) w.Replay(); };
    }

    /// <summary>
    /// Runs setup at once and hands back the same component, so a widget can be added and
    /// configured within a single switch arm, which must be an expression. T keeps the concrete
    /// type, which gives the lambda access to fields the base class may not have.
    /// </summary>
    private static T Set<T>(T component, Action<T> setup)
    {
        setup(component);
        return component;
    }
}
