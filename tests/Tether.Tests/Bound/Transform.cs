/*
 * Has the same signature as IntTransform but is a distinct delegate type.
 */
namespace Tether.Tests.Bound;

public delegate int Transform(int x);
