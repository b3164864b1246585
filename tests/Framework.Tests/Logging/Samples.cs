/*
 * Supplies callers whose namespace, class and method are known, so that the category tests can
 * name them in rules. The first group logs through a Logger passed in and forbids inlining; the
 * Inlined group uses the static Log and allows it. Renaming or moving a class here changes its
 * categories and breaks the rules written against them.
 */
using System.Runtime.CompilerServices;
using Quorvin;
using Quorvin.FilteredLogger;

namespace Framework.Tests.Logging.Samples
{
    /// <summary>Callers in a known namespace, class and method, for the category rules.</summary>
    public static class Radio
    {
        /// <summary>
        /// Keeps the method as a frame of its own, so that a category read from the stack can name
        /// it.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Talk(Logger logger, string text) => logger.Log(text, Logger.DefaultPriority, Severity.Info);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Shout(Logger logger, string text) => logger.Log(text, Logger.DefaultPriority, Severity.Info);

        /// <summary>
        /// The one sample that logs an error, for rules whose mask tells severities apart.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Complain(Logger logger, string text) => logger.Log(text, Logger.DefaultPriority, Severity.Error);
    }

    public static class Television
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Talk(Logger logger, string text) => logger.Log(text, Logger.DefaultPriority, Severity.Info);
    }
}

namespace Framework.Tests.Logging.Elsewhere
{
    /// <summary>
    /// Stands outside the Samples namespace, so a rule on that namespace must leave it audible.
    /// </summary>
    public static class Phone
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Talk(Logger logger, string text) => logger.Log(text, Logger.DefaultPriority, Severity.Info);
    }
}

/// <summary>A caller in no namespace.</summary>
public static class GlobalSpeaker
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanTalk(Logger logger)
    {
        IReadOnlyList<string>? categories = null;
        // True only if the message is accepted and the class name is the sole category, without a
        // method entry.
        return logger.CanDisplayLog(Logger.DefaultPriority, Severity.Info, ref categories) && categories is ["GlobalSpeaker"];
    }
}

namespace Framework.Tests.Logging.Inlined
{
    /// <summary>Callers small enough for the JIT to inline into their callers once they run hot.</summary>
    public static class Chatter
    {
        public static void Say(string text) => Log.Info(text);

        public static void SayFormat(string text) => Log.InfoFormat("{0}", text);

        public static bool Allowed(ILoggerOutputConfig config) => Log.CanDisplayLog(config, Severity.Info);
    }

    /// <summary>
    /// Shares Chatter's namespace and shape, so it shows when a rule for Chatter reaches too far.
    /// </summary>
    public static class Neighbour
    {
        public static void Say(string text) => Log.Info(text);
    }
}
