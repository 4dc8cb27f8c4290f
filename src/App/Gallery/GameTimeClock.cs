using Ropefall.Engine;

namespace Ropefall.App.Gallery;

/// <summary>
/// Local time that starts at a set instant and moves with the game's unscaled time, for wall-clock
/// widgets in saved pictures: the same picture whatever the day and however slow the machine.
/// </summary>
internal sealed class GameTimeClock(GameTime time, DateTimeOffset start) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => start.AddSeconds(time.UnscaledTimeAsDouble);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
