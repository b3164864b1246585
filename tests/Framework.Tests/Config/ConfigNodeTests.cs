/*
 * Checks how Quorvin.Core.Config turns a configuration subtree into a typed ConfigNode and keeps
 * that object current. Each test opens a HeadlessHost, then a PackagedConfig with the same JSON,
 * asks for nodes by key and compares fields, events or log lines. Patches go in through
 * ConfigTools.ApplyPatch, and the assertions look at nodes obtained beforehand, so they cover
 * updating in place rather than a fresh read. SampleNode carries the field shapes under test,
 * while OtherNode and UnknownNode serve requests that clash with a cached object or are refused.
 */
using Engine.Hosting;
using Framework.Tests.Support;
using System.Text.Json.Serialization;
using Quorvin;

namespace Framework.Tests.Config;

[Serializable]
public sealed class SampleNode : ConfigNode
{
    public const string ConfigKey = "Sample";

    /// <summary>
    /// The defaults differ from the packaged values (7 against 1, [9] against [1, 2], true against
    /// false), so an assertion can tell a field that was read from one left alone.
    /// </summary>
    public int speed = 7;
    public string name = "default";
    public List<int> list = [9];
    public Inner inner = new();
    public Dictionary<string, string> map = [];
    /// <summary>
    /// Has no packaged value, so undoing a patch that sets it must bring back null.
    /// </summary>
    public string? added;

    /// <summary>
    /// System.Text.Json leaves a non-public field out unless JsonInclude marks it; the Hidden
    /// property lets the tests see what arrived.
    /// </summary>
    [JsonInclude]
    internal string hidden = "h";

    public string Hidden => hidden;

    public override string Key => ConfigKey;

    [Serializable]
    public sealed class Inner
    {
        public bool flag = true;
    }
}

/// <summary>A node class that no registered JSON context holds.</summary>
public sealed class UnknownNode : ConfigNode
{
    public int speed;

    public override string Key => "Sample";
}

/// <summary>
/// Uses the same key as SampleNode without deriving from it, so a cached SampleNode cannot be
/// returned for this type.
/// </summary>
[Serializable]
public sealed class OtherNode : ConfigNode
{
    public int speed;

    public override string Key => "Sample";
}

[Collection("Engine")]
public sealed class ConfigNodeTests
{
    /// <summary>
    /// Numbers and booleans are written as strings, so filling a node includes converting them.
    /// "Broken" holds a speed that is no integer, and "Absent", used below, is deliberately not a
    /// key here.
    /// </summary>
    private const string Packaged = """{"Sample":{"speed":"1","name":"base","list":[1,2],"inner":{"flag":"false"},"hidden":"secret"},"Broken":{"speed":"fast"}}""";

