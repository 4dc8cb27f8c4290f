using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.UI;
using static Ropefall.Engine.UI.Kit.UiKit;
using UiImage = Ropefall.Engine.UI.Image;
using UiText = Ropefall.Engine.UI.TextLabel;

namespace Ropefall.App;

/// <summary>
/// A small interface to show and check the interface drawing (--ui-test-scene): a title, a
/// white panel on a soft shadow, a progress bar filled to a half, a dial filled to a quarter,
/// a rounded button with a label and an icon, and a row of icons. Positions are canvas units on
/// the 720 × 1280 reference, from the centre, y up.
/// </summary>
public static class UiTestScene
{
    public static readonly Color Navy = Color.FromBytes(0x2B, 0x3A, 0x67);
    public static readonly Color Track = Color.FromBytes(0xE3, 0xE7, 0xF3);
    public static readonly Color BarGreen = Color.FromBytes(0x3D, 0xC4, 0x6A);
    public static readonly Color DialRed = Color.FromBytes(0xFF, 0x4D, 0x6D);
    public static readonly Color ButtonOrange = Color.FromBytes(0xFF, 0x9F, 0x1C);

    public static Canvas Build(Scene scene)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = TestScene.SkyBottom;
        cam.BackgroundGradientTop = TestScene.SkyTop;

        UiSprites sprites = UiSprites.Shared;
        SceneObject root = scene.CreateObject("Canvas");
        Canvas canvas = OverlayCanvas(root, 0);

        UiText title = Text(root, "Title", new Vector2(0, 480), new Vector2(680, 130), "Ropefall", 96, Color.White);
        title.Bold = true;
        Outlined(title, Navy, 3);

        Picture(root, "Panel Shadow", new Vector2(0, -52), new Vector2(640, 800), sprites.Shadow, new Color(0.1f, 0.15f, 0.35f, 0.35f));
        UiImage panel = Picture(root, "Panel", new Vector2(0, -40), new Vector2(600, 760), sprites.RoundedRect, Color.White);
        SceneObject p = panel.Owner;

        Text(p, "Heading", new Vector2(0, 290), new Vector2(540, 70), "Level <b>3</b> complete!", 44, Navy);
        Text(p, "Small", new Vector2(0, 235), new Vector2(540, 40), "Crisp text at 22 px: 1234567890", 22, Navy);

        // Progress bar: a track and a plain-colour fill cut at one half.
        Picture(p, "Bar Track", new Vector2(0, 170), new Vector2(480, 44), null, Track);
        UiImage bar = Picture(p, "Bar Fill", new Vector2(0, 170), new Vector2(480, 44), null, BarGreen);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0.5f;

        // Dial: a circle filled a quarter of the way round, clockwise from the top.
        Picture(p, "Dial Track", new Vector2(0, 20), new Vector2(200, 200), sprites.Circle, Track);
        UiImage dial = Picture(p, "Dial Fill", new Vector2(0, 20), new Vector2(200, 200), sprites.Circle, DialRed);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = FillOrigin.Radial360Top;
        dial.FillClockwise = true;
        dial.FillAmount = 0.25f;

        // Button: shadow, rounded orange body, icon and label.
        Picture(p, "Button Shadow", new Vector2(0, -178), new Vector2(440, 150), sprites.Shadow, new Color(0.55f, 0.3f, 0f, 0.35f));
        UiImage body = Picture(p, "Button", new Vector2(0, -170), new Vector2(400, 110), sprites.RoundedRect, ButtonOrange);
        Clickable(body);
        Picture(body.Owner, "Play Icon", new Vector2(-120, 0), new Vector2(64, 64), sprites.Play, Color.White);
        UiText play = Text(body.Owner, "Label", new Vector2(20, 0), new Vector2(220, 90), "PLAY", 52, Color.White);
        play.Bold = true;

        // Icons in small circles.
        Sprite[] icons = [sprites.Gear, sprites.Check, sprites.Cross, sprites.Restart];
        Color[] tints = [Navy, BarGreen, DialRed, ButtonOrange];
        for (int i = 0; i < icons.Length; i++)
        {
            var at = new Vector2(-180 + i * 120, -300);
            UiImage disc = Picture(p, "Icon Disc " + i, at, new Vector2(88, 88), sprites.Circle, Track);
            Picture(disc.Owner, "Icon " + i, Vector2.Zero, new Vector2(64, 64), icons[i], tints[i]);
        }
        return canvas;
    }
}
