namespace Device.Profile;

/// <summary>A device profile that cannot be read or does not fit: the message names the file and the field.</summary>
public sealed class DeviceProfileException : IOException
{
    public DeviceProfileException() { }

    public DeviceProfileException(string message) : base(message) { }

    public DeviceProfileException(string message, Exception inner) : base(message, inner) { }

    public DeviceProfileException(string file, string field, string problem, Exception? inner = null)
        : base($"Device profile {file}: field \"{field}\": {problem}", inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The profile's path, or "(built in)" for one made in code.</summary>
    public string? File { get; }

    /// <summary>The field's path inside the profile, such as "sections.privacy.acceptDelay".</summary>
    public string? Field { get; }
}
