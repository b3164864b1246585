/*
 * Tests CacheEntries, which checks that files in an install's cache are complete copies of what
 * the backend serves. Served writes the reference files to a folder for the judge, and Entry
 * writes a cached file with its metadata into Temp. The tests then damage one thing at a time and
 * expect Judge to name it, or leave everything whole and look at its counters.
 */
namespace Soak.Tests;

public sealed class CacheEntriesTests
{
    /// <summary>
    /// The cast keeps the low byte, so the values wrap: index 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Video = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];
    private static readonly byte[] Page = "<html>stack hop</html>"u8.ToArray();

    /// <summary>
    /// The reference folder sits inside the install, so it is removed along with it.
    /// </summary>
    private static string Served(TempInstall dir)
    {
        string folder = dir.File("served");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "stackhop.mp4"), Video);
        File.WriteAllBytes(Path.Combine(folder, "stackhop-page.html"), Page);
        return folder;
    }

    /// <summary>
    /// Without a meta argument the metadata is valid and names the same extension as the data file;
    /// the broken cases pass their own text.
    /// </summary>
    private static void Entry(TempInstall install, string name, string extension, byte[] data, string? meta = null)
    {
        Directory.CreateDirectory(install.File("Temp"));
        File.WriteAllBytes(install.File($"Temp/{name}{extension}"), data);
        File.WriteAllText(install.File($"Temp/{name}.meta"), meta ?? $$"""{"fileVersion":1,"mimeType":null,"fileExtension":"{{extension}}"}""");
    }

    [Fact]
    public void Whole_entries_pass_and_staged_or_unlisted_files_are_only_counted()
    {
        using var install = new TempInstall();
        byte[] portal = "<html>Service temporarily unavailable</html>"u8.ToArray();
        // The portal page is accepted under any entry name, unlike the served files, which must
        // match the name before the underscore.
        var judge = new CacheEntries(Served(install), servedForAnyName: portal);
        Entry(install, "stackhop_1254042252", ".mp4", Video);
        Entry(install, "stackhop-page_-1487181814", "", Page);
        // A captive portal answers every address with its page: cached in place of a video, but whole.
        Entry(install, "stackhop_17", ".html", portal);
        // Both files hold just the first 100 bytes of the video, yet neither is a problem: the
        // .part file counts as staged, and the other has no .meta beside it.
        File.WriteAllBytes(install.File("Temp/stackhop_99.a1b2c3d4.part"), Video[..100]);
        File.WriteAllBytes(install.File("Temp/stackhop_98"), Video[..100]);

        Assert.Empty(judge.Judge(install.Path));
        // The three files written through Entry; the two cut-off ones are not among them.
        Assert.Equal(3, judge.EntriesChecked);
        Assert.Equal(1, judge.Staged);
        Assert.Equal(1, judge.WithoutMetadata);
    }

    /// <summary>
    /// The rows are a video cut at 4096 of 5000 bytes, a page cut at 5 bytes, a whole video with
    /// torn metadata, and a whole video under a name that is not served. The last shows that
    /// matching contents are not enough.
    /// </summary>
    public static TheoryData<string, string, byte[], string?, string> Broken => new()
    {
        { "stackhop_1254042252", ".mp4", Video[..4096], null, "cache entry Temp/stackhop_1254042252.mp4 is not whole: 4096 bytes" },
        { "stackhop-page_7", "", Page[..5], null, "cache entry Temp/stackhop-page_7 is not whole" },
        { "stackhop_1", ".mp4", Video, """{"fileVersion":1,"mimeTy""", "cache metadata Temp/stackhop_1.meta is not whole" },
        { "skyferry_5", ".mp4", Video, null, "cache entry Temp/skyferry_5.mp4 holds nothing the backend serves" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void An_entry_that_is_not_what_the_backend_served_is_named(string name, string extension, byte[] data, string? meta, string expected)
    {
        using var install = new TempInstall();
        var judge = new CacheEntries(Served(install));
        Entry(install, name, extension, data, meta);

        Assert.StartsWith(expected, Assert.Single(judge.Judge(install.Path)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_stored_waterfall_document_cut_short_is_named()
    {
        using var install = new TempInstall();
        // No Temp folder exists in this install, so the one problem expected comes from the
        // waterfall document alone.
        install.Append("CrossPromo/lastWaterfalls.json", """{"source":"http://127.0.0.1/","document":{"entr""");

        Assert.StartsWith("CrossPromo/lastWaterfalls.json is not whole", Assert.Single(new CacheEntries(Served(install)).Judge(install.Path)), StringComparison.Ordinal);
    }
}
