/*
 * Exercises the bundle-backed loaders of ResMgr on a small hall bundle built anew for each test.
 * The constructor writes text, templates, images, a sound and a font into a workspace, builds it,
 * starts an asset system on the result and makes that the default before ResMgr runs its first
 * frame. Tests call the loaders directly, some with Lua functions as callbacks, and check the
 * returned asset, the scene objects, the Lua globals or the captured log. AssetSystem.Default is
 * static and outlives a test, so Dispose calls ProcessState.Reset after the player is gone and
 * before the workspace goes.
 */
using Corvane.Tests.Support;
using Tether;
using Velko;
using Velko.Assets;
using Velko.Assets.Tests.Support;
using Velko.UI;

namespace Corvane.Tests.Resources;

public sealed class ResMgrTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LogCapture _log = new();
    private readonly BundleWorkspace _ws = new();
    private readonly ResMgr _res;
    private readonly LuaState _lua = new();

    public ResMgrTests()
    {
        var atlas = new Texture2D(64, 32);
        // The values here are chosen so that tests can see a change. The panel has layer 3 and
        // non-zero offsets, which shows when a load resets them, and the two sprites named dup
        // differ in their rect, which shows which one was picked.
        _ws.Write("HallLua/Main.txt", "-- main")
           .Write("proto/empty.bytes", "")
           .Write("proto/hall.bytes", "\u0008\u0001")
           .Write("ui/panel.prefab.json", """
               { "name": "Panel", "layer": 3,
                 "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [5, 6], "offsetMax": [-7, -8] } } ] }
               """)
           .Write("ui/atlas.sprites.json", """
               { "sprites": [ { "name": "dup", "rect": [0, 0, 16, 16] }, { "name": "x", "rect": [16, 0, 16, 16] },
                              { "name": "dup", "rect": [32, 0, 16, 16] } ] }
               """)
           .Write("ui/card.prefab.json", """
               { "name": "Card", "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/ui/icon.png" } } ] }
               """)
           .Write("ui/red.mat.json", """{ "color": "#FF0000" }""")
           .Write("scenes/Lobby.scene.json", """{ "roots": [ { "name": "LobbyRoot" } ] }""");
        // These files are binary, so they are written straight into the source folder. They must
        // be there before Build runs.
        File.WriteAllBytes(Path.Combine(_ws.Source, "ui", "atlas.png"), atlas.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(_ws.Source, "ui", "icon.png"), new Texture2D(8, 8).EncodeToPNG());
        // None of the text files above lies in this folder, so it has to be created by hand.
        Directory.CreateDirectory(Path.Combine(_ws.Source, "sound"));
        // 4410 frames at 44100 per second last 0.1 seconds, the clip length that the load test
        // expects.
        File.WriteAllBytes(Path.Combine(_ws.Source, "sound", "click.wav"), Wav(frames: 4410, frequency: 44100));
        // Four bytes with no glyph data are enough for the loader to give a font named after the
        // file.
        File.WriteAllBytes(Path.Combine(_ws.Source, "ui", "hall.ttf"), [0, 1, 0, 0]);
        // The order matters: the build reads the finished sources, the system is made from the
        // build, and it becomes the default before any ResMgr call looks up an asset.
        _ws.Build();
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);
        AssetSystem.Default = system;
        _res = new GameObject("ResMgr").AddComponent<ResMgr>();
        _player.RunFrames(1);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
        _player.Dispose();
        ProcessState.Reset();
        _ws.Dispose();
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    private static byte[] Wav(int frames, int frequency)
    {
        var m = new MemoryStream();
        var w = new BinaryWriter(m);
        // The RIFF size counts what follows it: 36 bytes of headers plus two bytes per frame, so
        // 4410 frames give 36 + 8820 = 8856. BinaryWriter writes little-endian, as the format
        // requires.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The fields are chunk size 16, format 1 for PCM, one channel, the sample rate, bytes per
        // second (88200 at 44100 Hz), two bytes per frame and 16 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(frequency); w.Write(frequency * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
        return m.ToArray();
    }

    /// <summary>
    /// Pins how each loader fails, since scripts see either an error or nil. LoadPrefab and
    /// LoadJson throw both for a missing path and for another kind of asset. LoadMaterial and
    /// LoadFont throw for a missing path but give null for the wrong kind. LoadSprite and LoadText
    /// give null in both cases. LoadSubAssets throws for a missing atlas, yet gives null when the
    /// atlas has no sprite of that name.
    /// </summary>
    public static TheoryData<string, Func<ResMgr, object?>, bool> MissingOrWrongKind => new()
    {
        // operation, call, whether it is an error (else it gives nil)
        { "LoadPrefab missing", r => r.LoadPrefab("nothing"), true },
        { "LoadPrefab of text", r => r.LoadPrefab("Main.txt"), true },
        { "LoadPrefabToParent missing", r => r.LoadPrefabToParent("nothing", new GameObject("p")), true },
        { "LoadAssets missing", r => r.LoadAssets("nothing"), true },
        { "LoadMaterial missing", r => r.LoadMaterial("nothing"), true },
        { "LoadMaterial of text", r => r.LoadMaterial("Main.txt"), false },
        { "LoadFont missing", r => r.LoadFont("nothing"), true },
        { "LoadFont of text", r => r.LoadFont("Main.txt"), false },
        { "LoadSprite missing", r => r.LoadSprite("nothing"), false },
        { "LoadSprite of text", r => r.LoadSprite("Main.txt"), false },
        { "LoadAssetTexture missing", r => r.LoadAssetTexture("nothing"), false },
        { "LoadAudioClip missing", r => r.LoadAudioClip("nothing"), false },
        { "LoadSubAssets missing", r => r.LoadSubAssets("nothing", "a"), true },
        { "LoadSubAssets no match", r => r.LoadSubAssets("atlas.png", "none"), false },
        { "LoadJson missing", r => r.LoadJson("nothing"), true },
        { "LoadJson of an image", r => r.LoadJson("icon.png"), true },
        { "LoadText missing", r => r.LoadText("nothing"), false },
        { "LoadText of an image", r => r.LoadText("icon.png"), false },
        { "LoadPb missing", r => r.LoadPb("nothing"), false },
    };

    /// <summary>
    /// The first argument only labels the case in the test report. ThrowsAny accepts any exception
    /// type, so the test fixes that a call fails and not how.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingOrWrongKind))]
    public void A_path_in_no_manifest_or_of_another_kind_gives_nil_or_an_error_per_operation(string _, Func<ResMgr, object?> call, bool isError)
    {
        if (isError)
            Assert.ThrowsAny<Exception>(() => call(_res));
        else
            Assert.Null(call(_res));
    }

    [Fact]
    public void Loads_of_each_kind_give_the_asset()
    {
        Assert.Same(ResMgr.GetInstance(), _res);
        // An asset answers to its file name, and also to its full path as on the next line.
        Assert.Equal("-- main", _res.LoadText("Main.txt"));
        // The text is not JSON, so this also shows that LoadJson hands the content back unparsed.
        Assert.Equal("-- main", _res.LoadJson("Assets/Bundles/Hall/HallLua/Main.txt"));
        // The material's colour has no alpha digits, and alpha comes out as 1.
        Assert.Equal(new Color(1, 0, 0, 1), _res.LoadMaterial("red")!.Color);
        // The width is read through the name with its extension and the height through the name
        // without it; both find the same image.
        Assert.Equal((8, 8), (_res.LoadAssetTexture("icon.png")!.Width, _res.LoadAssetTexture("icon")!.Height));
        Assert.Equal("icon", _res.LoadSprite("icon.png")!.Name);
        Assert.Equal(0.1f, _res.LoadAudioClip("click.wav")!.Length, 3);
        Assert.Equal("hall", _res.LoadFont("hall.ttf")!.Name);
        Assert.Equal((32, 32), (_res.CreateTexture2D(32, 32).Width, _res.CreateTexture2D(32, 32).Height));
    }

    [Fact]
    public void Empty_paths_skip_the_asset_system_for_sprites_and_textures_only()
    {
        Assert.Null(_res.LoadSprite(""));
        Assert.Null(_res.LoadAssetTexture(""));
        // This check has to come before the audio call below, which does log that error. A lookup
        // of the empty path would have left an entry here.
        Assert.DoesNotContain(_log.Of(LogType.Error), l => l.StartsWith("FileNotFoundException"));

        Assert.Null(_res.LoadAudioClip(""));
        // The entry ends in a space because the path that follows the exception name is empty.
        Assert.Contains("FileNotFoundException ", _log.Of(LogType.Error));
    }

    [Fact]
    public void LoadPrefab_with_only_a_path_keeps_the_instantiation_name_and_the_template_layer()
    {
        Transform t = _res.LoadPrefab("panel");

        // The name comes from the template's own "Panel", not from the path "panel", with the
        // suffix that instantiation adds.
        Assert.Equal("Panel(Clone)", t.GameObject.Name);
        Assert.Equal(3, t.GameObject.Layer);
        Assert.Null(t.Parent);
        // Without a parent the template's offsets stay as written; the overload that takes a
        // parent clears them.
        Assert.Equal(new Vector2(5, 6), ((RectTransform)t).OffsetMin);
    }

    /// <summary>
    /// An empty name and layer 0 mean "leave as it is": the first case keeps Panel(Clone) and the
    /// template's layer 3, while the second overrides both.
    /// </summary>
    [Theory]
    [InlineData("", 0, "Panel(Clone)", 3)]
    [InlineData("Named", 7, "Named", 7)]
    public void LoadPrefab_under_a_parent_resets_scale_position_and_layout_offsets(string nodeName, int layer, string name, int expectedLayer)
    {
        var parent = new GameObject("parent");
        // The parent is moved and scaled so that the reset shows. An instance that kept its world
        // placement would end up with a local scale of 0.5 and a non-zero position.
        parent.Transform.LocalPosition = new Vector3(100, 50, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var rect = (RectTransform)_res.LoadPrefab("panel", parent.Transform, nodeName, layer);

        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal((name, expectedLayer), (rect.GameObject.Name, rect.GameObject.Layer));
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(Vector3.Zero, rect.LocalPosition);
        // The template's offsets (5, 6) and (-7, -8) are cleared, so with anchors from 0 to 1 the
        // panel fills its parent exactly.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.OffsetMin, rect.OffsetMax));
    }

    [Fact]
    public void LoadPrefabToParent_places_the_instance_without_renaming()
    {
        var parent = new GameObject("parent");
        GameObject go = _res.LoadPrefabToParent("panel", parent);

        Assert.Same(parent.Transform, go.Transform.Parent);
        // This call takes no name, so the suffix from instantiation remains.
        Assert.Equal("Panel(Clone)", go.Name);
        Assert.Equal((Vector3.One, Vector3.Zero), (go.Transform.LocalScale, go.Transform.LocalPosition));
    }

    [Fact]
    public void LoadPrefabAsync_names_the_instance_always_and_calls_back_only_when_asked()
    {
        _lua.DoString("function got(node) calls = (calls or 0) + 1; last = node end");
        // The baseline for counting new roots, since the ResMgr object is already one.
        int before = _player.AllRoots().Count();

        // A null name gives an instance named "", unlike the synchronous load, where an empty name
        // keeps Panel(Clone).
        _res.LoadPrefabAsync("panel", null, null);
        _res.LoadPrefabAsync("panel", _lua.GetFunction("got"), "Async");
        _res.LoadPrefabAsync("nothing", _lua.GetFunction("got"), "Never");
        // Three loads were started but two roots are awaited, because the missing path creates no
        // instance.
        _player.PumpUntil(() => _player.AllRoots().Count() >= before + 2, "the two new roots", frameSeconds: null);

        Assert.Contains(_player.AllRoots(), g => g.Name == "");
        Assert.Contains(_player.AllRoots(), g => g.Name == "Async");
        // One call in total: the first load passed no callback, and the failed one does not use
        // the callback it was given.
        Assert.Equal([1d], _lua.DoString("return calls"));
        Assert.Contains("FileNotFoundException nothing", _log.Of(LogType.Error));
    }

    [Fact]
    public void PreloadAsync_loads_a_template_without_instantiating_it_and_answers_whether_it_loaded()
    {
        _lua.DoString("answers = ''; function got(loaded) answers = answers .. tostring(loaded) .. ' ' end");
        int roots = _player.AllRoots().Count();
        var renderer = (HeadlessRenderBackend)_player.Renderer;

        _res.PreloadAsync("card", _lua.GetFunction("got"));
        _res.PreloadAsync("nothing", _lua.GetFunction("got"));
        _player.PumpUntil(() => AssetSystem.Default.IsLoaded("card"), "the preloaded template", frameSeconds: null);
        // The wait ends as soon as the template counts as loaded; one more frame lets its callback
        // run.
        _player.RunFrames(1);

        // The path in no manifest answers at once, the template once it has loaded.
        Assert.Equal(["false true "], _lua.DoString("return answers"));
        // The number of roots is unchanged, so the template was loaded without putting an instance
        // in the scene.
        Assert.Equal(roots, _player.AllRoots().Count());
        Texture2D icon = _res.LoadSprite("icon.png")!.Texture;
        // The icon used by the card is already prepared in the renderer, although no card has been
        // instantiated yet.
        Assert.True(renderer.Prepared.ContainsKey(icon));
        // A later load takes the loaded template: the instance draws with the same texture.
        Assert.Same(icon, _res.LoadPrefab("card").GetComponent<Image>()!.Sprite!.Texture);
    }

    [Fact]
    public void LoadSubAssets_returns_the_first_sprite_with_the_name()
    {
        // The atlas has two sprites named dup, at x 0 and x 32. The first in file order wins, so
        // the rect starts at 0.
        Sprite dup = _res.LoadSubAssets("atlas.png", "dup")!;
        Assert.Equal(new Rect(0, 0, 16, 16), dup.Rect);
        Assert.Equal(new Rect(16, 0, 16, 16), _res.LoadSubAssets("atlas.png", "x")!.Rect);
        // Names are compared with their case, so DUP matches neither sprite.
        Assert.Null(_res.LoadSubAssets("atlas.png", "DUP"));
    }

    [Fact]
    public void LoadPb_logs_name_and_size_and_gives_the_bytes_even_when_empty()
    {
        // An empty file gives an empty array, which lets a caller tell it from a missing one, for
        // which LoadPb returns null.
        Assert.Empty(_res.LoadPb("empty.bytes")!);
        Assert.Contains("load pb:empty.bytes size:0", _log.Of(LogType.Log));
        Assert.Equal(new byte[] { 8, 1 }, _res.LoadPb("Assets/Bundles/Hall/proto/hall.bytes")!);
        // The log line repeats the path as the caller gave it, here the full one, and the size in
        // bytes.
        Assert.Contains("load pb:Assets/Bundles/Hall/proto/hall.bytes size:2", _log.Of(LogType.Log));
    }

    [Fact]
    public void LoadScene_of_a_missing_path_warns_and_never_calls_back()
    {
        _lua.DoString("function loaded(h) scenes = (scenes or 0) + 1 end");

        _res.LoadScene("Nowhere", _lua.GetFunction("loaded"));
        _res.LoadScene("", _lua.GetFunction("loaded"));
        // Gives a wrongly scheduled load the frames in which it would call back.
        _player.RunFrames(2);

        Assert.Contains("Nowhere 场景不存在", _log.Of(LogType.Warning));
        // With an empty path the message starts at its space.
        Assert.Contains(" 场景不存在", _log.Of(LogType.Warning));
        // The counter is still nil, so the callback did not run for either path.
        Assert.Equal([null], _lua.DoString("return scenes"));
    }

    [Fact]
    public void LoadScene_loads_single_by_default_and_calls_back_with_the_handle()
    {
        _lua.DoString("function loaded(h) scenes = (scenes or 0) + 1 end");
        // Remembered so that the end of the test can show that this scene was unloaded.
        string start = _res.GetCurSceneName();

        _res.LoadScene("Lobby", _lua.GetFunction("loaded"));
        // The call only schedules the load; the scene counts as loaded after the next frame.
        Assert.False(_res.GetSceneByLoad("Lobby"));
        _player.RunFrames(1);

        Assert.True(_res.GetSceneByLoad("Lobby"));
        Assert.Equal("Lobby", _res.GetCurSceneName());
        // The scene that was current before is no longer loaded, which is what sets a single load
        // apart from an additive one.
        Assert.False(_res.GetSceneByLoad(start));
        Assert.Equal([1d], _lua.DoString("return scenes"));
    }
}
