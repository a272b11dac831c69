/*
 * A named delegate type, to which Lua functions are converted for Holder.T.
 */
namespace Tether.Tests.Bound;

public delegate int IntTransform(int x);
