/*
 * Checks how a translation is found for the device's language, and that the packaged translation
 * tables agree with one another. The first test loads a small hand-built node straight into the
 * service; the second reads the real node from the configuration and compares its languages
 * without using the service.
 */
using Engine.Hosting;
using Quorvin.Localization;

namespace Framework.Tests.Privacy;

[Collection("Engine")]
public sealed class LocalizationServiceTests
{
    /// <summary>
    /// Contains one trap per rule: a repeated key, an empty text, and a second entry coded "DE"
    /// whose text must never be returned, because the lower-cased device code only matches "de".
    /// </summary>
    private static LocalizationConfigNode Node() => new()
    {
        languages =
        [
            new LocalizedTexts { isoLanguageCode = "de", texts = [new LocalizedText { key = "NEXT", text = "WEITER" }, new LocalizedText { key = "NEXT", text = "NOCH EINER" }, new LocalizedText { key = "EMPTY", text = "" }] },
            new LocalizedTexts { isoLanguageCode = "DE", texts = [new LocalizedText { key = "NEXT", text = "FALSCH" }] },
        ],
    };

    [Theory]
    [InlineData("de", "NEXT", true, "WEITER")]   // the first entry of a key holds
    [InlineData("DE", "NEXT", true, "WEITER")]   // the device's code is lower-cased, the node's compared exactly
    [InlineData("de", "EMPTY", false, "")]       // an empty translation is none
    [InlineData("de", "RETRY", false, "")]
    [InlineData("fr", "NEXT", false, "")]        // no entry for the language
    public void A_text_is_found_only_in_the_entry_of_the_devices_language(string language, string key, bool found, string text)
    {
        var service = new LocalizationService();
        service.Load(Node(), language);

        Assert.Equal(found, service.TryGetString(key, out string got));
        Assert.Equal(text, got);
    }

    [Fact]
    public void Every_language_of_the_packaged_configuration_translates_the_same_keys()
    {
        using var host = new HeadlessHost();
        LocalizationConfigNode node = Quorvin.Core.Config.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.ConfigKey);

        Assert.Equal(["de", "fr", "es", "pt", "ru", "ja", "tr"], node.languages.Select(static l => l.isoLanguageCode));
        // The first language serves as the reference. The sequences are compared in order, so a
        // key added to one language has to be added to each of the others at the same position.
        string[] keys = [.. node.languages[0].texts.Select(static t => t.key)];
        Assert.Contains("HOLD AND SWIPE TO STEER", keys);
        Assert.All(node.languages, l => Assert.Equal(keys, l.texts.Select(static t => t.key)));
        // A text with a number keeps its place for it.
        Assert.All(node.languages, l => Assert.All(l.texts.Where(static t => t.key.Contains("{0}", StringComparison.Ordinal)), t => Assert.Contains("{0}", t.text, StringComparison.Ordinal)));
    }
}
