using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using static Ropefall.Engine.UI.Kit.UiKit;
using static Zendrik.MarketingSDK.Core.UI.SdkLayers;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// The info dialog's look: a dark rounded toast across most of the screen's width with white
/// text. It never takes a touch, so the game under it keeps working while a message fades.
/// </summary>
internal static class InfoDialogBuilder
{
    public static readonly Vector2 PanelSize = new(600, InfoDialogPanel.MinPanelHeight);

    public static void Build(InfoDialogPanel dialog)
    {
        SceneObject root = dialog.Owner;
        UiTheme look = UiTheme.Of(root);
        OverlayCanvas(root, InfoDialogOrder);

        SceneObject panel = Node(root, "Info Message Panel", Vector2.Zero, PanelSize);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        dialog.InfoMessagePanel = group;

        // The shadow and the body stretch with the panel, which grows with the message.
        SceneObject shadow = Stretch(panel, "Shadow", -20f);
        RectTransform.Of(shadow).AnchoredPosition = new Vector2(0, -8);
        Picture(shadow, UiSprites.Shared.Shadow, look.DialogShadow);
        Picture(Stretch(panel, "Body"), UiSprites.Shared.RoundedRect, look.Toast);
        dialog.InfoMessageText = Text(Stretch(panel, "Text", InfoDialogPanel.TextPadding), "", 32, Color.White);
    }
}
