/*
 * Switches between hand widgets so that the chosen one is shown, and passes pointer calls on to
 * it. SetPointerStyle picks ActiveWidget and has to run before the other setters, which do nothing
 * while it is null. The widget fields may be left unset.
 */
using System.Numerics;
using Ropefall.Engine;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Holds one hand widget per style and forwards to the one in use.</summary>
public sealed class PointerVisualController : Component
{
    public PointerVisualWidget? handCartoonWhiteWidget;
    public PointerVisualWidget? handCartoonSkinWidget;
    public PointerVisualWidget? handRealisticWomanWidget;

    public PointerVisualWidget? ActiveWidget { get; private set; }

    protected override void OnCreate() => DeactivateAllPointerImages();

    public void SetPointerStyle(PointerVisualComponent.PointerStyle style)
    {
        // Hiding all the hands first means the previous one can't remain visible beside the new
        // one. An unlisted style value keeps the current widget, which is switched on again below.
        DeactivateAllPointerImages();
        PointerVisualWidget? chosen = style switch
        {
            PointerVisualComponent.PointerStyle.HandCartoonWhite => handCartoonWhiteWidget,
            PointerVisualComponent.PointerStyle.HandCartoonSkin => handCartoonSkinWidget,
            PointerVisualComponent.PointerStyle.HandRealisticWoman => handRealisticWomanWidget,
            _ => ActiveWidget,
        };
        // May be null when the style's field is unset; no hand is then shown and later calls are
        // ignored.
        ActiveWidget = chosen;
        chosen?.Owner.SetActive(true);
    }

    /// <summary>
    /// Reaches the active widget alone, so after a change of style the click style and size have to
    /// be set again.
    /// </summary>
    public void SetClickStyle(PointerVisualComponent.ClickStyle clickStyle) => ActiveWidget?.SetClickStyle(clickStyle);
    public void SetSize(int size) => ActiveWidget?.SetSize(size);
    public void SetPosition(Vector2 screenPosition) => ActiveWidget?.SetPosition(screenPosition);
    public void SetPointerDown() => ActiveWidget?.SetPointerDown();
    public void SetPointerUp() => ActiveWidget?.SetPointerUp();

    public void DeactivateAllPointerImages()
    {
        handCartoonWhiteWidget?.Owner.SetActive(false);
        handCartoonSkinWidget?.Owner.SetActive(false);
        handRealisticWomanWidget?.Owner.SetActive(false);
    }
}
