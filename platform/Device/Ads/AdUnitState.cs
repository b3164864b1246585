/*
 * Names the four states of an ad unit; Idle is the default value.
 */
namespace Device.Ads;

public enum AdUnitState
{
    Idle,
    Loading,
    Ready,
    Showing,
}
