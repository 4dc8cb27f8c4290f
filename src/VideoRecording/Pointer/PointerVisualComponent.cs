/*
 * Feeds the host's mouse state to a cloned hand controller on each frame. OnInitialize clones the
 * template and sets it up from the settings; if the feature is off or the clone fails, Controller
 * stays null and OnFrame does nothing.
 */
using System.Text.Json.Serialization;
using Ropefall.Engine;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Draws a hand where the player touches, so viewers see the taps.</summary>
public sealed class PointerVisualComponent : ComponentBase
{
    [JsonConverter(typeof(JsonStringEnumConverter<PointerStyle>))]
    public enum PointerStyle { HandCartoonWhite = 0, HandCartoonSkin = 1, HandRealisticWoman = 2 }

    [JsonConverter(typeof(JsonStringEnumConverter<PointerMode>))]
    public enum PointerMode { FullPointerFollow = 0, ClickPointerFollow = 1 }

    [JsonConverter(typeof(JsonStringEnumConverter<ClickStyle>))]
    public enum ClickStyle { None = 0, Scale = 1 }

    public PointerVisualController? Controller { get; private set; }

    protected override void OnInitialize()
    {
        if (!Settings.enablePointerVisual) return;
        Controller = ReferenceCheck.CloneTemplate<PointerVisualController>(Host, Settings.pointerVisualSettings.pointerVisualWidgetTemplate,
            "pointerVisualSettings.pointerVisualWidgetTemplate", "the pointer visual");
        if (Controller is null) return;
        // The style has to come first: the controller passes click style and size on to its active
        // widget, and there is none until a style is chosen.
        Controller.SetPointerStyle(Settings.pointerVisualStyle);
        Controller.SetClickStyle(Settings.pointerClickStyle);
        Controller.SetSize(Settings.pointerVisualSize);
    }

    protected internal override void OnFrame()
    {
        if (!Settings.enablePointerVisual || Controller is null) return;
        Ropefall.Engine.Input.InputState input = Host.Input;
        bool down = input.GetMouseButtonDown(0), up = input.GetMouseButtonUp(0);
        // ClickPointerFollow moves the hand just on the frame of a press, so it stays put during a
        // drag.
        if (Settings.pointerVisualMode == PointerMode.FullPointerFollow || down)
            Controller.SetPosition(input.PointerPosition);
        if (Settings.pointerClickStyle == ClickStyle.None) return;
        // When press and release fall in the same frame, the release runs last and its animation
        // replaces the press's.
        if (down) Controller.SetPointerDown();
        if (up) Controller.SetPointerUp();
    }
}
