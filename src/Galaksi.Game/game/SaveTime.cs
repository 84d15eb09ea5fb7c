using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// Which saved moments can be believed. Offline earnings multiply the time since the last save, so a moment
/// from a dead real-time clock (1970), from before this game existed, or read in the wrong calendar would pay
/// decades; such a moment counts as unreadable instead: it pays nothing and the next save replaces it.
/// </summary>
public static class SaveTime
{
    /// <summary>No save of this game can be older.</summary>
    public static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A saved moment this far ahead of the clock is a clock fault, not a clock that is merely behind; without
    /// this bound a session under a clock set to 2099 would stop offline earnings for good.
    /// </summary>
    public static readonly TimeSpan Horizon = TimeSpan.FromDays(366);

    /// <summary>Whether a saved moment can be believed with the clock at <paramref name="nowUtc"/>.</summary>
    public static bool Believable(DateTime savedUtc, DateTime nowUtc) =>
        savedUtc >= Epoch && savedUtc - nowUtc <= Horizon;

    /// <summary>The stored round-trip text as a believable UTC moment.</summary>
    public static bool TryRead(string? text, DateTime nowUtc, out DateTime utc) =>
        SaveRules.TryParseUtc(text ?? "", out utc) && Believable(utc, nowUtc);

    public static string Format(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a local date text written under some culture (an old save's only moment) as a UTC moment in the
    /// past that makes sense: the clock's culture is tried first, then the invariant one, and a reading before
    /// <see cref="Epoch"/> or after now (another calendar, day and month swapped) is not taken.
    /// </summary>
    public static bool TryReadLocalText(string text, IClock clock, out DateTime utc)
    {
        DateTime nowUtc = clock.UtcNow;
        // The clock's offset from UTC, to the minute (zones differ by whole quarter hours).
        var offset = TimeSpan.FromMinutes(Math.Round((clock.Now - nowUtc).TotalMinutes));
        foreach (var culture in new[] { clock.Culture, CultureInfo.InvariantCulture })
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var local)) continue;
            // Far outside the range in question (year 1, year 9999), where the offset could not even be applied.
            if (local < Epoch.AddDays(-1) || local > nowUtc.AddDays(1)) continue;
            var candidate = DateTime.SpecifyKind(local - offset, DateTimeKind.Utc);
            if (candidate >= Epoch && candidate <= nowUtc)
            {
                utc = candidate;
                return true;
            }
        }
        utc = default;
        return false;
    }
}
