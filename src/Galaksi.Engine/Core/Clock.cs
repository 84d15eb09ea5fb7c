/*
 * Time and culture are read through one interface: the system version asks the platform at each
 * read, the manual one moves only when its properties are set or Advance is called.
 */
using System.Globalization;

namespace Galaksi.Engine;

/// <summary>The local clock and culture the game reads; tests substitute a manual one.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
    CultureInfo Culture { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}

public sealed class ManualClock : IClock
{
    public DateTime UtcNow { get; set; } = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public TimeSpan UtcOffset { get; set; } = TimeSpan.Zero;
    /// <summary>
    /// Worked out at each read, so it follows both properties: 12:00 UTC with a two-hour offset
    /// gives 14:00. Adding a TimeSpan keeps the Utc kind, hence the relabelling.
    /// </summary>
    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;
    /// <summary>
    /// A negative span moves the clock back.
    /// </summary>
    public void Advance(TimeSpan t) => UtcNow += t;
}
