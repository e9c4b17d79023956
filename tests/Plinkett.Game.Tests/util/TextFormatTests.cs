/*
 * Pins down the texts and numbers that go into the display and the player's record: short money
 * forms, time stamps, random identifiers and stored integers. Money follows a given or the current
 * culture, while stored numbers must read the same under any culture tested. Sums and products
 * stop at the ends of the int range instead of wrapping. Tests that change the current culture put
 * it back in a finally block, and those that need time or random text create a host first.
 */
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

public class TextFormatTests
{
    // The short money form: multiples of 1000 take the short float form, others two decimals.
    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1k", "1k")]
    [InlineData(1500, "1.50k", "1,50k")]
    [InlineData(1234, "1.23k", "1,23k")]
    [InlineData(2000, "2k", "2k")]
    [InlineData(999999, "1000.00k", "1000,00k")]
    [InlineData(1000000, "1m", "1m")]
    [InlineData(1234567, "1.23m", "1,23m")]
    [InlineData(1234000, "1.234m", "1,234m")]
    [InlineData(999999999, "1.00b", "1,00b")]
    [InlineData(2147483647, "2.15b", "2,15b")]
    [InlineData(2000000000, "2b", "2b")]
    [InlineData(-5000, "-5000", "-5000")]
    [InlineData(int.MinValue, "-2147483648", "-2147483648")]
    public void TransitionMoney(int money, string invariant, string commaDecimal)
    {
        // 1234000 is a multiple of 1000 and keeps its three decimals as 1.234m, while 1234567 is
        // cut to 1.23m. At the edge, 999999 stays in thousands and rounds up to 1000.00k. Negative
        // amounts are not shortened.
        Assert.Equal(invariant, StringManager.TransitionMoney(money, CultureInfo.InvariantCulture));
        Assert.Equal(commaDecimal, StringManager.TransitionMoney(money, CultureInfo.GetCultureInfo("de-DE")));
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The one-argument form follows the running system's culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(commaDecimal, StringManager.TransitionMoney(money));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal(invariant, StringManager.TransitionMoney(money));
        }
        finally
        {
            // Runs even when an assertion fails, so that the changed culture does not reach later
            // tests.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Identifier_and_time_stamps_come_from_the_hosts_local_time()
    {
        using var h = new HostHarness(seed: 3, configure: o => { o.LogToFile = false; o.StartLocalTime = new DateTime(2024, 2, 1, 9, 5, 3); });
        var id = StringManager.getAccountID();
        // Fourteen digits of date and time, followed by sixteen more characters.
        Assert.Equal(30, id.Length);
        Assert.StartsWith("20240201090503", id);
        Assert.Equal("20240201", StringManager.getDateDayString());
        // 61 seconds after 09:05:03 is 09:06:04, so the carry into the minutes is checked too.
        h.RunSeconds(61);
        Assert.Equal("20240201090604", StringManager.getDateString());
    }

    [Fact]
    public void Random_text_uses_the_whole_alphabet_and_nothing_else()
    {
        using var h = new HostHarness(seed: 5, configure: o => o.LogToFile = false);
        Assert.Equal("", StringManager.getRndomString(0));
        Assert.Equal("", StringManager.getRndomString(-3));
        // 5000 draws from 62 characters give about 80 of each, so a missing one points to a
        // character that is not reachable. The fixed seed makes the result repeatable.
        var text = StringManager.getRndomString(5000);
        Assert.Equal(5000, text.Length);
        var alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        Assert.Equal(alphabet.OrderBy(c => c), text.Distinct().OrderBy(c => c));
    }

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(2147483000, 999, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-10, 3, -7)]
    public void Sums_of_stored_numbers_saturate(int a, int b, int expected)
    {
        // 2147483000 + 999 is 2147483999, above the int maximum of 2147483647, so the maximum
        // comes back. The text form below must agree with it.
        Assert.Equal(expected, StoredNumber.SaturatingAdd(a, b));
        Assert.Equal(StoredNumber.Format(expected), StoredNumber.Add(StoredNumber.Format(a), b));
    }

    [Fact]
    public void Products_and_long_sums_saturate_too()
    {
        Assert.Equal(int.MaxValue, StoredNumber.SaturatingMultiply(1_000_000_000, 3));
        Assert.Equal(int.MinValue, StoredNumber.SaturatingMultiply(-1_000_000_000, 3));
        // 5 + long.MaxValue does not even fit in 64 bits, so widening to long before clamping is
        // not enough here.
        Assert.Equal(int.MaxValue, StoredNumber.SaturatingAdd(5, long.MaxValue));
        Assert.Equal(int.MinValue, StoredNumber.SaturatingAdd(5, long.MinValue));
        Assert.Equal(int.MaxValue, StoredNumber.SaturatingAdd(int.MinValue, long.MaxValue));
    }

    [Fact]
    public void Stored_numbers_use_the_invariant_culture_everywhere()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with another minus sign must not leak into the record.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            Assert.Equal("-5", StoredNumber.Format(-5));
            Assert.Equal(-5, StoredNumber.Parse("-5"));
            // This form follows the current culture, yet a negative amount must keep the plain
            // minus sign.
            Assert.Equal("-5000", StringManager.TransitionMoney(-5000));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
