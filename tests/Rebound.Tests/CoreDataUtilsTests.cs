/*
 * Pins down how GameDataUtils reads the clock, decides on a new day and parses loosely written
 * table text. Each test gets a fresh instance: the constructor empties the static runtime, store
 * and log and points the clock at the now field, and Dispose puts the defaults back. A test moves
 * time by assigning now, and tells quiet fallbacks from reported errors by Log.ErrorCount.
 */
using System.Numerics;
using Rebound.Engine;

namespace Rebound.Tests;

public class CoreDataUtilsTests : IDisposable
{
    /// <summary>
    /// Fixed in UTC, so the expected stamps do not depend on the time zone of the machine.
    /// </summary>
    static readonly DateTime Noon = new(2024, 3, 5, 12, 30, 0, DateTimeKind.Utc);
    DateTime now = Noon;

    public CoreDataUtilsTests()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        // The lambda reads the field at each call, so a later assignment to now moves the clock
        // without setting it up again.
        GameDataUtils.Clock = () => now;
        Log.CaptureLines = true;
        Log.ToConsole = false;
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Runtime.Reset();
        PrefStore.DeleteAll();
        // The clock is static and would otherwise go on giving this instance's frozen time to
        // later tests.
        GameDataUtils.Clock = () => DateTime.Now;
        Log.CaptureLines = false;
        Log.ToConsole = true;
        Log.ClearCaptured();
    }

    // ---------------------------------------------------------------- clock and days

    [Fact]
    public void Time_stamp_counts_seconds_since_1970_utc_and_day_string_is_yyyyMMdd()
    {
        Assert.Equal(1709641800.0, GameDataUtils.getTimeStampUnix(), 3);
        Assert.Equal("20240305", GameDataUtils.getCurDayString());

        // The fraction must survive: 1.25 seconds later the stamp ends in .25, not rounded to a
        // whole second.
        now = Noon.AddSeconds(1.25);
        Assert.Equal(1709641801.25, GameDataUtils.getTimeStampUnix(), 3);

        // A local clock reading gives the same stamp as its universal reading.
        var local = new DateTime(2024, 7, 1, 8, 0, 0, DateTimeKind.Local);
        now = local;
        double fromLocal = GameDataUtils.getTimeStampUnix();
        // The same instant written as UTC; a reader that ignored the DateTime's kind would differ
        // by the zone's offset.
        now = local.ToUniversalTime();
        Assert.Equal(GameDataUtils.getTimeStampUnix(), fromLocal, 3);
    }

    [Fact]
    public void First_start_of_a_day_resets_the_daily_counters_and_later_starts_do_not()
    {
        // Yesterday's date with counters partly used, so that each reset below is visible as a
        // change.
        PrefStore.SetString("lastLoginDate", "20240304");
        PrefStore.SetInt("shopAdsCount", 1);
        PrefStore.SetInt("awardScoreIndex", 3);
        PrefStore.SetInt("dayScore", 9000);

        Assert.True(GameDataUtils.isNewDay());
        Assert.Equal("20240305", PrefStore.GetString("lastLoginDate"));
        Assert.Equal(5, PrefStore.GetInt("shopAdsCount"));
        Assert.Equal(0, PrefStore.GetInt("awardScoreIndex"));
        Assert.Equal(0, PrefStore.GetInt("dayScore"));

        // Same day: nothing is written, the day's progress stays.
        PrefStore.SetInt("shopAdsCount", 2);
        PrefStore.SetInt("dayScore", 1234);
        // Eleven hours after 12:30 is 23:30 on the same day; twelve hours, used further down, is
        // 00:30 on the next.
        now = Noon.AddHours(11);
        Assert.False(GameDataUtils.isNewDay());
        Assert.Equal(2, PrefStore.GetInt("shopAdsCount"));
        Assert.Equal(1234, PrefStore.GetInt("dayScore"));

        // Past midnight the next start resets again.
        now = Noon.AddHours(12);
        Assert.True(GameDataUtils.isNewDay());
        Assert.Equal("20240306", PrefStore.GetString("lastLoginDate"));
        Assert.Equal(5, PrefStore.GetInt("shopAdsCount"));
        Assert.Equal(0, PrefStore.GetInt("dayScore"));
    }

    [Fact]
    public void The_very_first_start_counts_as_a_new_day()
    {
        // With no stored date the day counts as new, and the call itself stores today, which is
        // why the second call answers false.
        Assert.True(GameDataUtils.isNewDay());
        Assert.Equal(5, PrefStore.GetInt("shopAdsCount"));
        Assert.False(GameDataUtils.isNewDay());
    }

    /// <summary>
    /// null stands for a key that was never written. Yesterday's date must count the same as no
    /// date at all.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("20240304", false)]
    [InlineData("20240305", true)]
    public void Daily_gift_flags_compare_with_today(string? signDate, bool signed)
    {
        if (signDate != null) PrefStore.SetString("signDate", signDate);
        Assert.Equal(signed, GameDataUtils.havaSign());

        Assert.False(GameDataUtils.havaDoubleSign());
        // The day is part of the key's name, so yesterday's entry needs no clearing: it is simply
        // not the one looked up today.
        PrefStore.SetInt("doubleState20240304", 1);
        Assert.False(GameDataUtils.havaDoubleSign());
        PrefStore.SetInt("doubleState20240305", 2);
        Assert.True(GameDataUtils.havaDoubleSign());

        if (signDate != null) PrefStore.SetString("ballStoreAdsDate", signDate);
        // The same date test turned round: an ad is needed until today's date has been stored.
        Assert.Equal(!signed, GameDataUtils.isNeedBallStoreAds());
    }

    // ---------------------------------------------------------------- tolerant readers

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("12.5", 0)]
    [InlineData("abc", 0)]
    [InlineData("2147483648", 0)]
    [InlineData(42, 42)]
    [InlineData(3.5, 4)]
    [InlineData(true, 1)]
    public void ReadInt_converts_or_gives_zero(object? value, int expected) =>
        Assert.Equal(expected, GameDataUtils.ReadInt(value));

    /// <summary>
    /// The comma is neither a decimal point nor a thousands mark: "1,5" gives 0, not 1.5 or 15,
    /// whatever the culture of the machine. Spaces around a number are allowed.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData("abc", 0f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(" -2.25 ", -2.25f)]
    [InlineData("1,5", 0f)]
    [InlineData("3", 3f)]
    [InlineData(0.75f, 0.75f)]
    public void ReadFloat_uses_a_point_and_gives_zero_for_bad_text(object? value, float expected) =>
        Assert.Equal(expected, GameDataUtils.ReadFloat(value));

    /// <summary>
    /// Text is compared exactly, so "true" counts and "True" does not.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    [InlineData(1, true)]
    public void ReadBool_accepts_only_1_and_true(object? value, bool expected) =>
        Assert.Equal(expected, GameDataUtils.ReadBool(value));

    /// <summary>
    /// Only truly empty pieces are dropped. A piece holding a space, a word or "2.5" keeps its
    /// place as 0, so "1| |2" has three entries and later ones do not slide forward.
    /// </summary>
    [Theory]
    [InlineData("3||5|", new[] { 3, 5 })]
    [InlineData("", new int[0])]
    [InlineData(null, new int[0])]
    [InlineData("1| |2", new[] { 1, 0, 2 })]
    [InlineData("x|4|2.5", new[] { 0, 4, 0 })]
    [InlineData("|9", new[] { 9 })]
    public void ReadIntList_drops_empty_pieces_and_zeroes_bad_ones(string? text, int[] expected) =>
        Assert.Equal(expected, GameDataUtils.ReadIntList(text));

    [Fact]
    public void List_readers_keep_order_and_split_where_told()
    {
        Assert.Equal(new[] { "b", "a", " " }, GameDataUtils.ReadStringList("b||a| |"));
        Assert.Equal(new[] { 1.5f, 0f, 2f }, GameDataUtils.ReadFloatList("1.5|oops|2"));
        // Splits at each of the given separators: the empty piece between the semicolons goes, and
        // z becomes 0. With the semicolon alone, "1,2" is one piece that is no whole number, hence
        // the single 0 below.
        Assert.Equal(new[] { 1, 2, 3, 0 }, GameDataUtils.ReadIntListY("1,2;;3,z", ',', ';'));
        Assert.Equal(new[] { 0 }, GameDataUtils.ReadIntListY("1,2", ';'));
    }

    // ---------------------------------------------------------------- strict vector readers

    [Theory]
    [InlineData(null, 0f, 0f)]
    [InlineData("5", 0f, 0f)]
    [InlineData("3-4", 3f, 4f)]
    [InlineData("1.5-0.25", 1.5f, 0.25f)]
    [InlineData(" 2 - 7 ", 2f, 7f)]
    public void ReadVector2_reads_pairs_joined_by_a_dash(string? text, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), GameDataUtils.ReadVector2(text));
        // Text with no dash, or none at all, is a quiet zero and not an error, unlike the
        // malformed pairs of the next test.
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The dash is the separator, so it cannot also be a minus sign: "-3" is a pair with an empty
    /// first half, and "1--2" is refused too.
    /// </summary>
    [Theory]
    [InlineData("a-4")]
    [InlineData("3-")]
    [InlineData("-3")]
    [InlineData("1--2")]
    public void A_bad_vector_gives_zero_and_an_error_line_instead_of_failing(string text)
    {
        Assert.False(GameDataUtils.TryReadVector2(text, out var v));
        Assert.Equal(Vector2.Zero, v);

        Assert.Equal(Vector2.Zero, GameDataUtils.ReadVector2(text));
        // One line after both calls: the Try form fails silently and only ReadVector2 reports,
        // naming the text it was given.
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains(Log.Captured, l => l.StartsWith("ERROR ReadVector2") && l.Contains(text));
    }

    [Fact]
    public void Vector_lists_read_every_piece_or_fail_as_a_whole()
    {
        Assert.True(GameDataUtils.TryReadVector2List("1-2||3.5-4|", out var ok));
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3.5f, 4) }, ok);
        Assert.Empty(GameDataUtils.ReadVector2List(""));
        Assert.Equal(0, Log.ErrorCount);

        // A lone "7" is a quiet zero to ReadVector2, but inside a list it fails the whole list;
        // the good pairs around it are not handed out.
        Assert.False(GameDataUtils.TryReadVector2List("1-2|7|3-4", out var bad));
        Assert.Empty(bad);
        Assert.Empty(GameDataUtils.ReadVector2List("1-2|x-3"));
        // Again one line for two failures, because the Try form above logs nothing.
        Assert.Equal(1, Log.ErrorCount);
    }
}
