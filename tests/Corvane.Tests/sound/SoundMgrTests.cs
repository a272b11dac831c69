using Corvane.Tests.Script;
using Tether;
using Velko;

namespace Corvane.Tests.Sound;

/// <summary>The sound manager on the null backend: scripts drive it, the virtual clock ends the sounds.</summary>
public sealed class SoundMgrTests : ScriptHostFixture
{
    private const string Dir = "Assets/Bundles/Hall/Sounds/";
    /// <summary>
    /// The start of the warning for a missing clip; the path follows directly, so the trailing
    /// spaces belong to the comparison.
    /// </summary>
    private const string Missing = "音频在Resource中不存在,请检查音频资源--path   ";
    private readonly LuaState _lua;
    private readonly SoundMgr _sound;

    public SoundMgrTests()
    {
        WriteAsset(Dir + "one.wav", Clip(1.0f));
        WriteAsset(Dir + "half.wav", Clip(0.5f));
        WriteAsset(Dir + "two.wav", Clip(2.0f));
        WriteHall("Main.txt", """
            Seen = {}
            function Main() end
            function Mark(name) return function() table.insert(Seen, name) end end
            S = SoundMgr.GetInstance()
            """);
        // Comes before the VM starts, because the last line of Main.txt fetches the instance while
        // that script is loading.
        _sound = new GameObject("SoundMgr").AddComponent<SoundMgr>();
        Player.Step(0.02);
        LuaManager manager = StartLua();
        manager.InitStart();
        _lua = manager.State!;
    }

    /// <summary>A silent mono clip of <paramref name="seconds"/>, as a WAV file.</summary>
    private static byte[] Clip(float seconds) => AudioClip.Create("c", (int)(8000 * seconds), 1, 8000).ToWav();

    /// <summary>
    /// Gives the chunk's first result, or null when it returns nothing.
    /// </summary>
    private object? Lua(string code) => _lua.DoString(code) is { Length: > 0 } r ? r[0] : null;

    private string Seen() => (string)Lua("return table.concat(Seen, ',')")!;

    /// <summary>
    /// 50 frames make a second, so 0.6 s is 30 frames. Rounding keeps a product just below a whole
    /// number from losing a frame in the cast.
    /// </summary>
    private void Seconds(double s) => Player.RunFrames((int)Math.Round(s * 50), 0.02);

    [Fact]
    public void Scripts_reach_the_manager_through_its_operations_not_its_static_field()
    {
        Assert.Same(_sound, Lua("return SoundMgr.GetInstance()"));
        Assert.Null(Lua("return SoundMgr.Instance"));
    }

