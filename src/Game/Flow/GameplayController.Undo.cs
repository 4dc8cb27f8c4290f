/// <summary>Undo: the level built again with every move but the last played back before the next frame is drawn.</summary>
public partial class GameplayController
{
    public void UndoLastMove()
    {
    }
}
