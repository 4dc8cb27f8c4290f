using Ropefall.Engine;

/// <summary>
/// The turn of the next ball's colour, one per runtime: a level simulated on the side (a hint's
/// solver) must not shift the colours of the balls the player sees.
/// </summary>
public sealed class BallPaintOrder
{
    private int _next;

    public static BallPaintOrder For(Runtime runtime)
    {
        BallPaintOrder? order = runtime.GetService<BallPaintOrder>();
        if (order is null)
        {
            order = new BallPaintOrder();
            runtime.SetService(order);
        }
        return order;
    }

    public int Next() => ++_next;

    /// <summary>Starts the turn again, so a level built again (restart, undo) has the same colours.</summary>
    public void Restart() => _next = 0;
}
