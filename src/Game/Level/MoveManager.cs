/*
 * Plays a move in two presses, with _selectedPin holding the state between them. The first lifts a
 * pin, lights the free spots and raises the stop signal. The next puts the pin down or sends it
 * back, then raises the release signal.
 */
using Ropefall.Engine;
using Ropefall.Game.Audio;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Tweening;

namespace Game.Utils;

/// <summary>Tap a pin to lift it, tap a spot to put it there. The lifted pin and the free spots light up.</summary>
public class MoveManager : MoveController
{
    public Camera? CameraMain;
    public int PinLayer;
    public int SpotLayer;

    private Pin? _selectedPin;

    public Pin? SelectedPin => _selectedPin;

    public override void Tick()
    {
        base.Tick();
        if (!Input.PointerDown || PressIsOverInterface()) return;
        if (_selectedPin is not null && _selectedPin)
        {
            Spot? spot = CheckForSpot();
            // Read before Snap, which occupies the spot; a taken spot sends the pin back and
            // counts as no move.
            bool moves = spot is not null && spot.IsEmpty();
            if (spot is not null) _selectedPin.Snap(spot, 1f);
            else _selectedPin.Reset();
            _selectedPin.SetSelected(false);
            _selectedPin = null;
            ClearSpots();
            ReleaseBalls();
            // Must follow Snap: the level finds the moved pin by its changed ConnectedSpot.
            if (moves) PinMoved();
            return;
        }
        _selectedPin = CheckForPin();
        if (_selectedPin is not null)
        {
            _selectedPin.Transform.MoveZ(-0.5f, 0.2f).SetRelative();
            _selectedPin.SetSelected(true);
            CollectSpots();
            ShowSpots(null);
            PauseBalls();
            SoundBoard.Play(_selectedPin, GameSound.PickUp);
        }
    }

    private Pin? CheckForPin()
    {
        // MayMove runs only on a hit pin, so presses elsewhere never count as refused picks.
        if (Pick(CameraMain, PinLayer, Pin.PinTag, out Pin? pin) && MayMove(pin!)) _selectedPin = pin;
        return _selectedPin is not null && _selectedPin ? _selectedPin : null;
    }

    private Spot? CheckForSpot() => Pick(CameraMain, SpotLayer, Spot.SpotTag, out Spot? spot) ? spot : null;
}
