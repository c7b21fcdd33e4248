using System.Globalization;

namespace ZelkJson;

internal static partial class ZelkSDKMiniJSON
{
    internal sealed partial class Parser
    {
        // Digit counts below which a decimal word reads exactly as digits over a power of ten: both are exact
        // doubles (the digits stay under 2^53), so one division rounds as the full parse would.
        private const int MaxFastDigits = 15;

        private static readonly double[] s_powersOfTen =
            [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15];

        // A number is the word that starts with a minus or a digit; what it reads as is decided when its value is
        // made (ReadNumber), since nothing in the structure depends on it.
        private void ParseNumber()
        {
            int start = _position;
            ReadOnlySpan<char> word = NextWord();
            Push(JsonRow.Span(JsonRowKind.Number, start, word.Length));
        }

        /// <summary>
        /// Reads a number word: with a point a double, else a 32-bit integer if it fits, else a 64-bit one; a word that
        /// does not read gives zero of that kind. Independent of the device locale.
        /// </summary>
        internal static JsonNumber ReadNumber(ReadOnlySpan<char> word)
        {
            if (TryReadShortInt(word, out int small))
            {
                return JsonNumber.Int(small);
            }

            if (word.Contains('.'))
            {
                return TryReadDouble(word, out double number) ? JsonNumber.Double(number) : JsonNumber.Unread(ZelkSDKJsonType.Double);
            }

            if (TryReadInteger(word, out long value))
            {
                return value is >= int.MinValue and <= int.MaxValue ? JsonNumber.Int((int)value) : JsonNumber.Long(value);
            }

            // An exponent without a point still makes a double: the writer puts large and small doubles that way
            // (1E+20), and reading them as integers would turn them into 0.
            if (IsDecimalNumber(word, out bool hasExponent) && hasExponent)
            {
                return JsonNumber.Double(double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture));
            }

            // The writer's word for negative infinity reads back as that double.
            if (word.SequenceEqual("-Infinity"))
            {
                return JsonNumber.Double(double.NegativeInfinity);
            }

            return JsonNumber.Unread(ZelkSDKJsonType.Long);
        }

        // The common case: an optional minus and at most nine digits always fit 32 bits.
        private static bool TryReadShortInt(ReadOnlySpan<char> word, out int value)
        {
            value = 0;
            int i = word.Length > 0 && word[0] == '-' ? 1 : 0;
            if (i == word.Length || word.Length - i > 9)
            {
                return false;
            }

            int magnitude = 0;
            for (; i < word.Length; i++)
            {
                uint digit = (uint)(word[i] - '0');
                if (digit > 9)
                {
                    return false;
                }

                magnitude = (magnitude * 10) + (int)digit;
            }

            value = word[0] == '-' ? -magnitude : magnitude;
            return true;
        }

        // A word that does not read gives false, and the reader's zero is left to the caller.
        private static bool TryReadDouble(ReadOnlySpan<char> word, out double value)
        {
            if (TryReadShortDecimal(word, out value))
            {
                return true;
            }

            if (IsDecimalNumber(word, out _))
            {
                value = double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);
                return true;
            }

            value = 0.0;
            return false;
        }

        // The common short form: optional minus, digits, a point, digits, no exponent, at most 15 digits in all.
        private static bool TryReadShortDecimal(ReadOnlySpan<char> word, out double value)
        {
            value = 0;
            int i = word.Length > 0 && word[0] == '-' ? 1 : 0;
            if (word.Length - i - 1 > MaxFastDigits)
            {
                return false;
            }

            long digits = 0;
            int digitCount = 0;
            int fractionDigits = -1;
            for (; i < word.Length; i++)
            {
                char c = word[i];
                if (char.IsAsciiDigit(c))
                {
                    digits = (digits * 10) + (c - '0');
                    digitCount++;
                    if (fractionDigits >= 0)
                    {
                        fractionDigits++;
                    }
                }
                else if (c == '.' && fractionDigits < 0)
                {
                    fractionDigits = 0;
                }
                else
                {
                    return false;
                }
            }

            if (digitCount == 0 || fractionDigits < 0)
            {
                return false;
            }

            double magnitude = digits / s_powersOfTen[fractionDigits];
            value = word[0] == '-' ? -magnitude : magnitude;
            return true;
        }

        // Optional sign, digits with at most one point (digits may be missing on one side of it, not on both),
        // optional exponent: e or E, optional sign, digits.
        private static bool IsDecimalNumber(ReadOnlySpan<char> word, out bool hasExponent)
        {
            hasExponent = false;
            int i = word.Length > 0 && word[0] is '+' or '-' ? 1 : 0;
            int integerDigits = CountDigits(word, ref i);
            int fractionDigits = 0;
            if (i < word.Length && word[i] == '.')
            {
                i++;
                fractionDigits = CountDigits(word, ref i);
            }

            if (integerDigits + fractionDigits == 0)
            {
                return false;
            }

            if (i < word.Length && word[i] is 'e' or 'E')
            {
                i++;
                if (i < word.Length && word[i] is '+' or '-')
                {
                    i++;
                }

                if (CountDigits(word, ref i) == 0)
                {
                    return false;
                }

                hasExponent = true;
            }

            return i == word.Length;
        }

        private static int CountDigits(ReadOnlySpan<char> word, ref int position)
        {
            int start = position;
            while (position < word.Length && char.IsAsciiDigit(word[position]))
            {
                position++;
            }

            return position - start;
        }

        // Optional sign and decimal digits, within the 64-bit range.
        private static bool TryReadInteger(ReadOnlySpan<char> word, out long value)
        {
            value = 0;
            bool negative = word.Length > 0 && word[0] == '-';
            int i = word.Length > 0 && word[0] is '+' or '-' ? 1 : 0;
            if (i == word.Length)
            {
                return false;
            }

            ulong magnitude = 0;
            for (; i < word.Length; i++)
            {
                uint digit = (uint)(word[i] - '0');
                if (digit > 9 || magnitude > (ulong.MaxValue - digit) / 10)
                {
                    return false;
                }

                magnitude = (magnitude * 10) + digit;
            }

            if (negative ? magnitude > (ulong)long.MaxValue + 1 : magnitude > long.MaxValue)
            {
                return false;
            }

            value = negative ? (long)(0 - magnitude) : (long)magnitude;
            return true;
        }
    }
}
