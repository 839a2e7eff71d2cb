/*
 * Exercises PreferenceStore on real files in the test's folder: when it writes, what it reads back
 * and how it recovers. Most checks open another store on the same path or read the JSON directly,
 * so they see the disk and not the first store's memory. Damage, a blocked folder and an
 * interrupted save are staged by changing files by hand. What the player is told is read from
 * HostActivity.ShownTexts, and what is logged from Errors.
 */
using System.Text;

namespace Quor.Platform.Tests;

public class PrefsTests : EngineTest
{
    /// <summary>
    /// The saves folder does not exist at first. A flush creates it, but a test that plants a file
    /// there has to create it beforehand.
    /// </summary>
    private string SavePath => Path.Combine(Folder, "saves", "prefs.json");

    [Fact]
    public void Values_come_back_from_a_flushed_file()
    {
        var store = new PreferenceStore(SavePath);
        store.SetInt("level", 12);
        store.SetFloat("volume", 0.35f);
        store.SetString("name", "Ash 灰");
        store.Flush();

        var reread = new PreferenceStore(SavePath);

        Assert.Equal((12, 0.35f, "Ash 灰"), (reread.GetInt("level"), reread.GetFloat("volume"), reread.GetString("name")));
        Assert.Equal(-1, reread.GetInt("volume", -1)); // a float is not an integer
        Assert.Equal("none", reread.GetString("missing", "none"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nothing_is_written_before_a_flush_and_a_flush_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath + ".4242.tmp", "{ \"ints\": { \"lev"); // a copy that died mid-save
        var store = new PreferenceStore(SavePath);
        store.SetInt("level", 1);
        Assert.False(File.Exists(SavePath));

        store.Flush();
        store.SetInt("level", 2);
        store.SetInt("coins", 5);
        // The first store already holds 2 in memory, but a new store sees only what the last flush
        // wrote.
        Assert.Equal(1, new PreferenceStore(SavePath).GetInt("level"));

        store.Flush();
        var reread = new PreferenceStore(SavePath);
        Assert.Equal((2, 5), (reread.GetInt("level"), reread.GetInt("coins")));
        // The planted .4242.tmp has to be gone as well as the store's own temporary file; the lock
        // file is expected to stay.
        Assert.Equal(["prefs.json", "prefs.json.lock"], Directory.GetFiles(Path.GetDirectoryName(SavePath)!).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Text that cannot be parsed yields no values, so the defaults -1 and "" come back. Where the
    /// JSON is whole, only the value of the wrong type is lost and its neighbours are kept.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"level\": 3 ", -1, "")]                                            // cut off
    [InlineData("{\"ints\":{\"level\":3,\"coins\":\"many\"},\"strings\":{\"name\":\"Ash\"}}", 3, "Ash")] // a value of the wrong type
    [InlineData("{\"ints\":{\"level\":3.5},\"strings\":{\"name\":\"Ash\"}}", -1, "Ash")]             // a fraction is no integer
    public void A_damaged_file_is_moved_aside_whole_and_the_good_values_are_kept(string text, int level, string name)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, text, new UTF8Encoding(false));

        var store = new PreferenceStore(SavePath);

        Assert.Equal((level, name), (store.GetInt("level", -1), store.GetString("name")));
        Assert.False(File.Exists(SavePath));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "prefs.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(Errors, e => e.Contains(SavePath, StringComparison.Ordinal));

        // Saving again must leave the file put aside untouched, as it is the only full copy of the
        // damaged save.
        store.Flush();
        Assert.Equal(text, File.ReadAllText(aside));
    }

    /// <summary>Four saves of GOLD (1 to 4): the file holds 4, its backups 3, 2 and 1.</summary>
    private void SaveFourTimes()
    {
        // Disposed on return, so the caller can change the files and open its own store without
        // this one still holding the save.
        using var store = new PreferenceStore(SavePath, PreferenceStore.Backups);
        // Each flush makes the previous file the newest backup and moves the older ones down by
        // one. After the fourth, the file holds 4, and backups 1, 2 and 3 hold 3, 2 and 1.
        for (int gold = 1; gold <= 4; gold++)
        {
            store.SetInt("GOLD", gold);
            store.Flush();
        }
        Assert.Equal([4, 3, 2, 1], new[] { SavePath, store.BackupPath(1), store.BackupPath(2), store.BackupPath(3) }.Select(GoldIn));
    }

    private static int GoldIn(string file)
    {
        using var save = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        return save.RootElement.GetProperty("ints").GetProperty("GOLD").GetInt32();
    }

    [Theory]
    [InlineData("cut in half", false, 3)]
    [InlineData("emptied", false, 3)]
    [InlineData("cut in half", true, 2)]   // the newest backup is damaged too: the next one serves
    public void A_damaged_save_gives_way_to_the_newest_good_backup_and_the_player_is_told_where_the_damaged_file_went(
        string damage, bool newestBackupDamaged, int gold)
    {
        SaveFourTimes();
        var whole = File.ReadAllText(SavePath);
        var damaged = damage == "emptied" ? "" : whole[..(whole.Length / 2)];
        File.WriteAllText(SavePath, damaged);
        // Backup 1 held 3. With it unreadable as well, the store has to go on to backup 2, which
        // holds 2.
        if (newestBackupDamaged) File.WriteAllText(SavePath + ".1", "{ \"ints\": ");
        HostActivity.ShownTexts.Clear();

        // Closed before the last check, so that the final read finds the restored save on disk and
        // not in this store's memory.
        using (var store = new PreferenceStore(SavePath, PreferenceStore.Backups))
        {
            Assert.Equal(gold, store.GetInt("GOLD"));
            Assert.Equal([PreferenceStore.RestoredNotice], HostActivity.ShownTexts);
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "prefs.json.corrupt-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            Assert.Contains(Errors, e => e.Contains(aside, StringComparison.Ordinal));
        }
        // The restored save is the file again, whole.
        Assert.Equal(gold, new PreferenceStore(SavePath).GetInt("GOLD"));
    }

    [Fact]
    public void A_save_killed_between_its_renames_comes_back_from_the_newest_backup_without_alarm()
    {
        SaveFourTimes();
        File.Move(SavePath, SavePath + ".1", overwrite: true); // the old file made the newest backup, the new one not yet in place
        HostActivity.ShownTexts.Clear();

        var store = new PreferenceStore(SavePath, PreferenceStore.Backups);

        Assert.Equal(4, store.GetInt("GOLD"));
        // A missing file beside a good backup is taken for an interrupted save and not for damage:
        // the 4 comes back with no notice and no error.
        Assert.Empty(HostActivity.ShownTexts);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_save_file_over_a_megabyte_is_damage_and_is_moved_aside_unread()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        // The padding alone is as long as the limit, so the JSON around it takes the file over.
        // The text is still valid JSON, so a store that read it would return 500; the 0 below
        // shows that it did not.
        var bloated = "{\"ints\":{\"GOLD\":500},\"strings\":{\"pad\":\"" + new string('x', PreferenceStore.MaxFileBytes) + "\"}}";
        File.WriteAllText(SavePath, bloated);

        var store = new PreferenceStore(SavePath);

        Assert.Equal(0, store.GetInt("GOLD"));
        Assert.False(File.Exists(SavePath));
        // The text is plain ASCII, one byte per character, so its length can be compared with the
        // size of the file.
        Assert.Equal(bloated.Length, new FileInfo(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "prefs.json.corrupt-*"))).Length);
        Assert.Single(Errors, e => e.Contains("MiB, far more than any save", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_copy_on_the_save_folder_saves_nothing_and_says_so_and_a_killed_copy_never_blocks_the_next_start()
    {
        using (var first = new SaveHolder(SavePath))
        {
            Assert.Equal("owner", first.Says);

            var second = new HeadlessHost(SavePath, seed: 1); // this process plays the second copy
            Assert.True(second.Prefs.ReadOnly);
            Assert.Equal([PreferenceStore.OtherCopyNotice], HostActivity.ShownTexts);
            first.Save("GOLD", 7);
            second.Prefs.SetInt("GOLD", 999);
            second.Prefs.Flush();
            // The read-only copy takes the change and the flush without an exception, but the file
            // keeps the owner's 7.
            Assert.Equal(7, new PreferenceStore(SavePath).GetInt("GOLD"));

            first.Kill(); // its lock file stays behind, unlocked
        }
        Assert.True(File.Exists(SavePath + ".lock"));

        var restarted = new HeadlessHost(SavePath, seed: 1);
        // The lock file is still there, yet the new host may write: what counts is a lock held on
        // the file, not that the file exists.
        Assert.False(restarted.Prefs.ReadOnly);
        Assert.Equal(7, restarted.Prefs.GetInt("GOLD"));
        // The second copy's notice must be gone too; the test itself does not clear the list
        // between the two hosts.
        Assert.Empty(HostActivity.ShownTexts);
        using var late = new SaveHolder(SavePath);
        Assert.Equal("read-only", late.Says);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_that_fails_is_told_once_and_made_at_the_next_change_once_the_folder_can_be_written(bool inBackground)
    {
        var blocker = Path.Combine(Folder, "saves");
        // A file in the folder's place keeps the folder from being created, so saving fails until
        // the file is deleted.
        File.WriteAllText(blocker, "a file where the save folder belongs");
        var host = new HeadlessHost(SavePath, seed: 1);

        for (int gold = 1; gold <= 3; gold++)
        {
            host.Prefs.SetInt("GOLD", gold);
            if (!inBackground) host.Prefs.Flush();
            else
            {
                host.Prefs.FlushInBackground();
                // Waits for each write, so that three saves really fail one after another and the
                // single notice is not the result of merged saves.
                host.Prefs.WaitForWrites();
            }
        }
        Assert.Equal([PreferenceStore.SaveFailedNotice], HostActivity.ShownTexts);
        Assert.Single(Errors, e => e.Contains(SavePath, StringComparison.Ordinal));

        File.Delete(blocker);
        host.Prefs.SetInt("GOLD", 4);
        host.Prefs.Flush();

        // Still the one notice from the failure: the recovery is logged as information and not
        // shown to the player.
        Assert.Single(HostActivity.ShownTexts);
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Info && l.Message.EndsWith("is saved again.", StringComparison.Ordinal));
        Assert.Equal(4, new PreferenceStore(SavePath).GetInt("GOLD"));
    }

    [Fact]
    public void A_save_in_the_background_reaches_the_file_and_neither_outruns_a_save_made_after_it_nor_is_lost_when_the_store_closes()
    {
        var store = new PreferenceStore(SavePath, PreferenceStore.Backups);
        store.SetInt("GOLD", 1);
        store.FlushInBackground();
        store.SetInt("GOLD", 2);
        // The save of 1 may still be under way here. Whichever write finishes last, the file has
        // to end with 2.
        store.Flush();
        store.WaitForWrites();
        Assert.Equal(2, ReadGold());

        for (int gold = 3; gold <= 40; gold++)
        {
            store.SetInt("GOLD", gold);
            store.FlushInBackground();
        }
        // Nothing waited for the 38 saves above, so Dispose has to finish the outstanding write
        // before it returns, or 40 could be missing.
        store.Dispose();
        Assert.Equal(40, ReadGold());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "*.tmp"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_save_in_the_background_allocates_nothing_on_the_thread_that_plays()
    {
        var store = new PreferenceStore(SavePath, PreferenceStore.Backups);
        // One full save before measuring keeps the cost of the first use out of the count.
        store.SetInt("GOLD", 0);
        store.FlushInBackground();
        store.WaitForWrites();
        // Counts this thread only, so what the background writer allocates does not show up here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int gold = 1; gold <= 200; gold++)
        {
            store.SetInt("GOLD", gold);
            store.FlushInBackground();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        store.Dispose();
        // Shows that the zero was not reached by dropping saves: the last value is on disk once
        // the store is closed.
        Assert.Equal(200, ReadGold());
    }

    /// <summary>The gold as the file on disk holds it.</summary>
    private int ReadGold()
    {
        // Searches the text instead of parsing it: the number runs from after the key to the next
        // comma, line end or brace, and Trim removes the space around it. The key must be present.
        var text = File.ReadAllText(SavePath);
        int at = text.IndexOf("\"GOLD\":", StringComparison.Ordinal) + "\"GOLD\":".Length;
        int end = text.IndexOfAny([',', '\n', '}'], at);
        return int.Parse(text.AsSpan(at, end - at).Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
