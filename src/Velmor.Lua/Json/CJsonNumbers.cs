/*
 * Writes doubles as %g-style text and reads them back from bytes, in managed code with no shared
 * state. FormatG takes one long scientific expansion, rounds its digits by hand, then picks
 * exponent or fixed layout from the rounded exponent. Strtod bounds a run of candidate bytes, then
 * tries infinity, NaN, hexadecimal and decimal in that order, and reports where the number ended.
 * ParseHex does the hexadecimal case and uses the same end-equals-start signal for "nothing read".
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Velmor.Lua.Json;

/// <summary>The C library's number conversions as the JSON library uses them: printf "%.{p}g" and strtod.</summary>
internal static class CJsonNumbers
{
    /// <summary>printf("%.{precision}g", v).</summary>
    public static string FormatG(double v, int precision)
    {
        if (double.IsNaN(v)) return double.IsNegative(v) ? "-nan" : "nan";
        if (double.IsInfinity(v)) return v < 0 ? "-inf" : "inf";
        if (v == 0) return double.IsNegative(v) ? "-0" : "0";
        // A precision of 0 or less acts as 1, so there is a leading digit to round and print.
        int p = Math.Max(1, precision);

        // digits well past the rounding position, then round half to even like the C library
        var e = Math.Abs(v).ToString("E" + (p + 20), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        int exp = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // Drops the point at index 1, leaving p + 21 digits, so all[p] below exists.
        var all = (e[0] + e.Substring(2, ePos - 2)).ToCharArray();
        var digits = new char[p];
        Array.Copy(all, digits, p);
        char next = all[p];
        bool restNonZero = false;
        for (int i = p + 1; i < all.Length; i++) if (all[i] != '0') { restNonZero = true; break; }
        // With p = 1, 2.5 has next '5', zeros after it and an even 2, so it stays "2"; 3.5 has an
        // odd 3 and becomes "4".
        bool up = next > '5' || (next == '5' && (restNonZero || (digits[p - 1] - '0') % 2 == 1));
        if (up)
        {
            int i = p - 1;
            // The carry runs left through nines: 1.99 with p = 2 turns "19" into "20".
            while (i >= 0 && digits[i] == '9') { digits[i] = '0'; i--; }
            if (i >= 0) digits[i]++;
            else
            {
                // 9.99.. rounded to 10.0..
                digits = ['1', .. digits[..(p - 1)]];
                exp++;
            }
        }

        var sb = new StringBuilder();
        if (v < 0) sb.Append('-');
        // Tested after rounding, since a carry may change the layout: 99.9 with p = 2 becomes
        // digits "10" with exp 2, so it prints "1e+02".
        if (exp < -4 || exp >= p)
        {
            sb.Append(digits[0]);
            var frac = new string(digits, 1, p - 1).TrimEnd('0');
            if (frac.Length > 0) sb.Append('.').Append(frac);
            sb.Append('e').Append(exp < 0 ? '-' : '+');
            sb.Append(Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture));
        }
        else if (exp >= 0)
        {
            sb.Append(digits, 0, exp + 1);
            var frac = new string(digits, exp + 1, p - exp - 1).TrimEnd('0');
            if (frac.Length > 0) sb.Append('.').Append(frac);
        }
        else
        {
            // For 0.00125 with p = 3, exp is -3 and the digits are "125", so two zeros go in front
            // and the result is "0.00125".
            var frac = (new string('0', -exp - 1) + new string(digits)).TrimEnd('0');
            sb.Append('0');
            if (frac.Length > 0) sb.Append('.').Append(frac);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Bounds the run without judging it: letters up to 'y' are let in because "infinity" needs
    /// them, and the parser stops earlier where the number ends.
    /// </summary>
    static bool NumberChar(byte c)
    {
        if (c is >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'+' or (byte)'.') return true;
        int lower = c | 0x20;
        return lower is >= 'a' and <= 'y';
    }

    /// <summary>
    /// The word must be lower case, as the input alone is folded with 0x20.
    /// </summary>
    static bool Match(byte[] s, int i, int end, string word)
    {
        if (end - i < word.Length) return false;
        for (int k = 0; k < word.Length; k++)
            if ((s[i + k] | 0x20) != word[k]) return false;
        return true;
    }

    static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>strtod over the run of number-like characters at <paramref name="start"/>; end == start when nothing parsed.</summary>
    public static double Strtod(byte[] s, int start, out int endIndex)
    {
        int limit = start;
        while (limit < s.Length && NumberChar(s[limit])) limit++;
        int i = start;
        bool negative = false;
        if (i < limit && (s[i] == '+' || s[i] == '-')) { negative = s[i] == '-'; i++; }

        if (Match(s, i, limit, "inf"))
        {
            endIndex = i + (Match(s, i, limit, "infinity") ? 8 : 3);
            return negative ? double.NegativeInfinity : double.PositiveInfinity;
        }
        if (Match(s, i, limit, "nan"))
        {
            endIndex = i + 3;
            // the runtime's double.NaN has its sign bit set; the C library's "nan" does not
            var nan = BitConverter.Int64BitsToDouble(0x7FF8000000000000);
            return negative ? -nan : nan;
        }
        if (i + 1 < limit && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            var hex = ParseHex(s, i + 2, limit, out int hexEnd);
            // ParseHex hands back its own start when it finds no digit, so "0x" goes on to the
            // decimal branch and ends after the 0.
            if (hexEnd > i + 2)
            {
                endIndex = hexEnd;
                return negative ? -hex : hex;
            }
            // "0x" without digits is the number 0 followed by garbage
        }

        int j = i, digits = 0;
        while (j < limit && s[j] >= '0' && s[j] <= '9') { j++; digits++; }
        if (j < limit && s[j] == '.')
        {
            j++;
            while (j < limit && s[j] >= '0' && s[j] <= '9') { j++; digits++; }
        }
        // Resets to start, not i, so a lone "-" or "." consumes nothing, sign included.
        if (digits == 0) { endIndex = start; return 0; }
        if (j < limit && (s[j] | 0x20) == 'e')
        {
            int k = j + 1;
            if (k < limit && (s[k] == '+' || s[k] == '-')) k++;
            int expDigits = 0;
            while (k < limit && s[k] >= '0' && s[k] <= '9') { k++; expDigits++; }
            // An exponent counts once it has a digit; "1e+" ends right after the 1.
            if (expDigits > 0) j = k;
        }
        endIndex = j;
        var text = Encoding.ASCII.GetString(s, i, j - i);
        // Puts a digit on both sides of the point: ".5" becomes "0.5", "5." becomes "5.0" and
        // "5.e3" becomes "5.0e3".
        if (text.StartsWith('.')) text = "0" + text;
        if (text.EndsWith('.')) text += "0";
        text = text.Replace(".e", ".0e").Replace(".E", ".0E");
        double value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // The sign is applied after parsing, so "-0" gives negative zero.
        return negative ? -value : value;
    }

    /// <summary>
    /// Collects the digits as one whole number and moves the point through the exponent, 4 bits per
    /// fraction digit. "0x1.8p1" gives mantissa 24 and exp -4 + 1 = -3, so 24 / 8 = 3.
    /// </summary>
    static double ParseHex(byte[] s, int i, int limit, out int end)
    {
        BigInteger mantissa = BigInteger.Zero;
        int exp = 0, digits = 0;
        int j = i;
        while (j < limit && HexValue(s[j]) >= 0) { mantissa = mantissa * 16 + HexValue(s[j]); j++; digits++; }
        if (j < limit && s[j] == '.')
        {
            int k = j + 1;
            int fracDigits = 0;
            while (k < limit && HexValue(s[k]) >= 0) { mantissa = mantissa * 16 + HexValue(s[k]); k++; fracDigits++; }
            if (digits + fracDigits > 0) { j = k; exp -= 4 * fracDigits; digits += fracDigits; }
        }
        if (digits == 0) { end = i; return 0; }
        if (j < limit && (s[j] | 0x20) == 'p')
        {
            int k = j + 1;
            bool neg = false;
            if (k < limit && (s[k] == '+' || s[k] == '-')) { neg = s[k] == '-'; k++; }
            int e = 0, expDigits = 0;
            // The cap keeps a long digit run from overflowing int; 1 scaled by 100000 is already
            // infinity, and by -100000 zero.
            while (k < limit && s[k] >= '0' && s[k] <= '9') { e = Math.Min(100000, e * 10 + (s[k] - '0')); k++; expDigits++; }
            if (expDigits > 0) { j = k; exp += neg ? -e : e; }
        }
        end = j;
        return Math.ScaleB((double)mantissa, exp);
    }
}
