using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

public static partial class UiKit
{
    /// <summary>
    /// An on/off switch: a pill track (grey when off, the theme's positive colour when on) with
    /// the state's word and a round knob that slides to the side of the value. The returned
    /// toggle's object is the track; it takes the touch.
    /// </summary>
    public static Toggle Switch(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 trackSize)
    {
        UiTheme theme = UiTheme.Of(parent);
        // Word and knob sizes are drawn for a 76-unit track and scale with it.
        float k = trackSize.Y / 76f;
        Image track = Box(parent, name, anchor, at, trackSize, theme.ToggleOff, UiShape.Pill, raycast: true);
        SceneObject t = track.Owner;
        var word = new Vector2(70, 40) * k;
        TextLabel off = Label(t, "Off", "OFF", 24 * k, Color.White, Centre, new Vector2(24 * k, 0), word);
        Image fillOn = Layer(t, "On", theme.Positive.Face);
        fillOn.Sprite = RoundedSprites.Get(trackSize.Y * 0.5f);
        fillOn.Type = ImageType.Sliced;
        TextLabel on = Label(t, "On Text", "ON", 24 * k, Color.White, Centre, new Vector2(-24 * k, 0), word);
        Image knobShadow = Box(t, "Knob Shadow", Centre, new Vector2(0, -3 * k), new Vector2(64, 64) * k, theme.Shadow, UiShape.Circle);
        Image knob = Box(t, "Knob", Centre, Vector2.Zero, new Vector2(62, 62) * k, Color.White, UiShape.Circle);
        Toggle toggle = t.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fillOn;
        ToggleKnob look = t.AddComponent<ToggleKnob>();
        look.toggle = toggle;
        look.knob = knob.RectTransform;
        look.knobShadow = knobShadow.RectTransform;
        look.onLabel = on;
        look.offLabel = off;
        look.travel = (trackSize.X - trackSize.Y) * 0.5f;
        look.shadowDrop = 3 * k;
        return toggle;
    }
}
