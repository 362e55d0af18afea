using Brakkon.Engine;

namespace Brakkon.Game.Platform;

/// <summary>
/// The device's wall clock for the game: claim times are written with it. A service of the host, so tests put a
/// clock of their own in its place.
/// </summary>
public sealed class GameClock
{
    public TimeProvider Provider { get; set; } = TimeProvider.System;

    public static GameClock Current => HostServices.Current.Get<GameClock>();

    /// <summary>The device's local time now (of local kind when the clock's zone is the machine's).</summary>
    public DateTime LocalNow
    {
        get
        {
            var zone = Provider.LocalTimeZone;
            var local = TimeZoneInfo.ConvertTimeFromUtc(Provider.GetUtcNow().UtcDateTime, zone);
            return zone.Id == TimeZoneInfo.Local.Id ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }
}
