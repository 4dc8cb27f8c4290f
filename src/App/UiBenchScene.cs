/*
 * Builds a fixed, heavy interface and keeps part of it changing, so that the cost of drawing and
 * updating the interface can be measured. Build makes the camera, an overlay canvas and 100 rows,
 * and hands each row's two fills and one label to a UiBenchDriver on the canvas object. From then
 * on the driver alone makes the changes, stepping through those lists a slice per frame. The lists
 * must be filled before the driver's first update, because their counts are used as divisors.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.UI;
using static Ropefall.Engine.UI.Kit.UiKit;
using UiImage = Ropefall.Engine.UI.Image;
using UiText = Ropefall.Engine.UI.TextLabel;

namespace Ropefall.App;

/// <summary>
/// The interface of `bench ui`: 100 rows of a sliced panel, a filled bar, a radial dial, an icon
/// and an outlined label (500 graphics); 40 fills and 10 label texts change every frame.
/// </summary>
public static class UiBenchScene
{
    public static UiBenchDriver Build(Scene scene)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().BackgroundColor = TestScene.SkyBottom;

        UiSprites sprites = UiSprites.Shared;
        SceneObject root = scene.CreateObject("Canvas");
        OverlayCanvas(root, 0);
        UiBenchDriver driver = root.AddComponent<UiBenchDriver>();
        for (int i = 0; i < 100; i++)
        {
            // Rows are 40 units high but only 12.2 apart, so neighbours overlap and blend; the
            // centres run from y 600 down to -607.8.
            SceneObject row = Node(root, "row" + i, new Vector2(0, 600 - i * 12.2f), new Vector2(660, 40));
            row.AddComponent<CanvasGroup>().Alpha = 0.9f;
            UiImage bg = row.AddComponent<UiImage>();
            bg.Sprite = sprites.RoundedRectSmall;
            bg.Type = ImageType.Sliced;
            bg.Color = Color.FromBytes(0xFF, 0xFF, 0xFF, 0xD0);

            // Each row adds its bar and then its dial, so even indexes in Fills are bars and odd
            // ones dials.
            driver.Fills.Add(Child<UiImage>(row, new Vector2(-60, 0), new Vector2(300, 20), img =>
            {
                img.Type = ImageType.Filled; img.FillMethod = FillMethod.Horizontal; img.Color = UiTestScene.BarGreen;
            }));
            driver.Fills.Add(Child<UiImage>(row, new Vector2(200, 0), new Vector2(30, 30), img =>
            {
                img.Sprite = sprites.Circle; img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.Color = UiTestScene.DialRed;
            }));
            Child<UiImage>(row, new Vector2(-290, 0), new Vector2(30, 30), img => { img.Sprite = sprites.Gear; img.Color = UiTestScene.Navy; });
            UiText label = Child<UiText>(row, new Vector2(100, 0), new Vector2(200, 30), l =>
            {
                l.FontSize = 20; l.Text = "Level"; l.Color = UiTestScene.Navy;
            });
            label.Owner.AddComponent<Outline>().EffectColor = Color.White;
            driver.Labels.Add(label);
        }
        return driver;
    }

    private static T Child<T>(SceneObject parent, Vector2 pos, Vector2 size, Action<T> setup) where T : Graphic, new()
    {
        T g = Node(parent, typeof(T).Name, pos, size).AddComponent<T>();
        setup(g);
        return g;
    }
}

/// <summary>Changes 40 fills and 10 label texts each frame, from texts made up front.</summary>
public sealed class UiBenchDriver : Component
{
    public readonly List<UiImage> Fills = [];
    public readonly List<UiText> Labels = [];
    private readonly string[] _texts = new string[100];
    private int _frame;

    protected override void OnCreate()
    {
        // Each text has a different number, so moving a label to another index really changes what
        // it shows.
        for (int i = 0; i < _texts.Length; i++) _texts[i] = $"<b>Level</b> <color=#FF4D6D>{i}</color>";
    }

    protected override void OnUpdate()
    {
        int f = _frame++;
        // With 200 fills, frame 3 sets indexes 120 to 159 to amounts 0.03 to 0.42. A fill's turn
        // returns after 5 frames with its amount moved on by 0.05, wrapping below 1.
        for (int k = 0; k < 40; k++)
            Fills[(f * 40 + k) % Fills.Count].FillAmount = ((f + k) % 100) / 100f;
        // With 100 labels, a label's turn returns after 10 frames, with a text 10 places further
        // on.
        for (int k = 0; k < 10; k++)
            Labels[(f * 10 + k) % Labels.Count].Text = _texts[(f + k) % _texts.Length];
    }
}
