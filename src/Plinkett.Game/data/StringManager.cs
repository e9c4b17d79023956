using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Game.Data;

/// <summary>Player identifiers, time stamps, random text and the short money form.</summary>
public static class StringManager
{
    const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static string getRndomString(int length)
    {
        if (length <= 0) return "";
        return string.Create(length, 0, static (span, _) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = Alphabet[Rng.RangeInclusive(0, Alphabet.Length - 1)];
        });
    }

    /// <summary>The host's local time as "yyyyMMddHHmmss".</summary>
    public static string getDateString() => Time.LocalNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>The host's local date as "yyyyMMdd".</summary>
    public static string getDateDayString() => Time.LocalNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>14 digits of local time and 16 random characters.</summary>
    public static string getAccountID() => getDateString() + getRndomString(16);

    /// <summary>Money as "1.23k", "1.234m", "2b"; below 1000 the plain number. Decimal separators follow the running system.</summary>
    public static string TransitionMoney(int money) => TransitionMoney(money, CultureInfo.CurrentCulture);

    public static string TransitionMoney(int money, IFormatProvider culture)
    {
        var f = (float)money;
        float v;
        string suffix;
        if (money >= 1000 && money <= 999999)
        {
            v = f / 1000f;
            suffix = "k";
        }
        else if (money >= 1000000 && f < 1000000000f)
        {
            v = f / 1000000f;
            suffix = "m";
        }
        else if (f >= 1000000000f)
        {
            v = f / 1000000000f;
            suffix = "b";
        }
        else
        {
            return money.ToString(CultureInfo.InvariantCulture);
        }
        var text = money % 1000 == 0 ? v.ToString("G7", culture) : v.ToString("F2", culture);
        return text + suffix;
    }
}
