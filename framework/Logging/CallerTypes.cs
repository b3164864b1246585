namespace Quorvin.FilteredLogger;

/// <summary>
/// The types each assembly declares, by source file and line range, as its compile-time table registers them. The
/// logger finds a caller's class here from the file and line the compiler records at the call, because a stack
/// walk loses callers that the JIT inlined into theirs.
/// </summary>
public static class CallerTypes
{
    /// <summary>One declared type: its source file, first and last line, namespace ("" for none) and simple name.</summary>
    public readonly record struct Declaration(string File, int FirstLine, int LastLine, string Namespace, string Name, bool IsGeneric);

    private static readonly object Gate = new();
    private static readonly List<Func<Declaration[]>> Pending = [];
    private static readonly Dictionary<string, List<Declaration>> ByFile = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> FilesByName = new(StringComparer.Ordinal);

    /// <summary>Adds an assembly's table; it is read the first time a caller is looked up.</summary>
    public static void Register(Func<Declaration[]> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        lock (Gate) Pending.Add(table);
    }

    /// <summary>The innermost type declared at <paramref name="line"/> of <paramref name="file"/>, if a table has the file.</summary>
    internal static bool TryFind(string file, int line, out Declaration declaration)
    {
        declaration = default;
        if (string.IsNullOrEmpty(file)) return false;
        lock (Gate)
        {
            LoadPending();
            if (!ByFile.TryGetValue(file, out List<Declaration>? types) && !TryMatchMappedPath(file, out types)) return false;
            // Nested types lie inside their outer type: the narrowest range holding the line is the declaring one.
            int best = -1;
            for (int i = 0; i < types.Count; i++)
            {
                Declaration d = types[i];
                if (line < d.FirstLine || line > d.LastLine) continue;
                if (best < 0 || d.LastLine - d.FirstLine < types[best].LastLine - types[best].FirstLine) best = i;
            }
            if (best < 0) return false;
            declaration = types[best];
            return true;
        }
    }

    private static void LoadPending()
    {
        foreach (Func<Declaration[]> table in Pending)
        {
            foreach (Declaration d in table())
            {
                if (!ByFile.TryGetValue(d.File, out List<Declaration>? list))
                {
                    ByFile[d.File] = list = [];
                    string name = FileName(d.File);
                    if (!FilesByName.TryGetValue(name, out List<string>? files)) FilesByName[name] = files = [];
                    files.Add(d.File);
                }
                list.Add(d);
            }
        }
        Pending.Clear();
    }

    // A build that maps source paths (deterministic builds write "/_/..." into caller file paths) still finds the
    // file: among the table's files of that name, the one sharing the longest tail of the path.
    private static bool TryMatchMappedPath(string file, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out List<Declaration>? types)
    {
        types = null;
        if (!FilesByName.TryGetValue(FileName(file), out List<string>? candidates)) return false;
        string? best = null;
        int bestLength = 0;
        foreach (string candidate in candidates)
        {
            int shared = SharedTail(candidate, file);
            if (shared > bestLength)
            {
                best = candidate;
                bestLength = shared;
            }
        }
        if (best == null) return false;
        types = ByFile[best];
        ByFile[file] = types;
        return true;
    }

    private static int SharedTail(string a, string b)
    {
        int n = 0;
        while (n < a.Length && n < b.Length && Normal(a[a.Length - 1 - n]) == Normal(b[b.Length - 1 - n])) n++;
        return n;
    }

    private static char Normal(char c) => c == '\\' ? '/' : c;

    private static string FileName(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return path[(slash + 1)..];
    }
}
