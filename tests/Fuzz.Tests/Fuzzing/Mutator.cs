using System.Globalization;
using System.Text;

namespace Fuzz.Tests.Fuzzing;

/// <summary>
/// Seeded mutations of a corpus: byte flips, interesting bytes, cuts, repeats, splices and, for text, values that
/// readers get wrong (huge, negative, non-finite, null, wrong kinds, deep nesting). The same seed gives the same inputs.
/// </summary>
internal sealed class Mutator(int seed, IReadOnlyList<byte[]> corpus, bool text)
{
    private static readonly string[] TextValues =
    [
        "3e38", "-3e38", "1e400", "-1", "0", "-0", "2147483648", "-2147483649", "9223372036854775808", "1e-45", "NaN", "null",
        "true", "\"\"", "\"x\"", "[]", "{}", "[null]", "{\"a\":null}", "[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]", "\"\\u0000\"", "\"\\ud800\"",
        "\"\\q\"", "20000000", "100000000",
    ];

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'{', (byte)'[', (byte)'<', (byte)'\\'];

    private readonly Random _random = new(seed);

    public byte[] Next()
    {
        byte[] input = corpus[_random.Next(corpus.Count)];
        int rounds = 1 + _random.Next(4);
        for (int i = 0; i < rounds; i++) input = MutateOnce(input);
        return input;
    }

    private byte[] MutateOnce(byte[] input)
    {
        if (input.Length == 0) return [(byte)_random.Next(256)];
        int choice = _random.Next(text ? 9 : 7);
        int at = _random.Next(input.Length);
        switch (choice)
        {
            case 0: // flip a bit
            {
                byte[] copy = [.. input];
                copy[at] ^= (byte)(1 << _random.Next(8));
                return copy;
            }
            case 1: // an interesting byte, or a large or small integer written over the data
            {
                byte[] copy = [.. input];
                if (_random.Next(2) == 0) copy[at] = InterestingBytes[_random.Next(InterestingBytes.Length)];
                else for (int k = at; k < Math.Min(copy.Length, at + 4); k++) copy[k] = _random.Next(2) == 0 ? (byte)0xFF : (byte)0x00;
                return copy;
            }
            case 2: // cut the end off
                return input[..at];
            case 3: // remove a range
            {
                int length = Math.Min(input.Length - at, 1 + _random.Next(64));
                return [.. input[..at], .. input[(at + length)..]];
            }
            case 4: // repeat a range
            {
                int length = Math.Min(input.Length - at, 1 + _random.Next(64));
                int times = 1 + _random.Next(_random.Next(2) == 0 ? 4 : 200);
                var repeated = new List<byte>(input.Length + length * times);
                repeated.AddRange(input[..(at + length)]);
                for (int k = 0; k < times; k++) repeated.AddRange(input.AsSpan(at, length).ToArray());
                repeated.AddRange(input[(at + length)..]);
                return [.. repeated];
            }
            case 5: // random bytes in
            {
                var bytes = new byte[1 + _random.Next(16)];
                _random.NextBytes(bytes);
                return [.. input[..at], .. bytes, .. input[at..]];
            }
            case 6: // splice with another input of the corpus
            {
                byte[] other = corpus[_random.Next(corpus.Count)];
                int from = other.Length == 0 ? 0 : _random.Next(other.Length);
                return [.. input[..at], .. other[from..]];
            }
            case 7: // a JSON value replaced by a troublesome one
                return ReplaceValue(input);
            default: // nesting without end
            {
                string open = _random.Next(2) == 0 ? "[" : "{\"a\":";
                string close = open == "[" ? "]" : "}";
                int depth = 10 + _random.Next(_random.Next(2) == 0 ? 100 : 20000);
                string nest = string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth));
                return [.. input[..at], .. Encoding.UTF8.GetBytes(nest), .. input[at..]];
            }
        }
    }

    private byte[] ReplaceValue(byte[] input)
    {
        string s = Encoding.UTF8.GetString(input);
        // The start of a number, string, literal or container after a colon, comma or bracket.
        var starts = new List<int>();
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] is ':' or ',' or '[' && !char.IsWhiteSpace(s[i])) starts.Add(i);
        if (starts.Count == 0) return input;
        int start = starts[_random.Next(starts.Count)];
        int end = start;
        if (s[start] == '"')
        {
            end = s.IndexOf('"', start + 1);
            end = end < 0 ? s.Length : end + 1;
        }
        else
        {
            while (end < s.Length && s[end] is not (',' or '}' or ']') && !char.IsWhiteSpace(s[end])) end++;
        }
        string value = TextValues[_random.Next(TextValues.Length)];
        if (_random.Next(8) == 0) value = _random.Next().ToString(CultureInfo.InvariantCulture);
        return Encoding.UTF8.GetBytes(s[..start] + value + s[end..]);
    }
}
