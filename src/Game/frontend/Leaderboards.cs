using System.Globalization;
using Quor;
using Quor.Platform;

/// <summary>
/// The three local leaderboards (five best results per mode, best first) and the tab buttons of the
/// menu's leaderboard and shop panels; the scores panel has a fourth tab, the daily run's last days. The lists are class-wide so that a mode can submit a result
/// without a panel; every operation reloads a list from the store, and every change is stored whole.
/// </summary>
public sealed class shopGlod : Behaviour, ILocalisedText
{
    public static readonly int[] c_score = new int[5];
    public static readonly int[] s_score = new int[5];
    public static readonly int[] j_score = new int[5];
    /// <summary>The endless run at the relaxed pace: its own list, never mixed with the ordinary one.</summary>
    public static readonly int[] r_score = new int[5];

    /// <summary>What a rank no result has reached yet reads: no level, floor or distance, rather than a score of 0.</summary>
    public const string EmptyRank = "—";

    public Game? currentGame;
    public Label? jinbishu;
    public SceneObject? JinBOne, JinBTwo, shopJb;
    public SceneObject? ManOne, ManTwo;
    public SceneObject? Spritea, Spriteb, Spritec;
    public SceneObject? manObject;
    public SceneObject? Button5, Button6, daojushop;
    public Label? c_1, c_2, c_3, c_4, c_5;
    public Label? s_1, s_2, s_3, s_4, s_5;
    public Label? j_1, j_2, j_3, j_4, j_5;
    /// <summary>The daily tab, normal and lit; per row the day its best belongs to; and the attempts of today.</summary>
    public SceneObject? DailyTab, DailyTabLit;
    public Label[] dayLabels = [];
    public Label? dailyAttempts;
    /// <summary>The endless tab's choice of list (ordinary or relaxed pace): its two buttons' faces, lit for the list shown.</summary>
    public SceneObject? paceLists;
    public Image? ordinaryPaceFace, relaxedPaceFace;
    public Color shownFace = Color.White, notShownFace = Color.White;
    /// <summary>Whether the endless tab shows the relaxed pace's list; it opens on the pace the player has chosen.</summary>
    [RuntimeOnly] public bool showRelaxed;
    /// <summary>On the endless tab's best row: watch that run again, shown only when its record can be played.</summary>
    public SceneObject? watchButton;

    // ---- the class-wide lists -----------------------------------------------------------------

    public static void C_addNum(int num) => AddNum(c_score, SaveKeys.ChapterBoard, num);
    public static void S_addNum(int num) => AddNum(s_score, SaveKeys.FloorsBoard, num);
    public static void J_addNum(int num) => AddNum(j_score, SaveKeys.EndlessBoard, num);

    public static void C_red() => Read(c_score, SaveKeys.ChapterBoard);
    public static void S_red() => Read(s_score, SaveKeys.FloorsBoard);
    public static void J_red() => Read(j_score, SaveKeys.EndlessBoard);

    public static void C_NumPaihangSave() => SortAndSave(c_score, SaveKeys.ChapterBoard);
    public static void S_NumPaihangSave() => SortAndSave(s_score, SaveKeys.FloorsBoard);
    public static void J_NumPaihangSave() => SortAndSave(j_score, SaveKeys.EndlessBoard);

    public static void C_save() => Save(c_score, SaveKeys.ChapterBoard);
    public static void S_save() => Save(s_score, SaveKeys.FloorsBoard);
    public static void J_save() => Save(j_score, SaveKeys.EndlessBoard);

    /// <summary>The leaderboards: one per mode, and the endless run's again at the relaxed pace.</summary>
    public enum Board { Chapter, Floors, Endless, Relaxed }

