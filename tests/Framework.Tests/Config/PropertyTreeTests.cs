/*
 * Pins down how a PropertyTree is read from and written to JSON and how patches are merged into
 * it, using in-memory strings only. Documents go through PropertyTreeJson.Parse, and values are
 * looked up by slash-separated paths in which an array element is addressed by its index. Update
 * merges a second tree into the first. ThreeWayMerge builds a counter-patch, which is itself
 * applied with Update.
 */
using System.Text.Json;
using Quorvin;

namespace Framework.Tests.Config;

/// <summary>The tree, its JSON and its counter-patches: pure logic.</summary>
public sealed class PropertyTreeTests
{
    [Fact]
    public void Json_kinds_and_arrays_survive_a_round_trip()
    {
        PropertyTree tree = PropertyTreeJson.Parse("""{"s":"x\"y","n":1.50,"b":true,"z":null,"a":[1,{"k":"v"}],"o":{}}""");
        Assert.Equal(JsonObjectType.String, tree.GetProperty("s")!.Kind);
        Assert.Equal("1.50", tree.GetProperty("n")!.Value);
        Assert.True(tree.GetPropertyTree("a")!.HasSequentialLayout);
        Assert.Equal("v", tree.GetProperty("a/1/k")!.Value);
        // Written text is compared with written text, not with the literal above, so a mere
        // difference in formatting does not fail the test but a loss between two passes does.
        PropertyTree again = PropertyTreeJson.Parse(PropertyTreeJson.Write(tree));
        Assert.Equal(PropertyTreeJson.Write(tree), PropertyTreeJson.Write(again));
        Assert.Equal(JsonObjectType.Null, again.GetProperty("z")!.Kind);
        Assert.Equal("x\"y", again.GetProperty("s")!.Value);
    }

    [Theory]
    [InlineData("{\"a\":")]
    [InlineData("5")]
    [InlineData("{\"a\":1,,}")]
    public void Malformed_documents_are_refused(string text) => Assert.ThrowsAny<JsonException>(() => PropertyTreeJson.Parse(text));

    [Fact]
    public void A_document_nested_ten_thousand_levels_deep_is_refused_without_overflowing_the_stack()
    {
        // Each opened object is closed again around the value 1, so the text is well formed and
        // its depth is the only ground for refusal.
        string deep = string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000);
        Assert.ThrowsAny<JsonException>(() => PropertyTreeJson.Parse(deep));
        string deepArray = new string('[', 10_000) + new string(']', 10_000);
        Assert.ThrowsAny<JsonException>(() => PropertyTreeJson.Parse(deepArray));
    }

    [Fact]
    public void The_counter_patch_restores_changed_values_and_nulls_added_keys()
    {
        PropertyTree live = PropertyTreeJson.Parse("""{"node":{"a":"1","keep":"k"},"sub":{"x":"1"}}""");
        PropertyTree patch = PropertyTreeJson.Parse("""{"node":{"a":"2","added":"new"},"fresh":{"q":"1"},"sub":null}""");
        // The patch changes node/a, so the counter-patch carries the old "1". node/added and fresh
        // exist only in the patch and become null, and sub, which the patch removes, comes back
        // with its content.
        PropertyTree counter = PropertyTree.ThreeWayMerge(patch, live, live);
        Assert.Equal("1", counter.GetProperty("node/a")!.Value);
        Assert.True(counter.GetProperty("node/added")!.IsNull);
        Assert.True(counter.GetProperty("fresh")!.IsNull);
        Assert.Equal("1", counter.GetProperty("sub/x")!.Value);

        string before = PropertyTreeJson.Write(live);
        live.Update(patch);
        Assert.Equal("2", live.GetProperty("node/a")!.Value);
        Assert.False(live.ContainsPropertyTreeKey("sub"));
        live.Update(counter);
        Assert.Equal("1", live.GetProperty("node/a")!.Value);
        Assert.Equal("k", live.GetProperty("node/keep")!.Value);
        Assert.True(live.GetProperty("node/added")!.IsNull);
        Assert.True(live.GetProperty("fresh")!.IsNull);
        Assert.Equal("1", live.GetProperty("sub/x")!.Value);
        // The undo is not exact: node/added and fresh were absent before and now remain as null
        // entries, so the text differs from the snapshot.
        Assert.NotEqual(before, PropertyTreeJson.Write(live));
    }

    [Fact]
    public void Updates_raise_change_events_only_after_the_whole_patch_is_merged()
    {
        PropertyTree tree = PropertyTreeJson.Parse("""{"a":"1","t":{"x":"1"}}""");
        ConfigProperty a = tree.GetProperty("a")!;
        string? seenFromA = null;
        // The handler reads another branch than the one that changed. Since a stands before t in
        // the patch, an event raised during the merge would find t/added still missing.
        a.ValueChanged += _ => seenFromA = tree.GetProperty("t/added")?.Value;
        int changed = 0;
        tree.ObjectChanged += _ => changed++;
        tree.Update(PropertyTreeJson.Parse("""{"a":"2","t":{"added":"yes"}}"""));
        Assert.Equal("yes", seenFromA);
        Assert.Equal(1, changed);
        Assert.False(tree.EventsDisabled);
        // a already holds "2", so this update changes nothing and the count stays at 1.
        tree.Update(PropertyTreeJson.Parse("""{"a":"2"}"""));
        Assert.Equal(1, changed);
    }
}
