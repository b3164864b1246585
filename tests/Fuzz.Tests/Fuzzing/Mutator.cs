using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fuzz.Tests.Fuzzing;

/// <summary>
/// Seeded mutations of a corpus: byte flips, interesting bytes, cuts, repeats, splices and, for text, values that
/// readers get wrong (huge, negative, non-finite, null, wrong kinds, deep nesting), and for JSON structure-aware ones
/// (a member or entry dropped, duplicated, moved elsewhere, retyped, its key doubled). The same seed gives the same inputs.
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
        int choice = _random.Next(text ? 11 : 7);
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
            case 9:
            case 10: // the document's structure changed
                try
                {
                    return ChangeStructure(input) ?? ReplaceValue(input);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                    // Too deep to write back, or a value that is not JSON on its own ("NaN"): a plainer change.
                    return ReplaceValue(input);
                }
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

    /// <summary>One change to the parsed document, or null when the input is not JSON.</summary>
    private byte[]? ChangeStructure(byte[] input)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(input, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
        if (root == null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        JsonNode target = nodes[_random.Next(nodes.Count)];
        JsonNode other = nodes[_random.Next(nodes.Count)];
        switch (_random.Next(6))
        {
            case 0: // drop a member or an entry
                if (target.Parent is JsonObject po) po.Remove(target.GetPropertyName());
                else if (target.Parent is JsonArray pa) pa.Remove(target);
                break;
            case 1: // an entry or member repeated many times
                if (target.Parent is JsonArray ra)
                {
                    int times = 1 + _random.Next(_random.Next(2) == 0 ? 3 : 300);
                    for (int i = 0; i < times; i++) ra.Add(target.DeepClone());
                }
                else if (target.Parent is JsonObject ro)
                {
                    // A key written twice: JSON objects in memory cannot hold it, so it goes in as text.
                    string json = root.ToJsonString();
                    string member = JsonSerializer.Serialize(target.GetPropertyName()) + ":" + target.ToJsonString();
                    int at = json.IndexOf(member, StringComparison.Ordinal);
                    _ = ro;
                    return at < 0 ? null : Encoding.UTF8.GetBytes(json[..at] + member + "," + json[at..]);
                }
                break;
            case 2: // a subtree copied over another (an object where a list was, a list of entries in a text...)
                if (!ReferenceEquals(target, root) && !IsAncestor(target, other)) Replace(target, other.DeepClone());
                break;
            case 3: // a value of another kind
                if (!ReferenceEquals(target, root)) Replace(target, JsonNode.Parse(TextValues[_random.Next(TextValues.Length)]));
                break;
            case 4: // an empty container
                if (!ReferenceEquals(target, root)) Replace(target, _random.Next(2) == 0 ? new JsonArray() : new JsonObject());
                break;
            default: // a member added under a known name at another place
                if (target is JsonObject to && other.Parent is JsonObject)
                {
                    string name = other.GetPropertyName();
                    to[name] = other.DeepClone();
                }
                break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (KeyValuePair<string, JsonNode?> p in o) { if (p.Value != null) Collect(p.Value, into); }
        else if (node is JsonArray a) foreach (JsonNode? e in a) { if (e != null) Collect(e, into); }
    }

    private static bool IsAncestor(JsonNode node, JsonNode of)
    {
        for (JsonNode? n = of; n != null; n = n.Parent) if (ReferenceEquals(n, node)) return true;
        return false;
    }

    private static void Replace(JsonNode target, JsonNode? value)
    {
        if (target.Parent is JsonObject o) o[target.GetPropertyName()] = value;
        else if (target.Parent is JsonArray a) a[target.GetElementIndex()] = value;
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
