using Engine;

namespace Quorvin;

/// <summary>
/// The framework's policy for programming errors: thrown only when the configuration's diagnostics property
/// "throwExceptions" is "true"; otherwise announced and logged, and execution goes on after the call.
/// </summary>
public static class Exceptions
{
    public const string DiagnosticsKey = "diagnostics";
    public const string ThrowExceptionsKey = "throwExceptions";

    static Exceptions() => EngineRuntime.RegisterReset(static () => WouldThrow = null);

    /// <summary>Raised with each exception that the policy did not throw.</summary>
    public static event Action<Exception>? WouldThrow;

    public static bool ThrowsExceptions
    {
        get
        {
            Config config;
            try
            {
                config = ConfigTools.LoadConfig();
            }
            catch (InvalidDataException)
            {
                return false;
            }
            string? value = config.GetProperty(DiagnosticsKey + PropertyTree.ConfigTreeSeparatorChar + ThrowExceptionsKey)?.Value;
            return value != null && value.ToLowerInvariant() == "true";
        }
    }

    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ThrowsExceptions) throw exception;
        WouldThrow?.Invoke(exception);
        EngineLog.Error("Exception has not been thrown! " + exception);
    }
}
