using System.Globalization;
using Quor.Platform;
using Quor.Services;

namespace Quor.Modes;

/// <summary>
/// The daily run: an endless run on the board of the day, the same for every player on that local
/// calendar date, with results of its own. The game remembers how often the day's run was started
/// and the best of each of the last <see cref="DaysKept"/> days played, newest first; none of it
/// touches the ordinary endless run's best or leaderboard. A day is written yyyymmdd (20261226).
/// </summary>
public static class DailyRun
{
    /// <summary>How many days' bests are kept.</summary>
    public const int DaysKept = 5;

    /// <summary>The day of a local time, yyyymmdd.</summary>
    public static int DayOf(DateTime local) => local.Year * 10000 + local.Month * 100 + local.Day;

    /// <summary>Today, by the local calendar.</summary>
    public static int Today => DayOf(SystemInfo.Now);

    /// <summary>Whether <paramref name="day"/> is a real calendar date written yyyymmdd.</summary>
    public static bool IsDay(int day) =>
        DateTime.TryParseExact(day.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The seed of the day's board: fixed for a date, and far apart for neighbouring ones.</summary>
    public static int BoardSeed(int day)
    {
        uint x = unchecked((uint)day * 0x9E3779B1u);
        x ^= x >> 15;
        x = unchecked(x * 0x85EBCA77u);
        return unchecked((int)(x ^ (x >> 13)));
    }

    // ---- attempts --------------------------------------------------------------------------------

    /// <summary>How often the run of <paramref name="day"/> was started.</summary>
    public static int AttemptsOn(int day) =>
        Prefs.GetInt(SaveKeys.DailyAttemptsDay, 0) == day ? Math.Max(0, Prefs.GetInt(SaveKeys.DailyAttempts, 0)) : 0;

    /// <summary>One more start of the run of <paramref name="day"/> (a continue is the same attempt), saved at once; returns the count.</summary>
    public static int CountAttempt(int day)
    {
        int attempts = AttemptsOn(day) + 1;
        Prefs.SetInt(SaveKeys.DailyAttemptsDay, day);
        Prefs.SetInt(SaveKeys.DailyAttempts, attempts);
        PlayerSave.Save();
        return attempts;
    }

    // ---- the days' bests --------------------------------------------------------------------------

    /// <summary>The best of each of the last days played, newest first; a damaged entry (no date, no sane result) is left out.</summary>
    public static List<(int day, int best)> Days()
    {
        var days = new List<(int day, int best)>(DaysKept);
        for (int i = 0; i < DaysKept; i++)
        {
            string rank = i.ToString(CultureInfo.InvariantCulture);
            int day = Prefs.GetInt(SaveKeys.DailyDays + rank, 0), best = Prefs.GetInt(SaveKeys.DailyBests + rank, 0);
            if (day == 0) continue;
            if (!IsDay(day) || !Game.IsSaneResult(best) || days.Exists(d => d.day == day)) continue;
            days.Add((day, best));
        }
        days.Sort((a, b) => b.day.CompareTo(a.day));
        return days;
    }

    /// <summary>The best result of <paramref name="day"/>; 0 before one is reached.</summary>
    public static int BestOn(int day)
    {
        foreach (var (d, best) in Days())
            if (d == day) return best;
        return 0;
    }

    /// <summary>
    /// Enters a result for <paramref name="day"/>, in memory (the caller saves it): it raises that day's
    /// best, or opens the day's entry, and only the newest <see cref="DaysKept"/> days stay.
    /// </summary>
    public static void Enter(int day, int result)
    {
        if (!IsDay(day) || !Game.IsSaneResult(result)) return;
        var days = Days();
        int at = days.FindIndex(d => d.day == day);
        if (at >= 0)
        {
            if (result <= days[at].best) return;
            days[at] = (day, result);
        }
        else days.Add((day, result));
        days.Sort((a, b) => b.day.CompareTo(a.day));
        for (int i = 0; i < DaysKept; i++)
        {
            string rank = i.ToString(CultureInfo.InvariantCulture);
            Prefs.SetInt(SaveKeys.DailyDays + rank, i < days.Count ? days[i].day : 0);
            Prefs.SetInt(SaveKeys.DailyBests + rank, i < days.Count ? days[i].best : 0);
        }
    }
}
