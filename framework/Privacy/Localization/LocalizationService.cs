using Quorvin.Privacy;

namespace Quorvin.Localization;

/// <summary>
/// Translated texts for the device's language, read at start from the configuration node "localization": the
/// entry of the first language whose code equals the device's two-letter language code. A key without a
/// translation (or a language without an entry) answers nothing, and the caller keeps its own text.
/// </summary>
[InitializeAfterServices(typeof(IEngineHost))]
public sealed class LocalizationService : CoreService, ILocalizationService
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    /// <summary>The language whose texts are in use ("de"), or empty when none matched.</summary>
    public string Language { get; private set; } = string.Empty;

    protected override void Initialize()
    {
        texts.Clear();
        Language = string.Empty;
        if (!Core.Config.ContainsPropertyTreeKey(LocalizationConfigNode.ConfigKey)) return;
        LocalizationConfigNode node = Core.Config.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.ConfigKey);
        Load(node, SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName);
    }

    /// <summary>Takes the texts of <paramref name="twoLetterLanguage"/> from <paramref name="node"/>.</summary>
    public void Load(LocalizationConfigNode node, string twoLetterLanguage)
    {
        ArgumentNullException.ThrowIfNull(node);
        texts.Clear();
        Language = string.Empty;
        string code = (twoLetterLanguage ?? string.Empty).ToLowerInvariant();
        LocalizedTexts? match = node.languages?.Find(l => l != null && l.isoLanguageCode == code);
        if (match?.texts == null) return;
        Language = code;
        foreach (LocalizedText t in match.texts)
        {
            if (t == null || string.IsNullOrEmpty(t.key) || string.IsNullOrEmpty(t.text)) continue;
            texts.TryAdd(t.key, t.text);
        }
    }

    public bool TryGetString(string key, out string text)
    {
        if (key != null && texts.TryGetValue(key, out string? found))
        {
            text = found;
            return true;
        }
        text = string.Empty;
        return false;
    }

    protected override void Deinitialize() => texts.Clear();
}
