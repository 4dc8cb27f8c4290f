/// <summary>Stars for a won level, from the moves it took against the fewest that win it.</summary>
public static class StarRating
{
    public static int For(int movesMade, int fewestMoves) =>
        movesMade <= fewestMoves ? 3 : movesMade == fewestMoves + 1 ? 2 : 1;
}
