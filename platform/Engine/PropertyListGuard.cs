/*
 * Sorts the input by its first bytes and walks its structure without recursing itself, returning
 * normally when nothing is refused and throwing InvalidDataException otherwise. Data that starts
 * with "bplist" has its object graph followed from the top object with an explicit stack; anything
 * else is decoded to text and goes either to an XML reader or to a bracket counter. The check
 * builds no list and keeps no state between calls: the working arrays belong to one call and are
 * shared with its local functions.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml;

namespace Engine;

/// <summary>
/// Checks a property list before the reader sees it, because the reader recurses: a binary list whose array holds
/// itself, or a text list nested thousands deep, would overflow the stack, which no handler can catch. Refuses
/// cycles, nesting deeper than <see cref="MaxDepth"/>, and shared references that would expand past
/// <see cref="MaxExpandedObjects"/> objects. Also refuses integers outside the signed 64-bit range (Python's plistlib
/// writes up to 2^64-1): the reader takes a binary one's low 64 bits as signed (2^64-1 as -1) and fails on a text one.
/// </summary>
public static class PropertyListGuard
{
    /// <summary>
    /// In a binary list each object on a path counts as a level, scalars included; in the bracket
    /// form only open brackets count.
    /// </summary>
    public const int MaxDepth = 64;
    public const long MaxExpandedObjects = 1_000_000;

    /// <exception cref="InvalidDataException">The list is malformed in a way the reader would not survive; the message says how.</exception>
    public static void Check(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("bplist"u8)) CheckBinary(data);
        else CheckText(data);
    }

    private static void CheckBinary(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 + 32) throw new InvalidDataException("The binary property list is too short for its trailer.");
        ReadOnlySpan<byte> trailer = data[^32..];
        int offsetSize = trailer[6], refSize = trailer[7];
        ulong count = BinaryPrimitives.ReadUInt64BigEndian(trailer[8..]);
        ulong top = BinaryPrimitives.ReadUInt64BigEndian(trailer[16..]);
        ulong table = BinaryPrimitives.ReadUInt64BigEndian(trailer[24..]);
        long body = data.Length - 32;
        if (offsetSize is < 1 or > 8 || refSize is < 1 or > 8) throw new InvalidDataException("The binary property list has invalid integer sizes.");
        // The order matters: count is held to the body's length before it is multiplied by at most
        // 8, and table is held below the body before the unsigned subtraction, so neither wraps.
        // The later casts to int rely on the same limits. In a 100-byte file the body is 68 bytes;
        // a table at 60 with 1-byte offsets leaves room for 8 objects.
        if (count == 0 || count > (ulong)body || top >= count || table >= (ulong)body || (ulong)body - table < count * (ulong)offsetSize)
            throw new InvalidDataException("The binary property list's offset table does not fit the file.");
        int n = (int)count;

        var state = new byte[n];            // 0 unseen, 1 on the current path, 2 done
        var height = new int[n];
        var expanded = new long[n];
        // Next is the index of the child to look at when the entry is popped again; the entries
        // below it are its ancestors.
        var stack = new Stack<(int Node, int[] Children, int Next)>();
        Push(data, (int)top);
        while (stack.Count > 0)
        {
            (int node, int[] children, int next) = stack.Pop();
            if (next < children.Length)
            {
                // Goes back before the child is pushed, so that the stack's Count equals the
                // number of the child's ancestors.
                stack.Push((node, children, next + 1));
                int child = children[next];
                if (state[child] == 1) throw new InvalidDataException("The binary property list contains itself (a cycle of references).");
                // A finished child is not walked again: its height and size are reused, so a
                // heavily shared list costs one walk per object.
                if (state[child] == 0) Push(data, child);
                continue;
            }
            int h = 0;
            long size = 1;
            foreach (int child in children)
            {
                h = Math.Max(h, height[child]);
                // A shared child counts once per reference. A leaf has size 1, an array naming it
                // twice 3, the next such array 7, and so on: 19 arrays over one leaf make
                // 1,048,575, which is refused. Capping at one past the limit keeps the sum from
                // overflowing.
                size = Math.Min(MaxExpandedObjects + 1, size + expanded[child]);
            }
            height[node] = h + 1;
            expanded[node] = size;
            state[node] = 2;
            // Catches depth the stack misses: a subtree of height 40 first walked near the top is
            // not pushed again when a node at level 30 refers to it, yet that path is 70 levels
            // long.
            if (height[node] > MaxDepth) throw new InvalidDataException($"The binary property list nests deeper than {MaxDepth} levels.");
            if (size > MaxExpandedObjects) throw new InvalidDataException($"The binary property list expands to more than {MaxExpandedObjects} objects.");
        }

        void Push(ReadOnlySpan<byte> d, int node)
        {
            if (stack.Count >= MaxDepth) throw new InvalidDataException($"The binary property list nests deeper than {MaxDepth} levels.");
            state[node] = 1;
            stack.Push((node, ChildrenOf(d, node), 0));
        }

        int[] ChildrenOf(ReadOnlySpan<byte> d, int node)
        {
            // The table check has already made room for this slice. An 8-byte offset with its top
            // bit set turns negative in the cast and is refused as below 8, the length of the
            // header.
            long offset = (long)ReadBig(d.Slice((int)table + node * offsetSize, offsetSize));
            if (offset < 8 || offset >= body) throw new InvalidDataException("A binary property list object lies outside the file.");
            int at = (int)offset;
            byte marker = d[at];
            if (marker == 0x14)
            {
                // A 16-byte integer: only a value that sign-extends from its low 64 bits is read as written.
                if (at + 17 > body) throw new InvalidDataException("A binary property list integer runs past the end of the file.");
                // 2^64-1 is stored as high 0 and low all ones; that low half reads as negative and
                // calls for a high half of all ones, so the value is refused. -1 has all ones in
                // both and passes.
                ulong high = BinaryPrimitives.ReadUInt64BigEndian(d.Slice(at + 1, 8)), low = BinaryPrimitives.ReadUInt64BigEndian(d.Slice(at + 9, 8));
                if (high != ((long)low < 0 ? ulong.MaxValue : 0UL))
                    throw new InvalidDataException($"The binary property list holds an integer outside the signed 64-bit range ({(high == 0 ? low.ToString(System.Globalization.CultureInfo.InvariantCulture) : "over 64 bits")}), which its reader would read as another number.");
            }
            int kind = marker >> 4;
            // Other kinds are treated as leaves, and their contents are not examined here.
            if (kind is not (0xA or 0xB or 0xC or 0xD)) return [];
            long items = marker & 0xF;
            at++;
            // A low nibble of 15 says the count follows as an integer of 2^n bytes: 0xAF 0x10 0x14
            // is an array of 20 items.
            if (items == 0xF)
            {
                if (at >= body || d[at] >> 4 != 0x1) throw new InvalidDataException("A binary property list container has a malformed length.");
                int bytes = 1 << (d[at] & 0xF);
                if (bytes > 8 || at + 1 + bytes > body) throw new InvalidDataException("A binary property list container has a malformed length.");
                items = (long)ReadBig(d.Slice(at + 1, bytes));
                at += 1 + bytes;
            }
            // A dictionary holds one reference per key and one per value.
            long refs = kind == 0xD ? items * 2 : items;
            // Dividing the room left, rather than multiplying refs, avoids an overflow and bounds
            // the array allocated next by the bytes present.
            if (refs < 0 || refs > (body - at) / refSize) throw new InvalidDataException("A binary property list container runs past the end of the file.");
            var children = new int[refs];
            for (int i = 0; i < refs; i++)
            {
                ulong r = ReadBig(d.Slice(at + i * refSize, refSize));
                // Compared before the cast, since the number goes on to index state, height and
                // expanded.
                if (r >= count) throw new InvalidDataException("A binary property list reference points at no object.");
                children[i] = (int)r;
            }
            return children;
        }
    }

    private static ulong ReadBig(ReadOnlySpan<byte> bytes)
    {
        // Big-endian, for up to 8 bytes: 01 2C gives 300.
        ulong v = 0;
        foreach (byte b in bytes) v = (v << 8) | b;
        return v;
    }

    private static void CheckText(ReadOnlySpan<byte> data)
    {
        string text = DecodeText(data);
        int start = 0;
        while (start < text.Length && (char.IsWhiteSpace(text[start]) || text[start] == '\uFEFF')) start++;
        // A data value such as <0fbd77> also opens with '<', so the second character decides.
        if (start + 1 < text.Length && text[start] == '<' && text[start + 1] is '?' or '!' or 'p') CheckXml(text);
        else CheckAscii(text);
    }

    private static string DecodeText(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(data[2..]);
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(data[2..]);
        // GetString keeps a UTF-8 byte order mark as U+FEFF, which CheckText skips when it looks
        // for the first character.
        return Encoding.UTF8.GetString(data);
    }

    private static void CheckXml(string text)
    {
        // The standard document type is skipped, not fetched; an entity of its own is refused as undefined.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, MaxCharactersFromEntities = 0 };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            bool integer = false;
            while (reader.Read())
            {
                // The root element is at depth 0 and the object inside it at depth 1, hence the
                // extra one.
                if (reader.NodeType == XmlNodeType.Element && reader.Depth > MaxDepth + 1)
                    throw new InvalidDataException($"The XML property list nests deeper than {MaxDepth} levels.");
                // Remembers the latest element opened, so that only text following an integer tag
                // is range-checked.
                if (reader.NodeType == XmlNodeType.Element) integer = reader.Name == "integer";
                else if (integer && reader.NodeType == XmlNodeType.Text && IsOutsideInt64(reader.Value.Trim()))
                    throw new InvalidDataException($"The XML property list holds the integer {reader.Value.Trim()}, outside the signed 64-bit range its reader takes.");
            }
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("The XML property list is not well-formed: " + e.Message, e);
        }
    }

    // Decimal digits (and a sign) that no 64-bit signed integer holds; anything else is the reader's to judge.
    private static bool IsOutsideInt64(string value) =>
        value.Length > 0 && value.AsSpan(value[0] is '-' or '+' ? 1 : 0).IndexOfAnyExceptInRange('0', '9') < 0 && value.Length > (value[0] is '-' or '+' ? 1 : 0)
        && !long.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);

    /// <summary>The text (OpenStep) form: brackets and braces outside quoted strings and comments.</summary>
    private static void CheckAscii(string text)
    {
        // One counter serves all three bracket kinds: it measures nesting, not whether the pairs
        // match.
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"':
                    // A backslash skips the character after it, so \" does not end the string. An
                    // unclosed string runs i to the end and finishes the scan.
                    for (i++; i < text.Length && text[i] != '"'; i++)
                        if (text[i] == '\\') i++;
                    break;
                case '/' when i + 1 < text.Length && text[i + 1] == '/':
                    while (i < text.Length && text[i] != '\n') i++;
                    break;
                case '/' when i + 1 < text.Length && text[i + 1] == '*':
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    // Stops on the closing slash, which the outer loop then steps over; an
                    // unclosed comment ends the scan.
                    i = end < 0 ? text.Length : end + 1;
                    break;
                case '(' or '{' or '<':
                    if (++depth > MaxDepth) throw new InvalidDataException($"The text property list nests deeper than {MaxDepth} levels.");
                    break;
                case ')' or '}' or '>':
                    // Held at zero so that stray closers earn no credit: after three of them, 67
                    // openers would otherwise pass.
                    depth = Math.Max(0, depth - 1);
                    break;
            }
        }
    }
}
