/*
 * Interns property names as process-wide integers, which NameOf turns back into names.
 */
using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>Numbers for shader property names ("_Color", "_Cutoff", ...), so per-frame code looks properties up without strings.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> _ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> _names = new();
    private static int _next;

    public static int Id(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Threads racing on a new name may each run this factory; one id wins, and the other stays
        // a valid reverse entry, leaving a gap.
        return _ids.GetOrAdd(name, static n =>
        {
            int id = Interlocked.Increment(ref _next);
            _names[id] = n;
            return id;
        });
    }

    public static string NameOf(int id) => _names.TryGetValue(id, out string? n) ? n : $"#{id}";

    /// <summary>
    /// Static initializers run in textual order, so these must stay below the dictionaries; Color
    /// gets 1.
    /// </summary>
    public static readonly int Color = Id("_Color");
    public static readonly int MainTex = Id("_MainTex");
    public static readonly int Cutoff = Id("_Cutoff");
}
