/*
 * Feeds JSON text to WaterfallDocument.Parse and checks what is kept, skipped or refused. There
 * are two levels of failure: a bad entry is logged, counted in SkippedCount and left out while its
 * neighbours stay, whereas text that is not a usable document as a whole throws
 * InvalidDataException. Most cases start from the one valid entry in Good and change it by text
 * replacement, and LogCapture collects the lines that Parse writes. The last test runs the same
 * parser over the document packaged with the app.
 */
using Framework.Tests.Support;
using Quorvin.CrossPromo;

namespace Framework.Tests.CrossPromo;

/// <summary>The waterfall document's format and its checks.</summary>
[Collection("Engine")]
public sealed class WaterfallDocumentTests
{
    /// <summary>
    /// The tests edit this entry with string.Replace, which changes every match and does nothing
    /// when there is none. Quoted values such as "c" or "menu" must therefore stay present and
    /// unique, or a case would change too much or nothing. The video address is absolute and the
    /// other addresses are relative, so both kinds are covered.
    /// </summary>
    private const string Good = """{ "unit": "Banner", "internalId": "com.vantrel.alpha", "targetPlacement": "menu", "hostAssetUrl": "creatives/page.html", "contentAssetsUrl": { "video": "https://cdn.example.org/a.mp4", "poster": "a.png" }, "impressionUrl": "i?x=1", "clickUrl": "c", "displayName": "Alpha", "creationId": "alpha-1", "mediaType": "video/mp4" }""";

    [Fact]
    public void Entries_keep_their_order_per_unit_and_relative_addresses_resolve_against_the_base()
    {
        using var log = new LogCapture();
        string second = Good.Replace("com.vantrel.alpha", "com.vantrel.bravo", StringComparison.Ordinal).Replace("\"Banner\"", "\"EmbeddedSquare\"", StringComparison.Ordinal);
        // Only the package name changes here, so this entry stays in Banner with the first. The
        // EmbeddedSquare entry between them must not disturb Banner's order of alpha, then
        // charlie.
        string third = Good.Replace("com.vantrel.alpha", "com.vantrel.charlie", StringComparison.Ordinal);
        WaterfallDocument doc = WaterfallDocument.Parse("{ \"version\": 1, \"entries\": [" + Good + "," + second + "," + third + "] }", new Uri("http://backend:5080/"), "test");

        Assert.Equal(["com.vantrel.alpha", "com.vantrel.charlie"], doc.EntriesFor(AdUnit.Banner).Select(static e => e.internalId));
        WaterfallEntry entry = doc.EntriesFor(AdUnit.Banner)[0];
        Assert.Equal(("menu", "http://backend:5080/creatives/page.html", "https://cdn.example.org/a.mp4", "http://backend:5080/a.png"),
            (entry.targetPlacement, entry.hostAssetUrl, entry.contentAssetsUrl!["video"], entry.contentAssetsUrl["poster"]));
        Assert.Equal(("http://backend:5080/i?x=1", "http://backend:5080/c", "Alpha", "alpha-1", "video/mp4"),
            (entry.impressionUrl, entry.clickUrl, entry.displayName, entry.creationId, entry.mediaType));
        Assert.Single(doc.EntriesFor(AdUnit.EmbeddedSquare));
        Assert.Empty(doc.EntriesFor(AdUnit.Rewarded));
        Assert.Equal(0, doc.SkippedCount);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row holds the text to find in Good, the JSON that takes its place, and a part of the
    /// expected reason. Renaming "video" to "movie", for instance, leaves a well-formed entry that
    /// lacks the one content address it must have.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        { "\"Banner\"", "\"Popup\"", "the unit \"Popup\" is not one of" },
        { "\"com.vantrel.alpha\"", "\"../../evil\"", "is not a package name" },
        { "\"com.vantrel.alpha\"", "\"alpha\"", "is not a package name" },
        { "\"menu\"", "\"\"", "no targetPlacement" },
        { "\"video\":", "\"movie\":", "no \"video\" content address" },
        { "\"https://cdn.example.org/a.mp4\"", "\"ftp://cdn.example.org/a.mp4\"", "is not an http or https address" },
        { "\"https://cdn.example.org/a.mp4\"", "\"file:///etc/passwd\"", "is not an http or https address" },
        { "\"c\"", "\"javascript:alert(1)\"", "is not an http or https address" },
        { "\"creatives/page.html\"", "42", "is not a text" },
        { "\"Alpha\"", "[\"Alpha\"]", "is not a text" },
        // A lone surrogate escape, which the reader cannot turn into a string.
        { "\"Alpha\"", "\"Al\\ud800pha\"", "holds text that is not valid" },
        { "\"poster\"", "\"po\\udfffster\"", "holds text that is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_logged_with_its_text_and_skipped_and_the_others_are_kept(string part, string replacement, string reason)
    {
        using var log = new LogCapture();
        string bad = Good.Replace(part, replacement, StringComparison.Ordinal);
        string other = Good.Replace("com.vantrel.alpha", "com.vantrel.bravo", StringComparison.Ordinal);
        // This document names no version and is still read, while version 2 is refused in the test
        // further down.
        WaterfallDocument doc = WaterfallDocument.Parse("{ \"entries\": [" + bad + "," + other + "] }", new Uri("https://backend.example/"), "doc.json");

        Assert.Equal(["com.vantrel.bravo"], doc.EntriesFor(AdUnit.Banner).Select(static e => e.internalId));
        Assert.Equal(1, doc.SkippedCount);
        var line = Assert.Single(log.Lines);
        Assert.Equal(Engine.LogLevel.Error, line.Level);
        // The number is the entry's position in the "entries" list, counted from 0; the bad entry
        // is placed first.
        Assert.StartsWith("[CP] Waterfall entry 0 of doc.json skipped: ", line.Text, StringComparison.Ordinal);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.Contains(replacement, line.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("{ \"version\": 2, \"entries\": [] }", "only version 1 is understood")]
    [InlineData("{ \"version\": 1 }", "has no \"entries\" list")]
    public void Text_that_is_no_waterfall_document_is_refused_whole(string text, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => WaterfallDocument.Parse(text, null, "doc.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Contains("doc.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Relative_addresses_without_a_base_are_refused()
    {
        using var log = new LogCapture();
        WaterfallDocument doc = WaterfallDocument.Parse("{ \"entries\": [" + Good + "] }", null, "doc.json");
        // A missing base is a fault of the entry, not of the document: Parse returns normally with
        // no entries and one logged reason instead of throwing.
        Assert.Equal(0, doc.EntryCount);
        Assert.Contains("relative addresses need a base address", Assert.Single(log.Lines).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_packaged_document_is_valid_and_promotes_three_apps_in_every_unit()
    {
        using var log = new LogCapture();
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "CrossPromo", "waterfalls.json");
        WaterfallDocument doc = WaterfallDocument.Parse(File.ReadAllText(path), new Uri("http://127.0.0.1:5080/"), path);
        // Twelve entries over four units, with three different apps required in each below, leaves
        // no room for a repeated app in any unit.
        Assert.Equal((12, 0), (doc.EntryCount, doc.SkippedCount));
        foreach (AdUnit unit in new[] { AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded })
            Assert.Equal(3, doc.EntriesFor(unit).Select(static e => e.internalId).Distinct().Count());
        Assert.Empty(log.Lines);
    }
}
