/*
 * Clones the card from its template at start-up, so that it is ready before its moment, and has
 * OnFrame start it by the game clock. Card stays null when the feature is off or the clone fails,
 * and OnFrame then does nothing.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Shows the closing card once, when game time reaches <c>endCardShowTime</c>.</summary>
public sealed class EndCardComponent(Texture2D? gameIcon) : ComponentBase
{
    public Texture2D? GameIcon { get; } = gameIcon;
    public EndCardWidgetBase? Card { get; private set; }

    protected override void OnInitialize()
    {
        if (!Settings.enableEndCard) return;
        Card = ReferenceCheck.CloneTemplate<EndCardWidgetBase>(Host, Settings.endCardSettings.standardEndCardWidget,
            "endCardSettings.standardEndCardWidget", "the end card");
        if (Card is null) return;
        Card.Initialize(Settings, GameIcon);
    }

    protected internal override void OnFrame()
    {
        if (!Settings.enableEndCard || Card is null || Card.IsPlaying) return;
        if (Host.Time.Time >= Settings.endCardShowTime) Card.Play();
    }
}
