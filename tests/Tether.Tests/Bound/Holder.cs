/*
 * Holds delegates that scripts assign; Run and Tell throw while theirs is unset.
 */
namespace Tether.Tests.Bound;

public sealed class Holder
{
    public IntTransform? T { get; set; }

    public Action<string, int>? Report;

    public int Run(int x) => T!(x);

    public void Tell(string what, int n) => Report!(what, n);
}
