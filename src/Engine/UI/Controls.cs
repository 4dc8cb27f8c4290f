namespace Ropefall.Engine.UI;

/// <summary>Visual states of a control; the numbers are part of the contract.</summary>
public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

public enum SelectableTransition { None, ColorTint, SpriteSwap }

/// <summary>Tints per state, multiplied by <see cref="ColorMultiplier"/>.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>Sprites shown per state by a sprite-swap transition (none keeps the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite, PressedSprite, SelectedSprite, DisabledSprite;
}

/// <summary>
/// Base of the controls: works out its state from the interactable flag (its own and its canvas
/// groups'), the pointer (inside, pressed) and the selection, and shows each state change through
/// <see cref="DoStateTransition"/>, which controls may replace. The interface system re-evaluates
/// every enabled control each frame, so a canvas group switching input off shows at once.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Authored] private bool _interactable = true;
    public Graphic? TargetGraphic;
    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;
    public SpriteState SpriteState;

    private SelectionState _shown = SelectionState.Normal;
    private bool _hasShown;

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == Owner) EventSystem.Current.SetSelected(null);
            RefreshState(instant: false);
        }
    }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>The state as it stands now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Its own flag and every canvas group above it allow input.</summary>
    public virtual bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.Evaluate(Owner, out _, out bool groups, out _);
        return groups;
    }

    /// <summary>Shows a state. The default tints the target graphic or swaps its sprite.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint when TargetGraphic.Exists():
                Color c = state switch
                {
                    SelectionState.Highlighted => Colors.HighlightedColor,
                    SelectionState.Pressed => Colors.PressedColor,
                    SelectionState.Selected => Colors.SelectedColor,
                    SelectionState.Disabled => Colors.DisabledColor,
                    _ => Colors.NormalColor,
                };
                TargetGraphic.TintColor = c * Colors.ColorMultiplier;
                break;
            case SelectableTransition.SpriteSwap when TargetGraphic is Image img && img.Exists():
                img.OverrideSprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.HighlightedSprite,
                    SelectionState.Pressed => SpriteState.PressedSprite,
                    SelectionState.Selected => SpriteState.SelectedSprite,
                    SelectionState.Disabled => SpriteState.DisabledSprite,
                    _ => null,
                };
                break;
        }
    }

    /// <summary>Runs the transition when the state differs from the one last shown.</summary>
    internal void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        SelectionState s = CurrentSelectionState;
        if (_hasShown && s == _shown) return;
        _hasShown = true;
        _shown = s;
        DoStateTransition(s, instant);
    }

    protected override void OnEnable()
    {
        if (!TargetGraphic.Exists()) TargetGraphic = Owner.GetComponent<Graphic>();
        UiSystem.For(Runtime).Register(this);
        _hasShown = false;
        RefreshState(instant: true);
    }

    protected override void OnDisable()
    {
        UiSystem.For(Runtime).Unregister(this);
        IsPointerDown = IsPointerInside = HasSelection = false;
        _shown = SelectionState.Normal;
        DoStateTransitionWhileDisabling();
    }

    private void DoStateTransitionWhileDisabling()
    {
        // Leave the graphic as it looks at rest.
        if (Transition == SelectableTransition.ColorTint && TargetGraphic.Exists()) TargetGraphic.TintColor = Colors.NormalColor * Colors.ColorMultiplier;
        else if (Transition == SelectableTransition.SpriteSwap && TargetGraphic is Image img && img.Exists()) img.OverrideSprite = null;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != 0) return;
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        RefreshState(instant: false);
    }
}

/// <summary>A control that calls its <see cref="OnClick"/> listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    [NotCloned] public UiEvent OnClick = new();

    /// <summary>Clicks it from code (does nothing while not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Press();
    }
}

/// <summary>
/// An on/off control. Clicking flips <see cref="IsOn"/>; setting it raises
/// <see cref="OnValueChanged"/> only when the value changes, and
/// <see cref="SetIsOnWithoutNotify"/> changes it silently. The optional <see cref="Graphic"/>
/// (the check mark) is shown only while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool _isOn;
    public Graphic? Graphic;
    [NotCloned] public UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic.Exists()) Graphic.TintColor = Graphic.TintColor.WithAlpha(_isOn ? 1f : 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
