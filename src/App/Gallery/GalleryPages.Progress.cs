/*
 * Builds the gallery pages for the currency counter, stage progress, star rating and progress
 * bars, and holds two small helpers. A builder creates the pictures a widget needs, assigns them
 * to its fields, calls Show, and only then sets a starting value, so the page opens in a sensible
 * state. It returns a delegate that moves the widgets on from there. Buttons on the page drive the
 * same widgets through lambdas that capture them, so the current values live in the widgets
 * themselves and carry over from one click or demo to the next.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static Ropefall.App.Gallery.GalleryBlocks;

namespace Ropefall.App.Gallery;

/// <summary>The gallery's pages, one builder per widget family; each returns its demonstration.</summary>
internal static partial class GalleryPages
{
    /// <summary>
    /// Shorthand for the one shared sprite set, used by the builders in all parts of this class.
    /// </summary>
    private static WidgetSprites Art => WidgetSprites.Shared;

    public static Action Currency(SceneObject page)
    {
        SceneObject hudObj = Node(page, "Currency Hud", new Vector2(0, 400), new Vector2(300, 96));
        Picture(hudObj, "Pill", Vector2.Zero, new Vector2(300, 96), UiSprites.Shared.RoundedRect, Ink.WithAlpha(0.85f));
        Image icon = Picture(hudObj, "Coin", new Vector2(-100, 0), new Vector2(84, 84), Art.Coin, Color.White);
        TextLabel amount = Label(hudObj, "Amount", "0", 48, Color.White, new Vector2(40, 0), new Vector2(200, 80));
        amount.Bold = true;
        // Placed at (-100, 0), the same spot as the coin icon, so the particle container and the
        // icon the coins fly to coincide.
        SceneObject container = Node(hudObj, "Particles", new Vector2(-100, 0), new Vector2(10, 10));
        container.AddComponent<CanvasGroup>();
        Show(container);
        CurrencyHudWidget hud = hudObj.AddComponent<CurrencyHudWidget>();
        hud.currencyIconImage = icon;
        hud.currencyAmountText = amount;
        hud.particleContainer = container.GetComponent<CanvasGroup>();
        hud.particleScale = 0.6f;
        Show(hudObj);
        // Comes after Show and replaces the placeholder "0", so the counter has an amount to count
        // up from.
        hud.SetCurrencyAmount(120);

        Label(page, "Hint", "Coins burst from where they are earned,\nfly to the counter, and it counts up.", 28, Ink, new Vector2(0, 220), new Vector2(660, 100));
        // Created with an empty action and given its real listener on the next line, because that
        // listener needs the button itself to find where the coins start. Screen(small) is
        // evaluated at each click, so the burst follows the button if the layout changes. The
        // other button works alike.
        GenericButton small = Button(page, "Add 25", "+25", new Vector2(-170, -300), new Vector2(240, 90), Orange, () => { });
        small.OnClick.AddListener(() => hud.AddCurrencyWithAnimation(25, Screen(small), 1f, 5));
        GenericButton big = Button(page, "Add 500", "+500", new Vector2(170, -300), new Vector2(240, 90), Gold, () => { });
        big.OnClick.AddListener(() => hud.AddCurrencyWithAnimation(500, Screen(big), 1f, 0));
        // Uses a fixed screen point instead of a button's position, as no control was pressed; 20
        // is passed here where the small button passes 5.
        return () => hud.AddCurrencyWithAnimation(500, new Vector2(360, 560), 1f, 20);
    }

    public static Action Stages(SceneObject page)
    {
        SceneObject card = Card(page, "Level 3 of 5", new Vector2(0, 300), new Vector2(660, 260));
        SceneObject row = Node(card, "Stage Progress", new Vector2(0, -30), new Vector2(600, 100));
        // This bar and the knob below are samples: both are completed and shown first, then handed
        // to the stage widget, which gets its row from them in Initialize.
        SceneObject barObj = Node(row, "Bar", Vector2.Zero, new Vector2(60, 16));
        barObj.AddComponent<Image>().Color = Track;
        Image fill = Picture(barObj, "Fill", Vector2.Zero, new Vector2(60, 16), null, Green);
        // Anchors at the two corners with a zero size delta stretch the fill over its parent, so
        // it keeps matching the bar when the bar's width changes. The 60 x 16 passed above
        // therefore no longer counts.
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        StageProgressWidgetFillBar bar = barObj.AddComponent<StageProgressWidgetFillBar>();
        bar.fillImage = fill;
        Show(barObj);

        SceneObject knobObj = Node(row, "Knob", Vector2.Zero, new Vector2(84, 84));
        StageProgressWidgetKnob knob = knobObj.AddComponent<StageProgressWidgetKnob>();
        // The knob's background goes on the knob object itself, whereas the icon and the check are
        // children drawn over it. The fields are filled before Show.
        knob.backgroundImage = knobObj.AddComponent<Image>();
        knob.iconImage = Picture(knobObj, "Icon", Vector2.Zero, new Vector2(30, 40), null, Color.White);
        knob.checkImage = Picture(knobObj, "Check", new Vector2(22, 22), new Vector2(48, 48), UiSprites.Shared.Check, Green);
        knob.standardBackgroundSprite = Art.Knob;
        knob.activeBackgroundSprite = Art.KnobActive;
        Show(knobObj);

        StageProgressWidget stages = row.AddComponent<StageProgressWidget>();
        stages.fillBarSample = bar;
        stages.knobSample = knob;
        stages.knobDistance = 40f;
        Show(row);
        Sprite?[] numbers = [Art.Digit(1), Art.Digit(2), Art.Digit(3), Art.Digit(4), Art.Digit(5)];
        // The stage index counts from zero, so 2 is the third stage and agrees with the card's
        // title, "Level 3 of 5". That title is fixed text and does not follow later changes.
        stages.Initialize(numbers, 2);

        Button(page, "Pass Stage", "Pass stage", new Vector2(-170, -300), new Vector2(280, 90), Blue, () => stages.PlayStagePassAnimation(null));
        // Index 0 returns to the first stage, reusing the same array of number sprites.
        Button(page, "Reset Stages", "Reset", new Vector2(170, -300), new Vector2(280, 90), Ink, () => stages.Initialize(numbers, 0));
        return () => stages.PlayStagePassAnimation(null);
    }

    public static Action Stars(SceneObject page)
    {
        SceneObject card = Card(page, "Level complete!", new Vector2(0, 300), new Vector2(640, 320));
        SceneObject rating = Node(card, "Star Rating", new Vector2(0, -30), new Vector2(520, 170));
        // Each entry pairs the star's transform with its fill, which are the two things the widget
        // animates. The array is complete before it is assigned to the widget.
        var items = new StarItem[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger, 170 against 140, and sits 15 higher. The x positions come
            // out as (i - 1) * 175: -175, 0 and 175.
            float size = i == 1 ? 170 : 140;
            SceneObject star = Node(rating, "Star " + (i + 1), new Vector2((i - 1) * 175, i == 1 ? 15 : 0), new Vector2(size, size));
            Picture(star, "Back", Vector2.Zero, new Vector2(size, size), Art.Star, Track);
            // Same sprite and size as the grey star behind it, so whatever part is not filled
            // shows the grey one in the same outline.
            Image f = Picture(star, "Fill", Vector2.Zero, new Vector2(size, size), Art.Star, Gold);
            f.Type = ImageType.Filled;
            f.FillMethod = FillMethod.Vertical;
            Show(star);
            items[i] = new StarItem { parentTransform = star.GetRectTransform(), fillImage = f };
        }
        StarProgressWidget stars = rating.AddComponent<StarProgressWidget>();
        stars.starItems = items;
        stars.useStartAnimation = true;
        stars.useFillAnimation = true;
        Show(rating);
        // The entrance animation is turned off just for this first Play, so the page opens with
        // one star and no entrance, then turned on again for the buttons and the demo. Keep the
        // Play call between the two assignments.
        stars.useStartAnimation = false;
        stars.Play(1);
        stars.useStartAnimation = true;

        Button(page, "Two Stars", "Play 2", new Vector2(-170, -300), new Vector2(260, 90), Gold, () => stars.Play(2));
        Button(page, "Three Stars", "Play 3", new Vector2(170, -300), new Vector2(260, 90), Orange, () => stars.Play(3));
        return () => stars.Play(2);
    }

    public static Action Progress(SceneObject page)
    {
        SceneObject card = Card(page, "Fill bar", new Vector2(0, 330), new Vector2(640, 200));
        Picture(card, "Track", new Vector2(0, -30), new Vector2(520, 56), UiSprites.Shared.RoundedRect, Track);
        // The fill has the same position, size and sprite as the track beneath it. It starts at
        // 0.25 so the demo has room to grow, and the percentage label is created later so that it
        // lies on top.
        SceneObject fillObj = Node(card, "Fill", new Vector2(0, -30), new Vector2(520, 56));
        SlicedFilledImage fill = fillObj.AddComponent<SlicedFilledImage>();
        fill.Sprite = UiSprites.Shared.RoundedRect;
        fill.FillAmount = 0.25f;
        Show(fillObj);
        TextLabel percent = Label(card, "Percent", "", 30, Ink, new Vector2(0, -30), new Vector2(200, 50));
        percent.Bold = true;
        // The progress widget has its own small node and reaches the fill and the text by field,
        // so the picture objects carry no logic.
        SceneObject barObj = Node(card, "Progress Bar", Vector2.Zero, Vector2.One);
        GenericProgressBar bar = barObj.AddComponent<GenericProgressBar>();
        bar.fillImage = fill;
        bar.progressText = percent;
        bar.useDynamicColoring = true;
        bar.startDynamicColor = Orange;
        bar.endDynamicColor = Green;
        bar.useTimedFill = true;
        bar.timedFillSpeed = 0.8f;
        Show(barObj);

        SceneObject unlockCard = Card(page, "Unlock progress", new Vector2(0, 20), new Vector2(640, 340));
        // One material instance is assigned to both unlock images, though they show different
        // fills. Anything written directly to this instance would therefore affect both pictures.
        var shared = new Material(UnlockProgressWidget.DefaultShader) { Name = "Unlock (shared)" };
        UnlockProgressWidget[] unlocks = new UnlockProgressWidget[2];
        Sprite[] sprites = [Art.Star, Art.PositiveEmojis[0]];
        for (int i = 0; i < 2; i++)
        {
            // Created unshown so that the shared material is in place before the image first
            // appears. The x position is -130 for the first and -130 + 260 = 130 for the second.
            Image img = Picture(unlockCard, "Unlock Image " + i, new Vector2(-130 + 260 * i, -10), new Vector2(180, 180), sprites[i], i == 0 ? Gold : Color.White, show: false);
            img.Material = shared;
            Show(img.Owner);
            TextLabel label = Label(unlockCard, "Unlock Percent " + i, "", 28, Ink, new Vector2(-130 + 260 * i, -130), new Vector2(200, 40));
            UnlockProgressWidget w = Node(unlockCard, "Unlock " + i, Vector2.Zero, Vector2.One).AddComponent<UnlockProgressWidget>();
            w.fillImage = img;
            w.progressText = label;
            w.useTimedFill = true;
            Show(w.Owner);
            // Starting fills are 0.3 and 0.3 + 0.3 = 0.6. True is passed here for the opening
            // value, whereas the buttons and the demo pass false and so leave the timed fill to
            // run.
            w.SetFill(0.3f + 0.3f * i, true);
            unlocks[i] = w;
        }
        Button(page, "Fill", "Fill", new Vector2(-170, -300), new Vector2(260, 90), Green, () =>
        {
            bar.SetFill(1f, false);
            foreach (UnlockProgressWidget u in unlocks) u.SetFill(1f, false);
        });
        Button(page, "Empty", "Empty", new Vector2(170, -300), new Vector2(260, 90), Pink, () =>
        {
            bar.SetFill(0f, false);
            foreach (UnlockProgressWidget u in unlocks) u.SetFill(0f, false);
        });
        // The targets differ so that movement both ways can be seen: from the opening values, the
        // first unlock rises from 0.3 to 0.75 while the second falls from 0.6 to 0.35.
        return () =>
        {
            bar.SetFill(0.85f, false);
            unlocks[0].SetFill(0.75f, false);
            unlocks[1].SetFill(0.35f, false);
        };
    }

    /// <summary>Where a control sits on the screen (overlay canvases are laid out in screen pixels).</summary>
    private static Vector2 Screen(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);
}
