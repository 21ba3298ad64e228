using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The daily challenge: one endless run a day whose field comes from the day's seed, the same for every player.
/// It may be played as often as the player likes; it keeps its own best score per day (not the endless best) and
/// its runs are marked in the history.
/// Store keys: "dailyBest" + day (int, best score of that day's challenge), "historyDaily" + N (text: the day of
/// the challenge that history entry N played), "runDaily" (text: the day while a daily run is laid out or saved,
/// empty for an ordinary run).
/// </summary>
public static class DailyChallenge
{
    /// <summary>The day of the challenge the next new run will play, or null for an ordinary run.</summary>
    public static string? pendingDay;

    /// <summary>Today's day string (by the game's clock).</summary>
    public static string Today => GameDataUtils.getCurDayString();

    public static int BestOf(string day) => Math.Max(0, PrefStore.GetInt("dailyBest" + day, 0));

    /// <summary>Keeps <paramref name="score"/> as the day's best when it beats it; true when it did.</summary>
    public static bool OfferScore(string day, int score)
    {
        if (score <= BestOf(day)) return false;
        PrefStore.SetInt("dailyBest" + day, score);
        return true;
    }

    /// <summary>The challenge day a history entry played, or null for an ordinary run.</summary>
    public static string? DayOfHistory(int entry)
    {
        var d = PrefStore.GetString("historyDaily" + entry, "");
        return d.Length == 8 && d.All(char.IsAsciiDigit) ? d : null;
    }

    /// <summary>The date shown for history entry <paramref name="entry"/>, tagged when the run was a daily challenge.</summary>
    public static string HistoryDate(int entry, string date) =>
        DayOfHistory(entry) != null ? (GameDataMgr.inst?.getLanguageTxt(TextId.DailyTag) ?? "") + " · " + date : date;

    /// <summary>Lays out today's challenge behind the start overlay, as a replay does for an ordinary run.</summary>
    public static void Begin()
    {
        var ui = UIcontroller.inst;
        var gm = GameMgr.getInst();
        if (ui == null || gm == null) return;
        pendingDay = Today;
        Log.Info("daily challenge " + pendingDay + ", seed " + RunSeeds.DailySeed(pendingDay));
        ui.mainUI?.SetActive(false);
        gm.curGameMode = GameMode.endLess;
        ui.gameReplay();
    }
}