    [Fact]
    public void The_pool_grows_by_one_source_per_overlap_reuses_idle_ones_and_keeps_at_most_40()
    {
        Lua($"S:PlaySound('{Dir}half.wav')");
        Assert.Single(_sound.usedSoundAudioSourceList);
        AudioSource first = _sound.usedSoundAudioSourceList[0];
        Seconds(0.6);
        Assert.Equal([first], _sound.unusedSoundAudioSourceList);

        Lua($"S:PlaySound('{Dir}one.wav')");
        Assert.Same(first, _sound.usedSoundAudioSourceList.Single()); // reused, not a new source
        Seconds(1.1);

        // 41 at once: the half-second ones end first and fill the idle list; the last to end is destroyed.
        Lua($"for i = 1, 40 do S:PlaySound('{Dir}half.wav') end");
        AudioSource last = (AudioSource)Lua($"return S:PlaySound('{Dir}one.wav')")!;
        // The one idle source is taken again and 40 new ones are added.
        Assert.Equal(41, _sound.usedSoundAudioSourceList.Count);
        Assert.Equal(41, _sound.GetComponents<AudioSource>().Length - 1); // one is the music's
        Seconds(1.1);

        Assert.Empty(_sound.usedSoundAudioSourceList);
        Assert.Equal(40, _sound.unusedSoundAudioSourceList.Count);
        Assert.DoesNotContain(last, _sound.unusedSoundAudioSourceList);
        Assert.False(last.IsAlive);
        // The 40 idle sources and the music's; while all were playing there were 42.
        Assert.Equal(41, _sound.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void Callbacks_run_when_the_sound_ends_and_a_stop_lets_the_pass_finish_first()
    {
        Lua($"""
            A = S:PlaySound('{Dir}one.wav', Mark('one ended'))
            L = S:PlayLoopSound('{Dir}half.wav', Mark('loop ended'))
            """);
        Seconds(0.5);
        // Half way through the clip: the stop does not cut it off, so at 0.9 s nothing has been
        // called, and at 1.1 s both callbacks have run in the order they were given.
        Lua("S:StopSound(A, Mark('stop of one'))");
        Seconds(0.4);
        Assert.Equal("", Seen());
        Seconds(0.2);
        Assert.Equal("one ended,stop of one", Seen()); // both end watches of the one-shot

        Seconds(2.0);
        Assert.True(((AudioSource)Lua("return L")!).IsPlaying); // looping never ends by itself
        // At 3.1 s the loop is inside the pass that ends at 3.5 s; the 0.6 s below reach past
        // that, and then both the play's callback and the stop's run.
        Lua("S:StopLoopSound(L, Mark('stop of loop'))");
        Seconds(0.6);
        Assert.Equal("one ended,stop of one,loop ended,stop of loop", Seen());
        Assert.Equal(2, _sound.unusedSoundAudioSourceList.Count);
        Assert.Empty(_sound.usedSoundAudioSourceList);

        // Stopping nil is accepted and does not run the callback.
        Lua("S:StopSound(nil, Mark('never'))");
        // A source the script kept after the pool destroyed it: every stop does nothing.
        var gone = _sound.GameObject.AddComponent<AudioSource>();
        _lua.SetGlobal("Gone", gone);
        EngineObject.DestroyImmediate(gone);
        Lua("S:StopSound(Gone, Mark('never')) S:StopLoopSound(Gone, Mark('never')) S:StopBackMusic(Gone, Mark('never'))");
        Seconds(0.1);
        Assert.DoesNotContain("never", Seen());
    }

    [Fact]
    public void Music_replaces_music_at_once_and_only_a_single_pass_calls_back_after_the_clip_length()
    {
        Lua($"M = S:PlayBackMusic('{Dir}one.wav', Mark('looping'))");
        AudioSource music = _sound.musicAudioSource;
        Assert.Same(music, Lua("return M"));
        Assert.True(music.Loop);
        // Three times the clip's length, and the callback given to looping music has still not
        // run, as the empty Seen further down confirms.
        Seconds(3.0);
        Assert.True(music.IsPlaying);

        // The third argument turns looping off. The same source takes the new clip at once and
        // starts it from 0.
        Lua($"S:PlayBackMusic('{Dir}two.wav', Mark('two once'), false)");
        Assert.Equal("two", music.Clip!.Name);
        Assert.Equal(0f, music.Time);
        Seconds(0.5);
        Lua($"S:PlayBackMusic('{Dir}half.wav')"); // replaced meanwhile: the callback still comes at 2 s
        // 1.9 s after the two-second clip began, so its callback is not due yet; the 0.2 s that
        // follow bring it.
        Seconds(1.4);
        Assert.Equal("", Seen());
        Seconds(0.2);
        Assert.Equal("two once", Seen());
        Assert.True(music.IsPlaying); // the half-second clip loops

        // M still works here because all music plays on one source, and that source can start
        // again after the stop.
        Lua("S:StopBackMusic(M, Mark('music stopped'))");
        Seconds(0.6);
        Assert.Equal("two once,music stopped", Seen());
        Assert.DoesNotContain(music, _sound.unusedSoundAudioSourceList); // the music source stays the music's
        Lua($"S:PlayBackMusic('{Dir}one.wav')");
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Sound_volume_reaches_new_idle_and_playing_sources_and_overrides_a_volume_given_to_a_play()
    {
        Lua($"Quiet = S:PlaySound('{Dir}half.wav', nil, 0.5)");
        Lua($"Plain = S:PlaySound('{Dir}two.wav')");
        Lua($"Odd = S:PlaySound('{Dir}two.wav', nil, -0.25)");
        // Compared to three decimals, since the float volume reaches Lua as a double.
        Assert.Equal(0.5, (double)Lua("return Quiet.Volume")!, 3);
        Assert.Equal(1.0, (double)Lua("return Plain.Volume")!, 3);
        Assert.Equal(0.0, (double)Lua("return Odd.Volume")!, 3); // any value but -1 is set (the source clamps it)
        // One source is idle and two are playing now, so the change of volume below is checked on
        // both lists.
        Seconds(0.6); // Quiet is idle again

        // The music volume comes first, then the sound volume. It also overwrites the volumes
        // given to the single plays above.
        Lua("S:SetVolume(0.3, 0.2)");
        Assert.Equal(0.2f, _sound.GetSoundVolume());
        Assert.Equal(0.3f, _sound.GetMusicVolume());
        Assert.All(_sound.unusedSoundAudioSourceList.Concat(_sound.usedSoundAudioSourceList), s => Assert.Equal(0.2f, s.Volume));

        Lua($"New = S:PlaySound('{Dir}one.wav')");
        Assert.Equal(0.2, (double)Lua("return New.Volume")!, 3);
        // Music started later takes the stored 0.3, while SetBackMusicVolume below changes the
        // source that is already playing.
        Lua($"S:PlayBackMusic('{Dir}one.wav')");
        Assert.Equal(0.3f, _sound.musicAudioSource.Volume);
        Lua("S:SetBackMusicVolume(0.7)");
        Assert.Equal(0.7f, _sound.musicAudioSource.Volume);
    }

    [Fact]
    public void A_missing_clip_warns_every_time_plays_nothing_and_a_loop_of_it_fails()
    {
        Lua("Src = S:PlaySound('Assets/none.wav', Mark('never'))");
        Lua("S:PlayBackMusic('Assets/none.wav')");
        Lua("S:Play3dSound('Assets/none.wav', Vector3.New(1, 0, 0))");
        // A loop of a missing clip raises an error, where the three calls above just warn and
        // return.
        var error = Assert.Throws<LuaException>(() => Lua("S:PlayLoopSound('Assets/none.wav')"));
        Seconds(1.0);

        // Four calls give four warnings: a failed load is not remembered, and the clip cache stays
        // empty.
        Assert.Equal(Enumerable.Repeat(Missing + "Assets/none.wav", 4), Lines(LogType.Warning));
        Assert.Contains("Assets/none.wav", error.Message);
        // PlaySound still returned a source, but one that is not playing and that is not kept in
        // the list of used ones.
        Assert.False(((AudioSource)Lua("return Src")!).IsPlaying);
        Assert.Null(_sound.musicAudioSource.Clip);
        Assert.Equal("", Seen());
        Assert.Empty(_sound.usedSoundAudioSourceList);
        Assert.Empty(_sound.audioClipDict);
    }

    [Theory]
    [InlineData("S:PlaySound('Assets/Bundles/Hall/Sounds/one.wav')", "SoundMgrErrCCannot start a frame task")]
    [InlineData("S:StopSound(A)", "SoundMgrErr4Cannot start a frame task")]
    [InlineData("S:StopLoopSound(A)", "SoundMgrErr4Cannot start a frame task")]
    public void Errors_reach_the_script_as_the_code_followed_by_the_cause(string call, string message)
    {
        // Started while the object is still active, so that the two stop cases have a valid source
        // to act on.
        Lua($"A = S:PlaySound('{Dir}one.wav')");
        _sound.GameObject.SetActive(false); // frame tasks cannot start on an inactive object

        var error = Assert.Throws<LuaException>(() => Lua(call));

        // The code and the cause must stand next to each other, with no separator.
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_clip_is_loaded_once_per_path_and_one_shots_at_a_point_bypass_the_pool()
    {
        // Three plays of one path leave one cached clip, which both pooled sources share.
        // Play3dSound puts its sound on an object of its own, so two sources are in use, not
        // three.
        Lua($"S:PlaySound('{Dir}one.wav') S:PlaySound('{Dir}one.wav') S:Play3dSound('{Dir}one.wav', Vector3.New(0, 0, 5))");
        Assert.Single(_sound.audioClipDict);
        Assert.Same(_sound.audioClipDict[Dir + "one.wav"], _sound.usedSoundAudioSourceList[0].Clip);
        Assert.Same(_sound.usedSoundAudioSourceList[0].Clip, _sound.usedSoundAudioSourceList[1].Clip);
        Assert.Equal(2, _sound.usedSoundAudioSourceList.Count);
        Assert.NotNull(GameObject.Find("One shot audio"));
    }
}
