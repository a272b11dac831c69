using Corvane.Tests.Script;
using Corvane.Tests.Support;
using Tether;
using Velko;

namespace Corvane.Tests.Platform;

public sealed class ThirdPartyToolTests : ScriptHostFixture
{
    private readonly RecordingJavaBridge _bridge = new();
    private readonly ThirdPartyTool _tool;
    private readonly LuaManager _lua;

    /// <summary>
    /// The order matters: the bridge is installed before the tool exists, Main.txt is written
    /// before Lua starts so that Got and Recorder are defined, and the tool becomes a Lua global
    /// once the state exists.
    /// </summary>
    public ThirdPartyToolTests()
    {
        JavaBridge.Install(_bridge);
        _tool = Host.AddComponent<ThirdPartyTool>();
        // select('#', ...) counts trailing nils too, so a callback called with nothing ("second
        // 0") differs from one called with nil. One text argument is noted as "login 1
        // string:code".
        WriteHall("Main.txt", """
            Got = {}
            function Main() end
            -- Records how many arguments arrived, their types and values.
            function Recorder(name)
              return function(...)
                local n = select('#', ...)
                local parts = { name, tostring(n) }
                for i = 1, n do
                  local v = select(i, ...)
                  table.insert(parts, type(v) .. ":" .. tostring(v))
                end
                table.insert(Got, table.concat(parts, " "))
              end
            end
            """);
        _lua = StartLua();
        _lua.InitStart();
        _lua.State!.SetGlobal("tool", _tool);
    }

    private void Run(string code) => _lua.State!.DoString(code);

