using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using static Zendrik.MarketingSDK.Core.UI.SdkUiKit;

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
        MakeCanvas(root, InfoDialogOrder);

        SceneObject panel = Node(root, "Info Message Panel", Vector2.Zero, PanelSize);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        dialog.InfoMessagePanel = group;

        // The shadow and the body stretch with the panel, which grows with the message.
        SceneObject shadow = Fill(panel, "Shadow", -20f);
        RectTransform.Of(shadow).AnchoredPosition = new Vector2(0, -8);
        Picture(shadow, UiSprites.Shared.Shadow, ShadowColor);
        Picture(Fill(panel, "Body"), UiSprites.Shared.RoundedRect, Toast);
        dialog.InfoMessageText = Label(Fill(panel, "Text", InfoDialogPanel.TextPadding), "", 32, Color.White);
    }
}
