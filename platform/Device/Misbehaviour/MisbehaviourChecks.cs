using System.Text.Json;

namespace Device.Misbehaviour;

/// <summary>Range checks of the misbehaviour section, failing the way a reading error does so the profile's loader names the field.</summary>
internal static class MisbehaviourChecks
{
    public static void Rate(double value, string field)
    {
        if (!double.IsFinite(value) || value is < 0 or > 1) throw new JsonException($"{field} must be a chance from 0 to 1, not {value}.");
    }

    public static void Seconds(float value, string field, bool positive)
    {
        if (!float.IsFinite(value) || value < 0 || (positive && value == 0) || value > 1e6f)
            throw new JsonException($"{field} must be {(positive ? "above 0" : "0 or more")} seconds (at most 1000000), not {value}.");
    }
}