    /// <summary>
    /// An empty Got joins to an empty string, and RemoveEmptyEntries turns that into an empty array
    /// instead of one blank entry. Recorded text must not contain a newline, or it would be split.
    /// </summary>
    private string[] Got() => ((string)_lua.State!.DoString("return table.concat(Got, '\\n')")[0]!)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Plays the part of the native side: posts the message to the named method, then advances one
    /// frame before the caller looks at the result.
    /// </summary>
    private void Answer(string method, string message)
    {
        NativeMessages.Post("GameManager", method, message);
        Player.Step(0.02);
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    /// <summary>
    /// A call is written as its method and arguments joined by '|', with integers marked "int:".
    /// Lua functions do not cross to Java; where a reply is expected, the object name and the
    /// method to call back are passed instead. A null row expects no Java call at all.
    /// </summary>
    [Theory]
    [InlineData("tool:WeChatLogin('wx123', Recorder('f'))", "openWechatLogin|GameManager|LoginCallBack")]
    [InlineData("tool:WechatShare(2, 'hello')", "WechatShare|int:2|hello")]
    [InlineData("tool:InitializeAfterPrivacy('ak-9')", "InitAfterPrivacy|GameManager|LocationCallBack|ak-9")]
    [InlineData("tool:RequestBaiduLocation()", "RequestLocation")]
    [InlineData("tool:LaunchWxMiniProgram('gh_1', 'pages/index', 0, Recorder('f'))", "WXLaunchMiniProgram|gh_1|pages/index|int:0")]
    [InlineData("tool:StartPhoto(Recorder('f'))", "TakePhoto|打开相册选择图片")]
    [InlineData("tool:StartVideo(Recorder('f'))", "TakeVideo|打开相册选择视频")]
    [InlineData("tool:InitFaceID('a','b','c','d','e','f','g','h', Recorder('f'))", "openFaceID|GameManager|FaceIDCallBack|a|b|c|d|e|f|g|h")]
    [InlineData("tool:isSimulator()", "android.os.Build.getRadioVersion")]
    [InlineData("tool:StartCamera(Recorder('f')); tool:SetLocationCallBack(Recorder('g')); tool:OpenPhonePermission()", null)]
    public void Each_operation_makes_its_one_Java_call_with_the_arguments_in_order(string script, string? call)
    {
        Run(script);
        // Comparing the whole list also catches an extra or repeated call.
        Assert.Equal(call is null ? [] : [call], _bridge.Calls);
    }

    /// <summary>
    /// The payload mixes quotes, a hex-like number and a non-ASCII letter, so any parsing or
    /// re-encoding on the way to Lua would show. Rows with a null prefix make no claim about a log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("tool:WeChatLogin('wx', Recorder('login'))", "LoginCallBack", "登录回调:      ")]
    [InlineData("tool:SetLocationCallBack(Recorder('login'))", "LocationCallBack", null)]
    [InlineData("tool:InitializeAfterPrivacy('ak'); tool:SetLocationCallBack(Recorder('login'))", "LocationCallBack", null)]
    [InlineData("tool:LaunchWxMiniProgram('n', 'p', 1, Recorder('login'))", "WxminiCallBack", "微信小程序回调:      ")]
    [InlineData("tool:InitFaceID('1','2','3','4','5','6','7','8', Recorder('login'))", "FaceIDCallBack", "人脸识别回调:      ")]
    public void A_native_message_writes_its_line_and_reaches_the_stored_callback_unchanged(string request, string method, string? linePrefix)
    {
        Run(request);
        Answer(method, "{\"code\":\"0x1 ü\"}");

        Assert.Equal(["login 1 string:{\"code\":\"0x1 ü\"}"], Got());
        if (linePrefix is not null)
            Assert.Contains(linePrefix + "{\"code\":\"0x1 ü\"}", Lines(LogType.Log));
    }

    [Fact]
    public void A_second_request_replaces_the_callback_and_an_empty_slot_calls_nothing()
    {
        // No login callback is stored yet, so this message is logged and goes no further.
        Answer("LoginCallBack", "early");
        Run("tool:StartPhoto(Recorder('first')); tool:StartPhoto(Recorder('second'))");
        Run("tool:WeChatLogin('a', Recorder('login1')); tool:WeChatLogin('a', Recorder('login2'))");
        Answer("LoginCallBack", "code");
        // The empty path names no file, so the photo callback runs with zero arguments. Login and
        // photo callbacks are held apart: storing one does not displace the other.
        Answer("CallVelkoPhotoOrVideo", "");

        Assert.Equal(["login2 1 string:code", "second 0"], Got());
        Assert.Contains("登录回调:      early", Lines());
    }

    /// <summary>
    /// Login, sharing and face verification catch the bridge error and log it. Face verification
    /// also passes the string "1001" to its callback, while the login callback hears nothing. The
    /// location request lets the error through, so pcall is needed to keep it from ending the
    /// script.
    /// </summary>
    [Fact]
    public void A_failing_bridge_writes_the_failure_lines_answers_face_verification_with_1001_and_lets_the_rest_fail_in_the_script()
    {
        _bridge.Failure = "activity gone";
        Run("tool:WeChatLogin('wx', Recorder('login'))");
        Run("tool:WechatShare(1, 'm')");
        Run("tool:InitFaceID('1','2','3','4','5','6','7','8', Recorder('face'))");
        object?[] location = _lua.State!.DoString("return pcall(function() tool:RequestBaiduLocation() end)");

        string[] info = Lines(LogType.Log);
        Assert.Contains("微信登陆授权异常：activity gone", info);
        Assert.Contains("微信分享异常：activity gone", info);
        Assert.Contains("人脸识别授权异常：activity gone", info);
        Assert.True(Array.IndexOf(info, "微信登陆授权") < Array.IndexOf(info, "微信登陆授权异常：activity gone"));
        Assert.Equal(["face 1 string:1001"], Got());
        Assert.Equal(false, location[0]);
        Assert.Contains("activity gone", (string)location[1]!);
    }

    [Fact]
    public void A_picked_file_that_exists_reaches_the_script_as_a_byte_string_and_its_path_without_permissions()
    {
        string file = Path.Combine(Root, "photo.jpg");
        // 0xFF and the embedded 0x00 would be lost or altered if the bytes were treated as text.
        // Length 4, first byte 255 and third byte 0 show that they arrive intact.
        File.WriteAllBytes(file, [0xFF, 0xD8, 0x00, 0x41]);
        Run("tool:StartPhoto(function(bytes, path) Got[1] = type(bytes) .. ' ' .. #bytes .. ' ' .. bytes:byte(1) .. ' ' .. bytes:byte(3) .. ' ' .. path end)");

        Answer("CallVelkoPhotoOrVideo", file);

        Assert.Equal(["string 4 255 0 " + file], Got());
        // Permissions are requested when the file is not found, so a readable file must leave the
        // list empty.
        Assert.Empty(Permission.Requests);
        Assert.Equal(["初始路径 " + file, "加载路径 " + file], Lines().Where(l => l.Contains("路径 ")));
    }

    [Theory]
    [InlineData("/no/such/picture.jpg")]
    [InlineData("")]
    public void A_missing_file_asks_for_the_three_permissions_tries_the_file_url_and_calls_back_with_nothing(string path)
    {
        Run("tool:StartCamera(Recorder('pick'))");

        Answer("CallVelkoPhotoOrVideo", path);

        Assert.Equal(["android.permission.CAMERA", "android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.READ_EXTERNAL_STORAGE"],
            Permission.Requests);
        Assert.Equal(["初始路径 " + path, "组装路径 file://" + path], Lines().Where(l => l.Contains("路径 ")));
        Assert.Contains("文件不存在", Lines(LogType.Error));
        Assert.Equal(["pick 0"], Got());
    }

    [Theory]
    [InlineData("a FIFO", "is not a regular file")]
    [InlineData("a link to /dev/zero", "is not a regular file")]
    [InlineData("a file over the bound", "over the bound of 67108864")]
    public void A_picked_path_that_is_no_regular_file_or_too_long_answers_as_a_missing_file_with_the_reason(string what, string reason)
    {
        string path = Path.Combine(Root, "picked.jpg");
        switch (what)
        {
            case "a FIFO":
                System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (FileStream sparse = File.Create(path))
                    sparse.SetLength(ThirdPartyTool.MaxPickedFileBytes + 1);
                break;
        }
        Run("tool:StartPhoto(Recorder('pick'))");

        Answer("CallVelkoPhotoOrVideo", path);

        Assert.Contains(Lines(LogType.Error), l => l.StartsWith("the picked file cannot be used: ", StringComparison.Ordinal) && l.Contains(reason));
        Assert.Contains("文件不存在", Lines(LogType.Error));
        Assert.Equal(["pick 0"], Got());
    }

    [Fact]
    public void The_desktop_substitute_reads_the_numbered_test_file_and_the_video_for_index_4_and_passes_the_bytes_only()
    {
        string previous = Environment.CurrentDirectory;
        // The current directory belongs to the whole process, so it is put back in finally even
        // when the script throws.
        Environment.CurrentDirectory = Root;
        try
        {
            // On Linux the drive-letter path is a plain relative file name.
            File.WriteAllBytes(@"D:\test\test2.jpg", [1, 2, 3]);
            Run("tool:CallVelkoPhotoOrVideoForWindos(2, Recorder('two'))");
            // Index 4 selects a1.avi, which was not created, so this callback gets zero arguments.
            // Index 2 gets the bytes without a path, unlike a picked photo.
            Run("tool:CallVelkoPhotoOrVideoForWindos(4, Recorder('four'))");
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }

        Assert.Equal(["two 1 string:\u0001\u0002\u0003", "four 0"], Got());
        Assert.Contains(@"初始路径 D:\test\test2.jpg", Lines());
        Assert.Contains(@"初始路径 D:\test\a1.avi", Lines());
    }

    /// <summary>
    /// One suspicious sign is enough for true: an empty radio version, a zero device or vendor id,
    /// or a processor type beginning with x86 in either case. A null radio version does not count
    /// as empty, and x86 later in the name ("amd x86") does not match.
    /// </summary>
    [Theory]
    [InlineData("radio-1.0", 1, 1, "ARMv8 Processor rev 4", false)]
    [InlineData("radio-1.0", 1, 1, "X86_64 Intel", true)]
    [InlineData("radio-1.0", 1, 1, "x86", true)]
    [InlineData("", 1, 1, "ARMv8", true)]
    [InlineData(null, 1, 1, "ARMv8", false)]
    [InlineData("radio-1.0", 0, 1, "ARMv8", true)]
    [InlineData("radio-1.0", 1, 0, "ARMv8", true)]
    [InlineData("radio-1.0", 1, 1, "amd x86", false)]
    public void isSimulator_follows_the_radio_version_the_graphics_ids_and_the_processor_type(string? radio, int deviceId, int vendorId, string processor, bool expected)
    {
        _bridge.StaticAnswer = radio;
        SystemInfo.SetGraphicsDevice("gpu", "vendor", "1", deviceId: deviceId, vendorId: vendorId);
        SystemInfo.SetMachine(processorType: processor);

        Assert.Equal(expected, _tool.isSimulator());
        // Joining null to a string adds nothing, so for the null row the expected line ends after
        // the colon and space.
        Assert.Contains("radioVersion: " + radio, Lines());
    }

    [Fact]
    public void Scripts_see_the_device_classes_and_enumerations_under_their_own_names()
    {
        // Numbers and enumeration members reach C# from Lua as doubles, hence 30.0 and 2.0. The
        // measured performance level depends on the machine, so the script just tests that it is
        // not nil.
        object?[] r = _lua.State!.DoString("""
            return AppInfo.ConvertThirdParty2UserType(1), AppInfo.GetDeviceType(), DevicePerformanceLevel.High,
              QualityLevel.Mid, DevicePerformanceUtil.GetDevicePerformanceLevel() ~= nil,
              AppInfo.USER_MODE_TYPE.USER_TYPE_GUEST, AppInfo.THIRD_PARTY_TYPE.BaiduMobAds
            """);
        Assert.Equal([30.0, 3.0], r[..2]);
        Assert.Equal(true, r[4]);
        Assert.Equal([2.0, 1.0, 10.0, 38.0], new[] { r[2], r[3], r[5], r[6] });
    }
}
