namespace Device.Profile;

/// <summary>
/// A device-profile section's settings (or a part of them) that check their own values once read: no null list or
/// entry, every number in the range its use can take. Checked when the profile is loaded and at every read.
/// </summary>
public interface ICheckedSection
{
    /// <exception cref="DeviceProfileException">A value does not fit; the message names the file and the field's path.</exception>
    void Check(SectionFields fields);
}
