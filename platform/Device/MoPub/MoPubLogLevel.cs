/*
 * Decides whether InitializeSdk logs its start line: None suppresses it, and Info and Debug write
 * the same line.
 */
namespace Device.MoPub;

public enum MoPubLogLevel
{
    None,
    Info,
    Debug,
}
