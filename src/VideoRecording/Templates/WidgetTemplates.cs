using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering.PostProcessing;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Builds the toolkit's widget templates in code. Every graphic ignores the pointer, so the
/// overlays never take a tap meant for the game.
/// </summary>
public static class WidgetTemplates
{
    public static readonly string[] Kinds = ["TagLineWidget", "PointerVisualController", "StandardEndCardWidget", "PostProcessVolume"];

    /// <summary>The template, or null with the reason when the definition cannot be built.</summary>
    public static SceneObject? Build(Scene scene, string name, TemplateDefinition def, ResourceStore store, out string? error)
    {
        error = null;
        switch (def.kind)
        {
            case "TagLineWidget": return TagLine(scene, name, def);
            case "StandardEndCardWidget": return EndCard(scene, name, def);
            case "PostProcessVolume": return Volume(scene, name);
            case "PointerVisualController":
                var hands = new Texture2D?[3];
                string[] roles = ["HandCartoonWhite", "HandCartoonSkin", "HandRealisticWoman"];
                for (int i = 0; i < 3; i++)
                {
                    if (!def.textures.TryGetValue(roles[i], out string? tex) || (hands[i] = store.Load<Texture2D>(tex)) is null)
                    {
                        error = $"its texture \"{roles[i]}\" is not set or not a picture in the content";
                        return null;
                    }
                }
                return Pointer(scene, name, def, hands!);
            default:
                error = $"\"{def.kind}\" is not a widget kind (known: {string.Join(", ", Kinds)})";
                return null;
        }
    }

    private static SceneObject OverlayCanvas(Scene scene, string name, int sortingOrder)
    {
        SceneObject root = SceneObject.CreateTemplate(name, scene);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return root;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform r = RectTransform.Of(o);
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    private static T Graphic<T>(RectTransform r) where T : Graphic, new()
    {
        T g = r.Owner.AddComponent<T>();
        g.RaycastTarget = false;
        return g;
    }

    private static SceneObject TagLine(Scene scene, string name, TemplateDefinition def)
    {
        SceneObject root = OverlayCanvas(scene, name, def.sortingOrder);
        TagLineWidget widget = root.AddComponent<TagLineWidget>();
        // Below the game's own top bar, so the level caption stays readable.
        RectTransform banner = Child(root, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(-60, 170));
        Image bg = Graphic<Image>(banner);
        bg.Sprite = UiSprites.Shared.RoundedRect;
        bg.Type = ImageType.Sliced;
        widget.backgroundImage = bg;
        RectTransform label = Child(banner.Owner, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -20));
        TextLabel text = Graphic<TextLabel>(label);
        text.FontSize = 62;
        text.Alignment = TextAnchor.MiddleCenter;
        text.WordWrap = true;
        widget.tagLineText = text;
        return root;
    }

    private static SceneObject Pointer(Scene scene, string name, TemplateDefinition def, Texture2D[] hands)
    {
        SceneObject root = OverlayCanvas(scene, name, def.sortingOrder);
        PointerVisualController controller = root.AddComponent<PointerVisualController>();
        var widgets = new PointerVisualWidget[3];
        for (int i = 0; i < 3; i++)
        {
            // The widget's rectangle fills the canvas; the hand moves inside it, pivoted at the fingertip and
            // anchored at the rectangle's pivot, so a local point is its anchored position.
            RectTransform area = Child(root, hands[i].Name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            widgets[i] = area.Owner.AddComponent<PointerVisualWidget>();
            RectTransform hand = Child(area.Owner, "Hand", new Vector2(0.5f), new Vector2(0.5f), HandArt.Fingertip, Vector2.Zero, new Vector2(hands[i].Width, hands[i].Height));
            RawImage image = Graphic<RawImage>(hand);
            image.Texture = hands[i];
            widgets[i].pointerImage = image;
        }
        controller.handCartoonWhiteWidget = widgets[0];
        controller.handCartoonSkinWidget = widgets[1];
        controller.handRealisticWomanWidget = widgets[2];
        return root;
    }

    private static SceneObject EndCard(Scene scene, string name, TemplateDefinition def)
    {
        SceneObject root = OverlayCanvas(scene, name, def.sortingOrder);
        StandardEndCardWidget card = root.AddComponent<StandardEndCardWidget>();
        RectTransform bg = Child(root, "Background", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Image background = Graphic<Image>(bg);
        background.Material = new Material(StandardEndCardWidget.BlurShader) { Name = "End card backdrop" };
        card.backgroundImage = background;
        RectTransform icon = Child(root, "Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(340, 340));
        card.gameIconImage = Graphic<RawImage>(icon);
        RectTransform button = Child(root, "PlayNow", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -300), new Vector2(520, 150));
        Image buttonImage = Graphic<Image>(button);
        buttonImage.Sprite = UiSprites.Shared.RoundedRect;
        buttonImage.Type = ImageType.Sliced;
        card.playNowButtonImage = buttonImage;
        RectTransform label = Child(button.Owner, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        TextLabel text = Graphic<TextLabel>(label);
        text.FontSize = 66;
        text.Bold = true;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        card.playNowButtonText = text;
        return root;
    }

    private static SceneObject Volume(Scene scene, string name)
    {
        SceneObject root = SceneObject.CreateTemplate(name, scene);
        PostProcessVolume volume = root.AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        var profile = new PostProcessProfile { name = name };
        profile.AddSettings<ColorGrading>();
        profile.AddSettings<AmbientOcclusion>();
        profile.AddSettings<DepthOfField>();
        profile.AddSettings<MotionBlur>();
        profile.AddSettings<Vignette>();
        profile.AddSettings<SobelOutline>();
        volume.profile = profile;
        return root;
    }
}
