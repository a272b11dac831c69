/*
 * Checks how Java calls fail when no native plugin is present, for instance and static calls
 * alike.
 */
namespace Velko.Tests.Platform;

public sealed class JavaBridgeTests
{
    [Fact]
    public void Without_a_plugin_every_call_fails_saying_so_and_arguments_other_than_strings_and_ints_are_refused()
    {
        JavaObject activity = JavaBridge.Current.GetCurrentActivity();
        var e = Assert.Throws<JavaBridgeException>(() => activity.Call("TakePhoto", "title"));
        Assert.Contains("no native plugin", e.Message);
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic("android.os.Build", "getRadioVersion"));
        // There is no plugin here either, yet the exception is about the argument, so types are
        // checked before the call is attempted.
        var bad = Assert.Throws<ArgumentException>(() => activity.Call("WechatShare", 1L, "m"));
        Assert.Contains("argument 1 is Int64", bad.Message);
    }
}
