/*
 * Numbers the kinds of login identity; an unset value is None.
 */
namespace Auth;

public enum VeAuthType
{
    None = 0,
    DeviceID = 1,
    Facebook = 2,
    Twitter = 3,
}