    /// <summary>
    /// Enters a run's result on a board, in memory (the caller saves it with whatever else the run
    /// changed): a result above 0 enters when it beats the fifth entry, in place of
    /// <paramref name="replacing"/>, the same run's earlier entry, if it has one.
    /// </summary>
    public static void Enter(Board board, int num, int replacing = 0)
    {
        var (list, prefix) = board switch
        {
            Board.Chapter => (c_score, SaveKeys.ChapterBoard),
            Board.Floors => (s_score, SaveKeys.FloorsBoard),
            Board.Relaxed => (r_score, SaveKeys.RelaxedBoard),
            _ => (j_score, SaveKeys.EndlessBoard),
        };
        Read(list, prefix);
        if (replacing > 0 && Array.IndexOf(list, replacing) is var earlier and >= 0)
        {
            list[earlier] = 0;
            Sort(list);
        }
        if (Game.IsSaneResult(num) && list[4] < num) list[4] = num;
        Sort(list);
        Store(list, prefix);
    }

    /// <summary>A result enters when it beats the fifth entry; the list is sorted and stored either way.</summary>
    private static void AddNum(int[] list, string prefix, int num)
    {
        Read(list, prefix);
        if (Game.IsSaneResult(num) && list[4] < num) list[4] = num;
        SortAndSave(list, prefix);
    }

    private static void SortAndSave(int[] list, string prefix)
    {
        Sort(list);
        Save(list, prefix);
    }

    private static void Sort(int[] list)
    {
        for (int pass = 0; pass < 4; pass++)
            for (int j = 0; j < 4 - pass; j++)
                if (list[j] < list[j + 1]) (list[j], list[j + 1]) = (list[j + 1], list[j]);
    }

    /// <summary>
    /// Stores the five ranks and flushes once: a list written rank by rank could be cut off halfway
    /// (a rank shifted down and the next not yet written) and lose a result.
    /// </summary>
    private static void Save(int[] list, string prefix)
    {
        Store(list, prefix);
        Prefs.Flush();
    }

