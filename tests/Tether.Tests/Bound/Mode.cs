/*
 * The gap before 5 tells an enum's value from its position.
 */
namespace Tether.Tests.Bound;

public enum Mode
{
    Off,
    On = 5,
}
