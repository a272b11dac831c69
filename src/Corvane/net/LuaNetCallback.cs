using Tether;

namespace Corvane;

/// <summary>A script function as a network callback; the payload reaches the script as a byte array.</summary>
internal sealed class LuaNetCallback(LuaFunction function) : INetCallback
{
    public bool IsAlive => function.IsAlive;

    public void Call() => function.Call();

    public void Call(int mainID, int subID, byte[]? msg) => function.Call(mainID, subID, msg);
}