    private static void Store(int[] list, string prefix)
    {
        for (int i = 0; i < 5; i++) Prefs.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), list[i]);
    }

    /// <summary>Reads a board; a rank holding what no run can reach (a fault of an older game) reads as empty.</summary>
    private static void Read(int[] list, string prefix)
    {
        for (int i = 0; i < 5; i++)
        {
            int value = Prefs.GetInt(prefix + i.ToString(CultureInfo.InvariantCulture), 0);
            list[i] = value > Game.MaxResult ? 0 : value;
        }
    }

    // ---- the panels ------------------------------------------------------------------------

    protected override void OnStart() => nowGold();

    public void nowGold()
    {
        if (GameManager.instance != null) GoldCount.ShowOn(jinbishu, GameManager.instance.GetGold());
    }

    public void paihangOne()
    {
        Tabs(first: true, second: false, third: false);
        C_redShow();
    }

    public void paihangTwo()
    {
        Tabs(first: false, second: true, third: false);
        S_redShow();
    }

    public void paihangTrue()
    {
        showRelaxed = PlayerOptions.RelaxedPace;
        Tabs(first: false, second: false, third: true);
        J_redShow();
    }

    /// <summary>The daily run's tab: the best of each of the last days, newest first ("Today" for today's), and today's attempts.</summary>
    public void paihangDaily()
    {
        Tabs(first: false, second: false, third: false, fourth: true);
        DailyShow();
    }

    public void DailyShow()
    {
        var days = DailyRun.Days();
        int today = DailyRun.Today;
        Label?[] rows = [j_1, j_2, j_3, j_4, j_5];
        for (int i = 0; i < rows.Length; i++)
        {
            bool filled = i < days.Count;
            if (rows[i] != null) rows[i]!.text = filled ? Config.Format("{0}  米", days[i].best) : EmptyRank;
            if (i >= dayLabels.Length) continue;
            dayLabels[i].text = !filled ? ""
                : days[i].day == today ? Config.GetLocalize("今天")
                : DateTime.ParseExact(days[i].day.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        if (dailyAttempts == null) return;
        dailyAttempts.SceneObject.SetActive(true);
        dailyAttempts.text = Config.Format("今日已挑战 {0} 次", DailyRun.AttemptsOn(today));
    }

    public void ShowOrdinaryPace()
    {
        showRelaxed = false;
        J_redShow();
    }

    public void ShowRelaxedPace()
    {
        showRelaxed = true;
        J_redShow();
    }

    // A row is the value followed by two spaces and the unit ("12  关"), or the table's form of it in English.
    public void C_redShow() => Show(c_score, SaveKeys.ChapterBoard, "{0}  关", c_1, c_2, c_3, c_4, c_5);
    public void S_redShow() => Show(s_score, SaveKeys.FloorsBoard, "{0}  层", s_1, s_2, s_3, s_4, s_5);
    public void J_redShow()
    {
        if (ordinaryPaceFace != null) ordinaryPaceFace.color = showRelaxed ? notShownFace : shownFace;
        if (relaxedPaceFace != null) relaxedPaceFace.color = showRelaxed ? shownFace : notShownFace;
        if (showRelaxed) Show(r_score, SaveKeys.RelaxedBoard, "{0}  米", j_1, j_2, j_3, j_4, j_5);
        else Show(j_score, SaveKeys.EndlessBoard, "{0}  米", j_1, j_2, j_3, j_4, j_5);
        watchButton?.SetActive(RunReplay.Watchable(showRelaxed) != null);
    }

    /// <summary>Plays the shown list's best run again.</summary>
    public void Watch() => RunReplay.Watch(showRelaxed);

    /// <summary>Shop, gold tab: the first tab highlighted and its page shown, the other two pages put away.</summary>
    public void jinbi()
    {
        Tabs(first: true, second: false, third: false);
        shopJb?.SetActive(true);
        manObject?.SetActive(false);
        daojushop?.SetActive(false);
    }

    public void Mancolse()
    {
        JinBTwo?.SetActive(false);
        JinBOne?.SetActive(true);
        shopJb?.SetActive(false);
        ManTwo?.SetActive(true);
        ManOne?.SetActive(false);
        manObject?.SetActive(true);
        Button5?.SetActive(true);
        Button6?.SetActive(false);
        daojushop?.SetActive(false);
    }

    public void daoju()
    {
        JinBTwo?.SetActive(false);
        JinBOne?.SetActive(true);
        shopJb?.SetActive(false);
        ManTwo?.SetActive(false);
        ManOne?.SetActive(true);
        manObject?.SetActive(false);
        Button5?.SetActive(false);
        Button6?.SetActive(true);
        daojushop?.SetActive(true);
    }

    public void colseshop()
    {
        manObject?.SetActive(false);
        daojushop?.SetActive(false);
    }

    public void colswtishi()
    {
        Spritea?.SetActive(false);
        Spriteb?.SetActive(false);
        Spritec?.SetActive(false);
    }

    /// <summary>The scores panel's open list, in the language just chosen.</summary>
    public void ShowInLanguage()
    {
        if (c_1 == null) return; // the shop's tabs show no list
        if (JinBTwo is { ActiveSelf: true }) C_redShow();
        else if (ManTwo is { ActiveSelf: true }) S_redShow();
        else if (Button6 is { ActiveSelf: true }) J_redShow();
        else if (DailyTabLit is { ActiveSelf: true }) DailyShow();
    }

    /// <summary>Highlights one of the tab buttons (each has a normal and a highlighted look).</summary>
    private void Tabs(bool first, bool second, bool third, bool fourth = false)
    {
        DailyTab?.SetActive(!fourth);
        DailyTabLit?.SetActive(fourth);
        if (!fourth)
        {
            // The other lists have no days: their rows show the value alone.
            foreach (var day in dayLabels) day.text = "";
            dailyAttempts?.SceneObject.SetActive(false);
        }
        JinBOne?.SetActive(!first);
        JinBTwo?.SetActive(first);
        ManOne?.SetActive(!second);
        ManTwo?.SetActive(second);
        Button5?.SetActive(!third);
        Button6?.SetActive(third);
        paceLists?.SetActive(third);
        watchButton?.SetActive(false);
    }

    /// <summary>Fills the rows from the stored list; a result only ever enters above 0, so a rank at 0 or below is still empty.</summary>
    private static void Show(int[] list, string prefix, string row, params Label?[] rows)
    {
        Read(list, prefix);
        for (int i = 0; i < 5; i++)
            if (rows[i] != null) rows[i]!.text = list[i] > 0 ? Config.Format(row, list[i]) : EmptyRank;
    }
}
