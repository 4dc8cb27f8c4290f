/*
 * Builds the level-failed screen as a modal panel and passes the three parts that change or react,
 * the button, the emoji and the reason label, to a FinishFailPanel on the same object.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The level-failed screen: the sad face, the reason and the retry button.</summary>
internal static class FailScreen
{
    internal static FinishFailPanel Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Modal(canvas, "Finish Fail Panel", look);
        Image glow = Box(o, "Glow", Centre, Centre, new Vector2(0, 40), new Vector2(700, 700), look.SkyTop.WithAlpha(0.5f), UiShape.Panel);
        glow.Sprite = FlowLook.Glow;
        TextLabel title = Label(o, "Title", "Oops!", 120, Color.White, Centre, new Vector2(0, 470), new Vector2(620, 150));
        Outlined(title, look.Outline, 5f);
        Image emoji = Emoji(o, happy: false);
        // Ribbon returns the text label, not its band. This caption is only a starting value:
        // OnShowPanel replaces it at each showing.
        TextLabel reason = Ribbon(o, "Reason", FinishFailPanel.BallLostCaption, look.Danger, Centre, new Vector2(0, -236), new Vector2(480, 96), 46);
        Button retry = BigButton(o, "Retry Button", "TRY AGAIN", look.Warning, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(500, 150), 64,
            icon: UiSprites.Shared.Restart);
        // FinishFailPanel.OnCreate reads the button and the emoji, so both must be assigned before
        // it runs.
        FinishFailPanel panel = o.AddComponent<FinishFailPanel>();
        panel.retryButton = retry;
        panel.emojiImage = emoji;
        panel.reasonLabel = reason;
        return panel;
    }
}
