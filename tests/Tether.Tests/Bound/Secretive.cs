/*
 * Bound as opt-in, so scripts see only the member marked visible.
 */
namespace Tether.Tests.Bound;

public sealed class Secretive
{
    [LuaVisible]
    public int Shown => 1;

    public int NotShown => 2;
}
