namespace Engine.Ui.Fonts;

/// <summary>
/// A font as the interface draws it: a name and the characters it has glyphs for. The window draws the characters
/// of <see cref="DrawnCodepoints"/> that the font file has, so a text is shown as written only when every
/// character is in <see cref="Codepoints"/>.
/// </summary>
public sealed class UiFont
{
    /// <summary>The bundled font among the packaged assets.</summary>
    public const string BundledFileName = "fonts/DejaVuSans-Bold.ttf";

    private static UiFont? _builtIn;
    private readonly HashSet<int> _codepoints;

    static UiFont() => EngineRuntime.RegisterReset(static () => _builtIn = null);

    public UiFont(string name, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(codepoints);
        Name = name;
        _codepoints = [.. codepoints];
    }

    public string Name { get; }

    public IReadOnlySet<int> Codepoints => _codepoints;

    public bool HasCharacter(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Whether every character of <paramref name="text"/> (line breaks and tabs aside) can be drawn.</summary>
    public bool CanDraw(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
            if (c is not ('\n' or '\r' or '\t') && (char.IsSurrogate(c) || !HasCharacter(c))) return false;
        return true;
    }

    /// <summary>
    /// Latin with accents, Greek, Cyrillic and common punctuation: the characters the window puts in its glyph
    /// atlas, enough for the game's and the dialogs' languages.
    /// </summary>
    public static IReadOnlyList<int> DrawnCodepoints { get; } = BuildDrawnCodepoints();

    /// <summary>What the window draws when the bundled font is missing: the printable ASCII of its built-in font.</summary>
    public static UiFont Fallback { get; } = new("built-in", Enumerable.Range(32, 95));

    /// <summary>The bundled font (read once from the packaged assets), or <see cref="Fallback"/> when it cannot be read.</summary>
    public static UiFont BuiltIn => _builtIn ??= LoadBundled();

    /// <summary>The characters of <see cref="DrawnCodepoints"/> that the font file at <paramref name="path"/> has.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font with a Unicode character map.</exception>
    public static UiFont Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        HashSet<int> inFile = TrueTypeCharacterMap.Read(File.ReadAllBytes(path));
        return new UiFont(Path.GetFileNameWithoutExtension(path), DrawnCodepoints.Where(inFile.Contains));
    }

    private static UiFont LoadBundled()
    {
        string path = Path.Combine(AppInfo.PackagedAssetsPath, BundledFileName);
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"The bundled font {path} cannot be read ({e.Message}); the built-in one stands in.");
            return Fallback;
        }
    }

    private static int[] BuildDrawnCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x370; c < 0x400; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2713]);
        return [.. list];
    }
}
