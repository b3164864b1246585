/*
 * Checks that a log message gets its category from the class and method that wrote it, so that a
 * rule for one category mutes the right messages and no others. Each rule test starts a
 * HeadlessHost, clears the static RecordingOutput, adds a RecordingConfig with a Severity.None
 * rule, turns on AutogenerateCategories and then looks at which texts were recorded. The
 * configuration goes into the static Log, so it is removed in a finally block. The last test skips
 * logging and asks CallerCategories for the names directly.
 */
using Engine.Hosting;
using Framework.Tests.Logging.Inlined;
using Framework.Tests.Support;
using Quorvin;
using Quorvin.FilteredLogger;

namespace Framework.Tests.Logging;

/// <summary>
/// Categories come from where the call was compiled, so they hold under optimised code that inlines small callers
/// (run these under the app's settings too: Release, no quick JIT, no PGO, call counting without delay).
/// </summary>
[Collection("Engine")]
public sealed class CallerCategoryTests
{
    [Fact]
    public void A_rule_for_one_class_silences_every_message_of_that_class_however_hot_it_runs()
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        var config = new RecordingConfig(new CategoryConfig("Framework.Tests.Logging.Inlined.Chatter", Severity.None)) { DisableBuiltInOutput = true };
        Log.AddConfig(config);
        try
        {
            Log.AutogenerateCategories = true;
            bool everAllowed = false;
            // Enough calls for the runtime to recompile the callers optimised, inlining them here.
            for (int i = 0; i < 400; i++)
            {
                Chatter.Say("chatter");
                Chatter.SayFormat("chatter format");
                // The |= keeps a single true from any round, so one call allowed before or after
                // recompiling is enough to fail the test.
                everAllowed |= Chatter.Allowed(config);
                Neighbour.Say("neighbour");
                // Recompiling happens in the background, so eight short sleeps (at 0, 50 and so on
                // up to 350) give it time to finish while calls are still to come.
                if (i % 50 == 0) Thread.Sleep(5);
            }
            Assert.DoesNotContain(RecordingOutput.Messages, m => m.Text.StartsWith("chatter", StringComparison.Ordinal));
            // Neighbour is the control: all 400 of its messages must arrive, which shows that the
            // rule did not simply mute everything.
            Assert.Equal(400, RecordingOutput.Messages.Count(m => m.Text == "neighbour"));
            Assert.False(everAllowed);
        }
        finally
        {
            Log.RemoveConfig(config);
        }
    }

    /// <summary>
    /// A rule for a class covers its methods, so ".Inner" mutes both inner messages, while
    /// ".Inner.SpeakLater" mutes only the lambda's. The enclosing class plays no part: ".Outer"
    /// leaves the messages of Inner alone.
    /// </summary>
    [Theory]
    [InlineData(".Inner", new[] { "outer" })]
    [InlineData(".Inner.SpeakLater", new[] { "outer", "inner" })]
    [InlineData(".Outer", new[] { "inner", "inner lambda" })]
    public void The_declaring_type_is_the_innermost_one_and_a_lambda_belongs_to_the_method_that_wrote_it(string rule, string[] heard)
    {
        using var host = new HeadlessHost();
        RecordingOutput.Clear();
        // The namespace is Framework.Tests.Logging, so the first rule reads
        // "Framework.Tests.Logging.Inner", without Outer in between.
        var config = new RecordingConfig(new CategoryConfig(typeof(Outer).Namespace + rule, Severity.None)) { DisableBuiltInOutput = true };
        Log.AddConfig(config);
        try
        {
            Log.AutogenerateCategories = true;
            Outer.Speak("outer");
            Outer.Inner.Speak("inner");
            Outer.Inner.SpeakLater("inner lambda")();
            Assert.Equal(heard, RecordingOutput.Messages.Select(m => m.Text));
        }
        finally
        {
            Log.RemoveConfig(config);
        }
    }

    [Fact]
    public void Messages_of_the_configuration_store_carry_the_category_of_the_code_that_logged_them()
    {
        using var host = new HeadlessHost();
        using var packaged = new PackagedConfig("""{"a":{"b":1}}""");
        ConfigTools.LoadConfig(forceReload: true);
        // Cleared after the load, so that messages from loading are not among those checked below.
        RecordingOutput.Clear();
        var config = new RecordingConfig(new CategoryConfig("Quorvin.ConfigTools.ApplyPatch", Severity.None)) { DisableBuiltInOutput = true };
        Log.AddConfig(config);
        try
        {
            Log.AutogenerateCategories = true;
            ConfigTools.ApplyPatch("""{"a":{"b":2}}""", permanent: true);
            // The same patch a second time is what triggers the "identical" message. It is logged
            // inside ApplyPatch and so falls under the rule.
            ConfigTools.ApplyPatch("""{"a":{"b":2}}""", permanent: true);
            // This message comes from another method of the same store, so it must get through; it
            // shows that the rule reaches one method and not the whole class.
            ConfigTools.LoadConfig().GetDeserializedPropertyTree<Sample>("absent");
            Assert.DoesNotContain(RecordingOutput.Messages, m => m.Text == "New patch is identical to currently applied one");
            Assert.Contains(RecordingOutput.Messages, m => m.Text == "Could not find property tree data under absent. Defaulting values!");
        }
        finally
        {
            Log.RemoveConfig(config);
        }
    }

    [Fact]
    public void Without_a_recorded_call_site_the_categories_come_from_the_names_on_the_stack()
    {
        string here = typeof(CallerCategoryTests).FullName!;
        // The categories run from widest to narrowest, so the last one names the class and method.
        Assert.Equal(here + "." + nameof(FromStack), FromStack()[^1]);
        // The innermost declaring class counts, and a lambda belongs to the method that wrote it.
        Assert.Equal(typeof(CallerCategoryTests).Namespace + ".Inner.StackCategories", Outer.Inner.StackCategories()()[^1]);
        // Each step of the namespace gives a category, then the type without its generic mark `1,
        // then the method.
        Assert.Equal(["Framework", "Framework.Tests", "Framework.Tests.Logging", "Framework.Tests.Logging.Generic", "Framework.Tests.Logging.Generic.Say"], CallerCategories.FromNames("Framework.Tests.Logging.Generic`1", "Say"));
        // For a type without a namespace the type name is the whole result: the nested part is
        // dropped and Run is not added.
        Assert.Equal(["Global"], CallerCategories.FromNames("Global+<>c", "<Run>b__0_0"));
    }

    /// <summary>
    /// The default call site carries no recorded place, which forces Derive to read the stack.
    /// FromStack is then the method it must name.
    /// </summary>
    private static string[] FromStack() => CallerCategories.Derive(default, typeof(Log).FullName!, typeof(Logger).FullName!)!;

    internal sealed class Sample : ConfigNode
    {
        public override string Key => "absent";
    }

    private static class Outer
    {
        public static void Speak(string text) => Log.Info(text);

        public static class Inner
        {
            public static void Speak(string text) => Log.Info(text);

            /// <summary>
            /// The message is logged when the returned action runs, after SpeakLater has returned,
            /// and still counts as SpeakLater's.
            /// </summary>
            public static Action SpeakLater(string text) => () => Log.Info(text);

            public static Func<string[]> StackCategories() => () => CallerCategories.Derive(default, typeof(Log).FullName!, typeof(Logger).FullName!)!;
        }
    }
}
