using System.Globalization;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

/// <summary>
/// The in-level screen: the level caption, the count of balls home out of those needed, the
/// moves left, a hint (one free per level), undo, and a button that builds the level again.
/// </summary>
public partial class GameplayPanel : UIPanel
{
    public const string Thinking = "Thinking...";
    public const string NoHint = "No win from here: restart the level";

    // References - UI
    public TextLabel levelText = null!;
    /// <summary>For a level that came to rest short of the finish; optional.</summary>
    public Button? restartButton;
    public TextLabel? ballsText;
    public Button? hintButton;
    public Button? undoButton;
    public TextLabel? hintNote;
    public HintPointer? hintPointer;
    public LevelAdvisor? advisor;
    /// <summary>Where the level stands in its group of five; optional.</summary>
    public StageProgressWidget? stageProgress;

    /// <summary>Levels are shown in groups of this many.</summary>
    public const int GroupSize = 5;

    private global::Level? _level;
    private int _hintForProgress = -1;
    private int _home = -1, _needed = -1;
    private bool _hintUsed;
    private int _noteAtMoves = -1;

    /// <summary>True once this level's free hint has been shown.</summary>
    public bool HintUsed => _hintUsed;

    protected override void OnCreate()
    {
        restartButton?.OnClick.AddListener(RestartButtonClicked);
        hintButton?.OnClick.AddListener(HintButtonClicked);
        undoButton?.OnClick.AddListener(UndoButtonClicked);
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        int progress = GameManager.levelManager.ShownProgressIndex;
        levelText.Text = string.Format(CultureInfo.CurrentCulture, "Level {0}", progress + 1);
        stageProgress?.Initialize(GroupSize, progress % GroupSize);
        _home = _needed = -1;
        ForgetMoves();
        Refresh();
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        hintPointer?.Hide();
    }

    protected override void OnUpdate()
    {
        if (IsShown) Refresh();
    }

    private void Refresh()
    {
        global::Level? level = GameManager.levelManager.CurrentLevel;
        if (level != _level) NewLevel(level);
        ShowCount(level);
        ShowMoves(level);
        if (level is null) return;
        FollowHint(level);
        if (undoButton is not null) undoButton.Interactable = level.Moves.Count > 0 && !level.IsFailed;
        // Spent once shown; off while the solver thinks, so one press asks once.
        // With no move left there is nothing to hint at: the last move's outcome is on its way.
        if (hintButton is not null) hintButton.Interactable = !_hintUsed && advisor?.HintState != HintState.Thinking && !level.IsOutOfMoves;
    }

    private void NewLevel(global::Level? level)
    {
        _level = level;
        // The free hint is per level: building the same level again (restart, undo) keeps it spent.
        int progress = GameManager.levelManager.ShownProgressIndex;
        if (progress != _hintForProgress)
        {
            _hintForProgress = progress;
            _hintUsed = false;
        }
        hintPointer?.Hide();
        SetNote("");
        _noteAtMoves = -1;
    }

    private void ShowCount(global::Level? level)
    {
        int home = level?.CompleteBallCount ?? 0, needed = level?.BallCount ?? 0;
        if (ballsText is null || (home == _home && needed == _needed)) return;
        _home = home;
        _needed = needed;
        ballsText.Text = string.Format(CultureInfo.CurrentCulture, "{0}/{1}", home, needed);
    }

    private void FollowHint(global::Level level)
    {
        if (_noteAtMoves >= 0 && level.Moves.Count != _noteAtMoves)
        {
            SetNote("");
            _noteAtMoves = -1;
        }
        if (advisor is null) return;
        switch (advisor.HintState)
        {
            case HintState.Thinking:
                SetNote(Thinking);
                break;
            case HintState.Ready when level.Moves.Count != advisor.HintAfterMoves:
                // The player moved on: the hint was about a state that is gone.
                hintPointer?.Hide();
                advisor.ClearHint();
                break;
            case HintState.Ready when hintPointer is { IsShowing: false }:
                SetNote("");
                ShowPointer(level, advisor);
                break;
            case HintState.NoMove:
                // Nothing is shown, so the free hint is not spent.
                SetNote(NoHint);
                _noteAtMoves = level.Moves.Count;
                advisor.ClearHint();
                break;
        }
    }

    private void ShowPointer(global::Level level, LevelAdvisor a)
    {
        Pin? pin = level.FindPin(a.Hint.Pin);
        Spot? spot = level.FindSpot(a.Hint.Spot);
        if (pin is null || spot is null || hintPointer is null) return;
        hintPointer.Show(pin.Transform.Position, spot.Transform.Position);
        _hintUsed = true;
    }

    private void SetNote(string text)
    {
        if (hintNote is not null && hintNote.Text != text) hintNote.Text = text;
    }

    private void HintButtonClicked()
    {
        if (_hintUsed || advisor is null || _level is null || _level.IsFailed || _level.IsOutOfMoves || advisor.HintState == HintState.Thinking) return;
        advisor.RequestHint();
        Refresh();
    }

    private void UndoButtonClicked() => GameManager.gameplayController.UndoLastMove();

    private void RestartButtonClicked() => GameManager.gameplayController.RestartLevel();
}
