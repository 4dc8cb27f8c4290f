/*
 * Turns a TemplateDefinition into a template scene object whose root carries the component a
 * feature looks for. Build picks a private builder by the definition's kind; the three widget
 * builders start from OverlayCanvas, add graphics beneath it and store them in the component's
 * fields, which is how the widget reaches them later. The post-processing kind has no canvas and
 * carries a profile of effects instead. A definition that cannot be built gives null and a reason
 * in error, before any scene object has been created.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering.PostProcessing;
using Ropefall.Engine.Resources;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Builds the toolkit's widget templates in code. Every graphic ignores the pointer, so the
/// overlays never take a tap meant for the game.
/// </summary>
public static class WidgetTemplates
{
    /// <summary>
    /// These names repeat the cases in Build and are printed in its error text, so a new kind has
    /// to be added in both places.
    /// </summary>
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
                // The order matters: Pointer assigns hands[0], hands[1] and hands[2] by position
                // to handCartoonWhiteWidget, handCartoonSkinWidget and handRealisticWomanWidget.
                string[] roles = ["HandCartoonWhite", "HandCartoonSkin", "HandRealisticWoman"];
                for (int i = 0; i < 3; i++)
                {
                    // A role without an entry short-circuits before the load; otherwise the load
                    // result is stored and tested in one go. Either failure ends the build, so the
                    // loop completes only with three non-null textures, which the hands! below
                    // relies on.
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
        UiKit.OverlayCanvas(root, sortingOrder);
        return root;
    }

    /// <summary>
    /// With anchors apart, size is added to the span between them: (0, 0) to (1, 1) with size zero
    /// fills the parent. With equal anchors, size is the rectangle's own size, as for the hand.
    /// </summary>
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
        var top = new Vector2(0.5f, 1f);
        var at = new Vector2(0, -300);
        var size = new Vector2(660, 170);
        UiKit.SoftShadow(root, top, at + new Vector2(0, -6), size, 0.8f);
        Image banner = UiKit.Box(root, "Banner", top, at, size, Color.White, UiShape.Card);
        widget.backgroundImage = banner;
        TextLabel text = UiKit.Text(UiKit.Stretch(banner.Owner, "Text", 20f), "", 62f, Color.Black);
        // The caption comes from the settings, so markup characters in it are shown as typed.
        text.RichText = false;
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
            // The size is the texture's own width and height, which keeps the picture's
            // proportions.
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
        Image background = UiKit.Layer(root, "Background", Color.White);
        // Each build makes its own material, so a value set on this one does not reach the
        // backdrop of another built template.
        background.Material = new Material(StandardEndCardWidget.BlurShader) { Name = "End card backdrop" };
        card.backgroundImage = background;
        RawImage icon = UiKit.Node(root, "Icon", new Vector2(0, 40), new Vector2(340, 340)).AddComponent<RawImage>();
        // This image is added directly rather than through Graphic, so its pointer flag has to be
        // cleared here.
        icon.RaycastTarget = false;
        card.gameIconImage = icon;
        // No shadow: the button grows from nothing and pulses, and a shadow of its own would stay put.
        Image face = UiKit.Box(root, "PlayNow", UiKit.Centre, new Vector2(0, -300), new Vector2(520, 150), Color.White, UiShape.Button);
        card.playNowButtonImage = face;
        TextLabel text = UiKit.Text(UiKit.Stretch(face.Owner, "Text"), "", 66f, Color.White, bold: true);
        text.RichText = false;
        UiKit.Outlined(text, new Color(0f, 0.3f, 0.08f, 0.6f), 2f);
        card.playNowButtonText = text;
        return root;
    }

    private static SceneObject Volume(Scene scene, string name)
    {
        // No canvas is made here, so the definition's sortingOrder and textures have no effect on
        // this kind.
        SceneObject root = SceneObject.CreateTemplate(name, scene);
        PostProcessVolume volume = root.AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        var profile = new PostProcessProfile { name = name };
        // The six effects match the six flags in VideoRecordingSettings from enableColorGrading to
        // enableSobelOutline; dropping one here leaves its flag without an effect in the profile.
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
