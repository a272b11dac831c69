/*
 * Drives the desktop plugin through the Java bridge calls a game makes and checks the messages
 * that come back. The constructor creates a headless player, puts a Receiver on an object named
 * GameManager and installs the plugin; answers land in the shared list _heard in order of arrival.
 * They come only as the player's virtual clock is stepped, so a test calls the activity, runs
 * frames and then reads the list. Tests that need other settings dispose the first plugin, install
 * another and take the activity from the new one.
 */
using System.Text.Json;
using Corvane;
using Corvane.Player;
using Velko;
using Velko.UI;

namespace Integration.Tests;

/// <summary>The desktop plugin behind the Java bridge, on a headless player's virtual clock.</summary>
public sealed class DesktopPluginTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly string _dir = Directory.CreateTempSubdirectory("desktop-plugin-").FullName;
    private readonly List<(string Method, string Message)> _heard = new();
    /// <summary>
    /// Belongs to the plugin installed by the constructor; a test that installs another must not go
    /// on using it.
    /// </summary>
    private readonly JavaObject _activity;
    private DesktopPlugin _plugin;

    /// <summary>Stands where ThirdPartyTool stands and writes down every answer.</summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Set right after the component is added, before any answer can come. WxminiCallBack and
        /// CallVelkoPhotoOrVideo are not named in any call the tests make, so those two must match
        /// the names the plugin uses by itself.
        /// </summary>
        public List<(string, string)>? Heard;
        public void LoginCallBack(string m) => Heard!.Add(("LoginCallBack", m));
        public void LocationCallBack(string m) => Heard!.Add(("LocationCallBack", m));
        public void WxminiCallBack(string m) => Heard!.Add(("WxminiCallBack", m));
        public void FaceIDCallBack(string m) => Heard!.Add(("FaceIDCallBack", m));
        public void CallVelkoPhotoOrVideo(string m) => Heard!.Add(("CallVelkoPhotoOrVideo", m));
    }

    public DesktopPluginTests()
    {
        // The calls below address their answers to this object by its name. The field initialisers
        // have already run, so the player exists before the first object is created.
        new GameObject("GameManager").AddComponent<Receiver>().Heard = _heard;
        _plugin = Install(interactive: false);
        _activity = _plugin.GetCurrentActivity();
    }

    /// <summary>
    /// The pictures folder is the test's own temporary one, so a picker can list only what the test
    /// writes there.
    /// </summary>
    private DesktopPlugin Install(bool interactive, string nextPick = "")
    {
        var settings = new BuildSettings { PicturesFolder = _dir, NextPick = nextPick };
        return DesktopPlugin.Install(_player, settings, interactive);
    }

    /// <summary>
    /// The plugin goes before the player it was installed on, and process-wide state is reset once
    /// both are gone.
    /// </summary>
    public void Dispose()
    {
        _plugin.Dispose();
        _player.Dispose();
        ProcessState.Reset();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Steps 30 frames of 0.02 s, 0.6 s on the virtual clock, and then requires exactly one message
    /// for the method since the test began. A second answer to the same method would make a later
    /// call fail.
    /// </summary>
    private string AnswerOf(string method)
    {
        _player.RunFrames(30, 0.02);
        return Assert.Single(_heard, h => h.Method == method).Message;
    }

    [Fact]
    public void Every_answer_arrives_after_the_delay_on_the_main_thread_with_a_device_like_payload()
    {
        _activity.Call("openWechatLogin", "GameManager", "LoginCallBack");
        // Ten frames are 0.2 s, still short of the delay. AnswerOf adds 0.6 s, so the answer has
        // to come between 0.2 s and 0.8 s after the call.
        _player.RunFrames(10, 0.02);
        Assert.Empty(_heard);
        using JsonDocument login = JsonDocument.Parse(AnswerOf("LoginCallBack"));
        Assert.Equal(0, login.RootElement.GetProperty("errCode").GetInt32());
        Assert.StartsWith(DevLogInCode.Prefix, login.RootElement.GetProperty("code").GetString());

        // Location is refused at the call until InitAfterPrivacy has run. That call brings the
        // location answer by itself; no second RequestLocation follows.
        Assert.Throws<JavaBridgeException>(() => _activity.Call("RequestLocation"));
        _activity.Call("InitAfterPrivacy", "GameManager", "LocationCallBack", "ak");
        using JsonDocument location = JsonDocument.Parse(AnswerOf("LocationCallBack"));
        Assert.Equal("上海市", location.RootElement.GetProperty("city").GetString());
        Assert.True(location.RootElement.GetProperty("latitude").GetDouble() > 0);
        Assert.Contains("人民大道", location.RootElement.GetProperty("address").GetString());

        _activity.Call("WXLaunchMiniProgram", "gh_1", "pages/a", 0);
        Assert.Contains("gh_1", AnswerOf("WxminiCallBack"));
        _activity.Call("openFaceID", "GameManager", "FaceIDCallBack", "1", "2", "3", "4", "5", "6", "7", "8");
        Assert.Equal("0", AnswerOf("FaceIDCallBack"));
        // The share passes by not throwing, while openCamera below must throw at the call itself.
        _activity.Call("WechatShare", 1, "hello");
        Assert.Equal(DesktopPlugin.RadioVersion, JavaBridge.CallStatic("android.os.Build", "getRadioVersion"));
        Assert.Throws<JavaBridgeException>(() => _activity.Call("openCamera"));
    }

    [Fact]
    public void Scripted_answers_and_failures_are_used_in_order_per_method()
    {
        // The first login takes the scripted message and the second the failure. getRadioVersion
        // returns its scripted value directly instead of through the receiver.
        _plugin.Script("openWechatLogin", "{\"errCode\":-2}");
        _plugin.Fail("openWechatLogin", "user cancelled");
        _plugin.Script("getRadioVersion", "M8994F-2.6.42");

        _activity.Call("openWechatLogin", "GameManager", "LoginCallBack");
        // Thrown before any frame has run, while the first answer is still pending. AnswerOf then
        // finds just that one, because the failed call sends no message.
        var e = Assert.Throws<JavaBridgeException>(() => _activity.Call("openWechatLogin", "GameManager", "LoginCallBack"));
        Assert.Equal("{\"errCode\":-2}", AnswerOf("LoginCallBack"));
        Assert.Equal("user cancelled", e.Message);
        Assert.Equal("M8994F-2.6.42", JavaBridge.CallStatic("android.os.Build", "getRadioVersion"));
    }

    [Fact]
    public void A_headless_pick_answers_the_setting_once_then_cancels_and_a_scripted_pick_comes_first()
    {
        _plugin.Dispose();
        _plugin = Install(interactive: false, nextPick: "/pics/a.png");
        _plugin.Script("TakeVideo", "/videos/b.mp4");
        JavaObject activity = _plugin.GetCurrentActivity();

        activity.Call("TakeVideo", "打开相册选择视频");
        activity.Call("TakePhoto", "打开相册选择图片");
        activity.Call("TakePhoto", "打开相册选择图片");
        _player.RunFrames(30, 0.02);

        // TakeVideo uses its scripted answer and leaves the setting alone, the first TakePhoto
        // takes the setting, and the second finds it spent.
        Assert.Equal(["/videos/b.mp4", "/pics/a.png", ""], _heard.Select(h => h.Message));
        Assert.Null(_plugin.Picker);
    }

    [Fact]
    public void The_window_picker_lists_the_folders_images_with_thumbnails_and_reports_the_choice_or_an_empty_cancel()
    {
        _plugin.Dispose();
        _plugin = Install(interactive: true);
        var red = new Texture2D(300, 200);
        // Written b before a, so the sorted list expected below cannot come from the order of
        // writing. The text file and the clip must be missing from a photo pick.
        File.WriteAllBytes(Path.Combine(_dir, "b.png"), red.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(_dir, "a.png"), red.EncodeToPNG());
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "x");
        File.WriteAllBytes(Path.Combine(_dir, "clip.mp4"), [0]);
        JavaObject activity = _plugin.GetCurrentActivity();

        activity.Call("TakePhoto", "打开相册选择图片");
        DesktopMediaPicker picker = Assert.IsType<DesktopMediaPicker>(_plugin.Picker);
        Assert.Equal([Path.Combine(_dir, "a.png"), Path.Combine(_dir, "b.png")], picker.Files);
        Assert.Equal("打开相册选择图片", GameObject.Find("DesktopMediaPicker/Dialog/Title")!.GetComponent<Text>()!.Value);
        Image thumb = GameObject.Find("DesktopMediaPicker/Dialog/Grid/Item0/Thumbnail")!.GetComponent<Image>()!;
        // 300x200 is halved to 150x100, which keeps the 3:2 shape.
        Assert.Equal((150, 100), (thumb.Sprite!.Texture.Width, thumb.Sprite.Texture.Height));

        // Items follow the order of Files, so Item1 is b.png.
        GameObject.Find("DesktopMediaPicker/Dialog/Grid/Item1")!.GetComponent<Button>()!.OnClick.Invoke();
        _player.RunFrames(30, 0.02);
        Assert.Null(_plugin.Picker);

        activity.Call("TakeVideo", "打开相册选择视频");
        Assert.Equal([Path.Combine(_dir, "clip.mp4")], _plugin.Picker!.Files);
        GameObject.Find("DesktopMediaPicker/Dialog/Cancel")!.GetComponent<Button>()!.OnClick.Invoke();
        _player.RunFrames(30, 0.02);

        Assert.Equal([Path.Combine(_dir, "b.png"), ""], _heard.Select(h => h.Message));
    }

    [Fact]
    public void The_window_picker_lists_only_regular_files_and_gives_a_huge_picture_no_thumbnail()
    {
        _plugin.Dispose();
        _plugin = Install(interactive: true);
        // A real 1x1 PNG whose header is rewritten: 8 bytes of signature, 4 of chunk length and 4
        // of chunk type put the width at offset 16 and the height at 20. The file stays tiny while
        // declaring 36 million pixels.
        byte[] huge = new Texture2D(1, 1).EncodeToPNG();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 6000); // IHDR: 6000x6000
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 6000);
        File.WriteAllBytes(Path.Combine(_dir, "a.png"), huge);
        // Three names end in .png without being regular files. Reading the device would never end
        // and opening the pipe would wait for a writer, so the picker has to pass over both
        // without opening them.
        File.CreateSymbolicLink(Path.Combine(_dir, "zero.png"), "/dev/zero");
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(_dir, "fifo.png")).WaitForExit();
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));

        _plugin.GetCurrentActivity().Call("TakePhoto", "打开相册选择图片");

        Assert.Equal([Path.Combine(_dir, "a.png")], _plugin.Picker!.Files);
        Assert.Null(GameObject.Find("DesktopMediaPicker/Dialog/Grid/Item0/Thumbnail")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_deny_setting_refuses_every_permission()
    {
        _plugin.Dispose();
        _plugin = DesktopPlugin.Install(_player, new BuildSettings { DenyPermissions = true }, interactive: false);
        Assert.False(Permission.HasUserAuthorizedPermission("android.permission.CAMERA"));
        // The refusal lives in static state, so Reset lifts it although the plugin is still
        // installed.
        Permission.Reset();
        Assert.True(Permission.HasUserAuthorizedPermission("android.permission.CAMERA"));
    }
}
