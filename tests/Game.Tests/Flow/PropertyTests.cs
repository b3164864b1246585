/*
 * Pins how Property and PropertyString hold a copy of a saved preference: when they read it, when
 * a write saves and notifies, and how values are clamped and converted. Each test builds a
 * HeadlessHost before it touches Preferences, then compares the property with the raw stored
 * value. Giving two hosts the same directory stands for a restart.
 */
using Engine;
using Engine.Hosting;

namespace Game.Tests.Flow;

[Collection("Engine")]
public sealed class PropertyTests
{
    /// <summary>
    /// Reading falls back to the default without storing it, so HasKey stays false.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_the_default_and_writes_nothing()
    {
        using var host = new HeadlessHost();
        var level = new Property<int>("level", 1);

        Assert.Equal(1, level.Value);
        Assert.False(Preferences.HasKey("level"));
    }

    [Fact]
    public void Writing_the_held_value_neither_saves_nor_notifies_but_a_write_before_any_read_does_both()
    {
        using var host = new HeadlessHost();
        Preferences.SetInt("k", 4);
        var p = new Property<int>("k", 0);
        var heard = new List<int>();
        p.OnValueChange += heard.Add;

        p.Value = 4; // before any read: compared with nothing
        // Changes the store behind the property's back: if the next write were saved, k would read
        // 4 again instead of 9.
        Preferences.SetInt("k", 9);
        p.Value = 4; // equals the copy now

        Assert.Equal([4], heard);
        Assert.Equal(9, Preferences.GetInt("k"));
    }

    /// <summary>
    /// The bounds are 0 and 5: 7 becomes 5, -1 becomes 0, and listeners hear the clamped value, not
    /// the written one.
    /// </summary>
    [Theory]
    [InlineData(7, 5)]
    [InlineData(-1, 0)]
    [InlineData(3, 3)]
    public void A_clamped_int_stores_and_announces_the_bound(int written, int expected)
    {
        using var host = new HeadlessHost();
        var p = new Property<int>("c", 2, 0, 5);
        // Null until the event fires, so a missing event cannot pass for an announced 0.
        int? heard = null;
        p.OnValueChange += v => heard = v;

        p.Value = written;

        Assert.Equal(expected, heard);
        Assert.Equal(expected, Preferences.GetInt("c"));
        Assert.Equal((0, 5), (p.Min, p.Max));
    }

    [Fact]
    public void Bounds_are_empty_when_unclamped_a_loaded_value_outside_them_is_kept_and_NaN_becomes_the_lower_bound()
    {
        using var host = new HeadlessHost();
        Assert.Null(new Property<float>("u", 0f).Min);
        Assert.Null(new Property<float>("u", 0f).Max);

        // Clamping applies to writes only: a stored 12 is read as 12 although the upper bound is
        // 5.
        Preferences.SetInt("out", 12);
        var outside = new Property<int>("out", 0, 0, 5);
        Assert.Equal(12, outside.Value);

        var f = new Property<float>("f", 0.5f, 0f, 1f);
        // NaN compares false with both bounds, so an ordinary range check would let it through.
        f.Value = float.NaN;
        Assert.Equal(0f, f.Value);
    }

    [Fact]
    public void Each_type_uses_its_slot_and_a_bool_is_the_text_True_or_False()
    {
        using var host = new HeadlessHost();
        new Property<int>("i", 0).Value = 3;
        new Property<float>("f", 0f).Value = 1.25f;
        new Property<bool>("b", false).Value = true;
        new Property<bool>("b2", true).Value = false;
        new PropertyString("s", "").Value = "text";

        // The fallback -1 differs from the written value, so a value saved under another type
        // would show.
        Assert.Equal(3, Preferences.GetInt("i", -1));
        Assert.Equal(1.25f, Preferences.GetFloat("f", -1f));
        Assert.Equal("True", Preferences.GetString("b"));
        Assert.Equal("False", Preferences.GetString("b2"));
        Assert.Equal("text", Preferences.GetString("s"));
        // Reading ignores case: lower-case true is accepted although True is what gets written.
        Preferences.SetString("b3", "true");
        Assert.True(new Property<bool>("b3", false).Value);
    }

    [Fact]
    public void Two_properties_on_one_key_keep_their_own_copies_and_text_that_does_not_convert_reads_the_default()
    {
        using var host = new HeadlessHost();
        var a = new Property<int>("shared", 0);
        var b = new Property<int>("shared", 0);
        // This read makes b take its copy, so the later write through a does not reach it.
        Assert.Equal(0, b.Value);
        a.Value = 5;
        Assert.Equal(0, b.Value);

        Preferences.SetString("broken", "not a bool");
        // The default is true here because false could also come from a failed conversion.
        Assert.True(new Property<bool>("broken", true).Value);
    }

    /// <summary>
    /// Writing the held text Bob is silent, while bob differs by case alone and counts as a change,
    /// hence one notification.
    /// </summary>
    [Fact]
    public void A_text_property_stops_on_ordinal_equality_and_notifies_otherwise()
    {
        using var host = new HeadlessHost();
        var s = new PropertyString("name", "Bob");
        int heard = 0;
        s.OnValueChange += () => heard++;

        Assert.Equal("Bob", s.Value);
        s.Value = "Bob";
        s.Value = "bob";

        Assert.Equal(1, heard);
        Assert.Equal("bob", Preferences.GetString("name"));
    }

    [Fact]
    public void Level_and_coins_survive_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed before the second opens the same directory. The values 7
            // and 120 differ from the defaults 1 and 0, so lost data cannot pass unnoticed.
            using (var host = new HeadlessHost(dir))
            {
                new Property<int>("level", 1).Value = 7;
                new Property<int>("coins", 0).Value = 120;
                host.Step();
            }
            using (var host = new HeadlessHost(dir))
            {
                Assert.Equal(7, new Property<int>("level", 1).Value);
                Assert.Equal(120, new Property<int>("coins", 0).Value);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