    [Fact]
    public void A_node_is_filled_by_field_name_and_the_same_object_comes_back_while_held()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        SampleNode node = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>(SampleNode.ConfigKey);
        Assert.Equal((1, "base", false, "secret"), (node.speed, node.name, node.inner.flag, node.Hidden));
        // The packaged list replaces the default: [1, 2], not [9, 1, 2].
        Assert.Equal([1, 2], node.list);
        Assert.Same(node, Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>(SampleNode.ConfigKey));
    }

    [Fact]
    public void A_live_node_sees_a_patch_at_once_and_hears_of_it()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        SampleNode node = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>(SampleNode.ConfigKey);
        // Kept to prove below that the patch edits this list object instead of assigning a new
        // one.
        List<int> list = node.list;
        int heard = 0;
        node.UpdatedExternally += () => heard++;
        // A list is patched by an object whose names are indexes: {"1":"20"} changes only the
        // second element, so [1, 2] becomes [1, 20].
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"5","list":{"1":"20"},"inner":{"flag":"true"},"map":{"k":"v"},"added":"a"}}""", permanent: true);
        Assert.Equal(1, heard);
        Assert.Equal(5, node.speed);
        Assert.Same(list, node.list);
        Assert.Equal([1, 20], node.list);
        Assert.True(node.inner.flag);
        Assert.Equal("v", node.map["k"]);

        // Restoring the packaged values through the counter-patch resets the added field to null.
        ConfigTools.ApplyPatch("""{"Sample":{"name":"second"}}""", permanent: true);
        // The second patch names no speed. It is 1 again because the first patch is undone before
        // the second one is applied.
        Assert.Equal(1, node.speed);
        Assert.Null(node.added);
        Assert.Equal("second", node.name);
    }

    [Fact]
    public void Every_node_handed_out_hears_an_update_of_its_configuration_and_only_the_patched_one_is_updated()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        var heard = new List<string>();
        SampleNode patched = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>("Sample");
        // No packaged data exists for this key, so the node holds defaults, yet it still belongs
        // to the same configuration.
        SampleNode other = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>("Absent");
        patched.ContainerUpdated += () => heard.Add("patched: container");
        patched.UpdatedExternally += () => heard.Add("patched: updated");
        other.ContainerUpdated += () => heard.Add("other: container");
        other.UpdatedExternally += () => heard.Add("other: updated");
        ConfigTools.ApplyPatch("""{"Sample":{"speed":"4"}}""", permanent: false);
        // The order is part of the check: the patched node reports its own update first, then both
        // nodes report the container, in the order they were handed out.
        Assert.Equal(["patched: updated", "patched: container", "other: container"], heard);
        Assert.Equal(4, patched.speed);
    }

    [Fact]
    public void A_missing_key_gives_defaults_logged_once_per_live_object_and_broken_values_fall_back_to_defaults()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        SampleNode first = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>("Absent");
        SampleNode second = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>("Absent");
        // The second request finds the first object still referenced and returns it, which is why
        // the message is counted once and not twice.
        Assert.Same(first, second);
        Assert.Equal(7, first.speed);
        Assert.Equal(1, log.Count("Could not find property tree data under Absent. Defaulting values!"));

        // "fast" cannot become an int, so speed stays at 7 and the failure is logged with both its
        // key and the JSON exception.
        SampleNode broken = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>("Broken");
        Assert.Equal(7, broken.speed);
        Assert.Equal(1, log.CountContaining("Error while deserializing config for key Broken:"));
        Assert.Equal(1, log.CountContaining("Json deserialization exception.\n"));
    }

    [Fact]
    public void Asking_with_an_incompatible_class_is_an_error_and_leaves_the_cached_object_alone()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        SampleNode node = Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>(SampleNode.ConfigKey);
        // The caller still gets a filled object (speed 1 from the package) along with the logged
        // error; the last assertion shows that it did not displace the cached SampleNode.
        OtherNode other = Quorvin.Core.Config.GetDeserializedPropertyTree<OtherNode>(SampleNode.ConfigKey);
        Assert.Equal(1, other.speed);
        Assert.Equal(1, log.CountContaining($"Requested property tree as type '{typeof(OtherNode).FullName}' is incompatible with instance cache (type '{typeof(SampleNode).FullName}')."));
        Assert.Same(node, Quorvin.Core.Config.GetDeserializedPropertyTree<SampleNode>(SampleNode.ConfigKey));
    }

    [Fact]
    public void A_class_without_a_generated_field_table_is_refused_with_a_message_naming_it()
    {
        using var host = new HeadlessHost();
        using var config = new PackagedConfig(Packaged);
        using var log = new LogCapture();
        // Covers a key with data and one without, so the refusal cannot depend on whether there is
        // anything to deserialize.
        foreach (string key in new[] { SampleNode.ConfigKey, "Absent" })
        {
            var e = Assert.Throws<InvalidOperationException>(() => Quorvin.Core.Config.GetDeserializedPropertyTree<UnknownNode>(key));
            Assert.Contains($"'{typeof(UnknownNode).FullName}' is not a known configuration class", e.Message, StringComparison.Ordinal);
            Assert.Contains("ConfigTypes.Register", e.Message, StringComparison.Ordinal);
        }
    }
}
