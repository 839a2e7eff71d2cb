/*
 * Feeds tables to Config, reads keys back in English and Chinese, and checks what the host logged
 * on the way. Most tests load a table, fetch a pair of texts through Both and compare them with
 * the expected pair, then look in host.Logs for warnings. The table, the forced language and the
 * system locale override are static and outlive a test, so Dispose sets them back to null after
 * each one. A test that loads no table of its own therefore runs on the shipped one.
 */
using Quor.Platform;

namespace Quor.Tests;

/// <summary>The localisation table's rules, the choice of language and the composed texts.</summary>
public sealed class LocalisationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the log starts afresh, and the
    /// host is there before the test body loads a table and can collect what the loading logs.
    /// </summary>
    private readonly HeadlessHost host = Fixture.Host();

    public void Dispose()
    {
        // Null brings back the shipped table. A small test table left in place would make the next
        // test's keys come back untranslated.
        Config.LoadTable(null);
        Config.ForceLocale(null);
        SystemInfo.LocaleOverride = null;
    }

    /// <summary>
    /// Reads one key in both languages. A key without a usable row comes back as itself, so a pair
    /// such as ("missing", "missing") is the sign that no text was found.
    /// </summary>
    private static (string en, string cn) Both(string key)
    {
        using (Language.Forced(Config.LOCALE_EN))
        {
            var en = Config.GetLocalize(key);
            // The return value is worked out before the inner scope ends, so this lookup still
            // sees Chinese. The scopes then close in reverse order and leave the language as it
            // was before the call.
            using (Language.Forced(Config.LOCALE_CN)) return (en, Config.GetLocalize(key));
        }
    }

    [Fact]
    public void A_row_gives_its_texts_by_language_and_a_broken_row_is_skipped_with_its_line()
    {
        Config.LoadTable("key,en,cn\nstart,Start,开始\nbroken,Only English\ntwo,First\\nSecond,一\\n二\nstart,Go,走\n", "test.csv");

        Assert.Equal(("Go", "走"), Both("start")); // the later row of a key wins in every language
        Assert.Equal(("First\nSecond", "一\n二"), Both("two"));
        Assert.Equal(("broken", "broken"), Both("broken"));
        Assert.Equal(("missing", "missing"), Both("missing"));
        // Single also fails on a second warning, so the repeated key "start" has to pass without
        // one.
        var warning = Assert.Single(host.Logs, l => l.Level == LogLevel.Warning);
        Assert.StartsWith("test.csv:3: line 3 not corret!", warning.Message, StringComparison.Ordinal);
        Assert.Empty(host.Errors()); // the final line break is no row at all
    }

    [Fact]
    public void The_shipped_table_reads_without_a_warning()
    {
        // Loading again with this test's host in place puts any complaint about the shipped table
        // into the log checked below.
        Config.LoadTable(null);

        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
        // The key is itself the Chinese text, which a missing row would give as well. The English
        // half is what proves that the row was read.
        Assert.Equal(("Endless run", "无尽模式"), Both("无尽模式"));
    }

    [Theory]
    [InlineData(PreferenceStore.OtherCopyNotice)]
    [InlineData(PreferenceStore.SaveFailedNotice)]
    [InlineData(PreferenceStore.DamagedNotice)]
    public void The_platforms_notices_for_the_player_read_in_both_languages(string notice)
    {
        // The notices are written in Chinese and serve as their own keys. An English text equal to
        // the key would mean that the table has no row for that notice.
        var (en, cn) = Both(notice);
        Assert.Equal(notice, cn);
        Assert.NotEqual(notice, en);
    }

    [Theory]
    [InlineData(Config.LOCALE_EN, "The game is open in another window: nothing here is saved.")]
    [InlineData(Config.LOCALE_CN, PreferenceStore.OtherCopyNotice)]
    public void A_second_copy_starts_tells_in_the_language_of_the_saves_that_it_saves_nothing_and_plays(string language, string told)
    {
        var path = Path.Combine(Path.GetTempPath(), "quor-tests", Guid.NewGuid().ToString("N"), "prefs.json");
        // Stays open to the end of the method, and that is what makes the second store on the same
        // path read-only. The flush puts the language on disk, where the second copy can read it.
        using var first = new PreferenceStore(path);
        first.SetString(SaveKeys.Language, language);
        first.Flush();
        // A forced language would win over the stored one, and this test is about the language
        // found in the saves.
        Config.ForceLocale(null);
        var shown = new List<string>();
        // Has to be set before the second host is built, because the notice is raised during its
        // construction: the list is checked before any scene loads. The handler is static, hence
        // the finally block.
        HostActivity.TextHandler = (text, _) => shown.Add(Config.GetLocalize(text)); // as the window's notice words it
        try
        {
            var second = new HeadlessHost(path, seed: 1);
            Assert.True(second.Prefs.ReadOnly);
            Assert.Equal([told], shown);
            second.LoadScene("Main");
            second.RunFrames(5);
            Assert.Empty(second.Errors());
        }
        finally
        {
            HostActivity.TextHandler = null;
        }
    }

    [Theory]
    [InlineData(PreferenceStore.RestoredNotice)]
    [InlineData(PreferenceStore.UnrestoredNotice)]
    public void The_notices_of_a_damaged_save_name_where_the_damaged_file_went_in_both_languages(string notice)
    {
        const string aside = "/saves/prefs.json.corrupt-1";
        // In English the check covers just the ending, so the wording may change as long as the
        // path comes last. In Chinese the key is the pattern, so the whole text can be worked out
        // here.
        using (Language.Forced(Config.LOCALE_EN)) Assert.EndsWith(aside, Config.Format(notice, aside), StringComparison.Ordinal);
        using (Language.Forced(Config.LOCALE_CN)) Assert.Equal(notice.Replace("{0}", aside, StringComparison.Ordinal), Config.Format(notice, aside));
        // A pattern that cannot be filled is logged as a warning, so a quiet log shows that
        // neither text came from the fallback.
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Line_ends_written_as_CR_LF_leave_every_language_working()
    {
        // The Chinese column is the last one. A carriage return left on the line would turn its
        // code into "cn\r" and its text into "开始\r", and Chinese would stop working while English
        // still read well.
        Config.LoadTable("key,en,cn\r\nstart,Start,开始\r\n", "test.csv");

        Assert.Equal(("Start", "开始"), Both("start"));
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>One small table as editors save it, in the forms that used to lose its texts.</summary>
    public static TheoryData<string, byte[]> TablesAsEditorsSaveThem()
    {
        const string table = "key,en,cn\nstart,Start,开始\n";
        // GetBytes writes no byte-order mark, so the marked forms put theirs in front by hand. All
        // forms carry the same single row, so one expected pair serves them all.
        return new()
        {
            { "CR line ends", Utf8(table.Replace('\n', '\r')) },
            { "UTF-8 with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8(table)] },
            { "UTF-16 little-endian with its mark", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(table)).ToArray() },
            { "UTF-16 big-endian with its mark", System.Text.Encoding.BigEndianUnicode.GetPreamble().Concat(System.Text.Encoding.BigEndianUnicode.GetBytes(table)).ToArray() },
            { "codes in capitals", Utf8(table.Replace("en,cn", "EN,CN")) },
            { "codes with spaces", Utf8(table.Replace("en,cn", " en , cn ")) },
            { "a mark before a row (two files joined)", Utf8("key,en,cn\n\uFEFFstart,Start,开始\n") },
            { "every field quoted", Utf8("\"key\",\"en\",\"cn\"\r\n\"start\",\"Start\",\"开始\"\r\n") },
        };
    }

    [Theory]
    [MemberData(nameof(TablesAsEditorsSaveThem))]
    public void A_table_saved_by_any_common_editor_reads_whole_and_quietly(string form, byte[] bytes)
    {
        Config.LoadTable(bytes, "test.csv");

        // Compared inside Assert.True because that takes a message: a failure then names the form
        // of the table.
        Assert.True(("Start", "开始") == Both("start"), form);
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Quoted_fields_hold_commas_quotes_and_line_breaks_and_a_row_that_cannot_be_used_is_told_by_its_own_line()
    {
        // In a raw string "\n" stays a backslash and an n, as in a file. The four-quote delimiter
        // lets the text itself hold three quotes in a row, a doubled quote followed by the closing
        // one.
        Config.LoadTable(""""
            key,en,cn
            greet,"Hello, you","你好，""朋友"""
            multi,"One
            Two",一\n二
            bad,only English
            open,"never closed,开
            after,After,后
            """", "test.csv");

        Assert.Equal(("Hello, you", "你好，\"朋友\""), Both("greet"));
        Assert.Equal(("One\nTwo", "一\n二"), Both("multi"));
        Assert.Equal(("After", "后"), Both("after")); // an unclosed quote costs its own line only
        Assert.Equal(("open", "open"), Both("open"));
        var warnings = host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("test.csv:5: line 5 not corret!", warnings[0], StringComparison.Ordinal);
        Assert.StartsWith("test.csv:6: a quote opened on line 6 is never closed", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_are_told_once_with_their_line_and_the_other_rows_read()
    {
        Config.LoadTable([.. Utf8("key,en,cn\r\nstart,Start,开始\r\nbad,"), 0xFF, 0xFE, .. Utf8(",x\r\nworse,"), 0xC3, .. Utf8(",y\r\nend,End,完\r\n")], "test.csv");

        var warning = Assert.Single(host.Logs, l => l.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("test.csv:3: the table is not valid UTF-8", warning.Message, StringComparison.Ordinal);
        Assert.Equal(("Start", "开始"), Both("start"));
        Assert.Equal(("End", "完"), Both("end"));
    }

    [Theory]
    [InlineData("", "localize info not exist!")]
    [InlineData("\nstart,Start,开始", "localize title not correct!")]
    public void A_missing_table_or_header_is_reported_and_every_text_shows_its_key(string table, string error)
    {
        // In the second case a line break comes first, so the header line is empty while a good
        // row follows. Without column codes that row cannot be used, and "start" must come back as
        // its key.
        Config.LoadTable(table, "test.csv");

        Assert.Contains(host.Errors(), e => e.StartsWith("test.csv", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(("start", "start"), Both("start"));
    }

    /// <summary>
    /// The columns are the system's locale, the stored choice, the forced language and the expected
    /// result. Of the Chinese locales here, zh_CN and plain zh give "cn", while zh_TW and
    /// zh_Hant_HK go to English like fr_FR.
    /// </summary>
    [Theory]
    [InlineData("zh_CN", "", null, "cn")]
    [InlineData("zh", "", null, "cn")]
    [InlineData("zh_TW", "", null, "en")]
    [InlineData("zh_Hant_HK", "", null, "en")]
    [InlineData("en_US", "", null, "en")]
    [InlineData("fr_FR", "", null, "en")]
    [InlineData("zh_CN", "en", null, "en")]   // the player's choice over the system's
    [InlineData("en_US", "cn", null, "cn")]
    [InlineData("en_US", "cn", "en", "en")]   // a language forced for the session over both
    [InlineData("en_US", "klingon", null, "en")] // a stored choice that is no language is ignored
    public void The_language_is_the_forced_one_else_the_stored_choice_else_the_systems(string system, string stored, string? forced, string expected)
    {
        SystemInfo.LocaleOverride = system;
        host.Prefs.SetString(SaveKeys.Language, stored);
        // Null clears the forced language and also returns true, so one assertion serves the rows
        // with and without one.
        Assert.True(Config.ForceLocale(forced));

        Assert.Equal(expected, Config.locale);
    }

    [Fact]
    public void A_choice_made_in_the_settings_is_stored_and_takes_over_from_a_forced_language()
    {
        Config.ForceLocale(Config.LOCALE_EN);
        // A forced language wins over a stored one, so storing the choice would not be enough.
        // ChooseLocale must also displace the forced English, or the switch in the settings would
        // seem dead.
        Config.ChooseLocale(Config.LOCALE_CN);

        Assert.Equal(Config.LOCALE_CN, Config.locale);
        Assert.Equal(Config.LOCALE_CN, host.Prefs.GetString(SaveKeys.Language));
    }

    [Fact]
    public void Composed_texts_follow_the_tables_pattern_and_a_broken_pattern_falls_back_to_the_keys()
    {
        Assert.Equal(("Level 7", "第7关"), (Format("第{0}关", 7, Config.LOCALE_EN), Format("第{0}关", 7, Config.LOCALE_CN)));
        Assert.Equal("12 m", Format("{0}米", 12, Config.LOCALE_EN));

        // The English pattern asks for {1}, but Format is given a single value. The key is then
        // used as the pattern, so even English shows "第7关", and the warning names the key.
        Config.LoadTable("key,en,cn\n第{0}关,Level {1},第{0}关\n", "test.csv");
        Assert.Equal("第7关", Format("第{0}关", 7, Config.LOCALE_EN));
        Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("第{0}关", StringComparison.Ordinal));
        // An unknown code is refused by the return value, not by an exception.
        Assert.False(Config.ForceLocale("fr"));
    }

    private static string Format(string key, int value, string language)
    {
        using (Language.Forced(language)) return Config.Format(key, value);
    }
}
