using System.Collections;
using Tether;
using Velko;

namespace Corvane;

/// <summary>
/// The hall's background music and sound effects. Music has one source of its own; effects play on
/// a pool of sources on this component's object, taken from the idle list and given back when they
/// end. Clips come through <see cref="ResMgr"/> and are kept by path. Every play and stop takes a
/// script callback that is called once the sound has ended. Volumes live in memory only.
/// Lives on a scene object of the start scene; main thread.
/// </summary>
public class SoundMgr : Behaviour
{
    /// <summary>The singleton; set on the component's first frame. Scripts reach it through <see cref="GetInstance"/>.</summary>
    [LuaHidden]
    public static SoundMgr? Instance;

    /// <summary>The one source of the background music.</summary>
    [LuaHidden]
    public AudioSource musicAudioSource = null!;

    /// <summary>Idle sound sources, the longest idle first.</summary>
    [LuaHidden]
    public List<AudioSource> unusedSoundAudioSourceList = null!;

    /// <summary>Sound sources handed out and not given back yet.</summary>
    [LuaHidden]
    public List<AudioSource> usedSoundAudioSourceList = null!;

    /// <summary>Clips loaded so far, by asset path; never emptied.</summary>
    [LuaHidden]
    public Dictionary<string, AudioClip> audioClipDict = null!;

    [LuaHidden]
    public float musicVolume = 1f;

    [LuaHidden]
    public float soundVolume = 1f;

    /// <summary>The most idle sources kept; one handed back beyond that is destroyed.</summary>
    [LuaHidden]
    public int poolCount = 40;

    /// <summary>Sources waiting to fall silent, in the order their watches began.</summary>
    private readonly List<EndWatch> _watches = new();

    /// <summary>The idle list as a set: the give-back's membership test stays cheap with many idle sources.</summary>
    private readonly HashSet<AudioSource> _idle = new();

    private Coroutine? _watcher;

    private readonly record struct EndWatch(AudioSource Source, LuaFunction? Func, int Frame);

    /// <summary>The singleton, or null before the component's first frame.</summary>
    public static SoundMgr? GetInstance() => Instance;

    /// <summary>Told of every clip that starts playing (asset path, volume, loop): script tests list them.</summary>
    internal static Action<PlayedSound>? Played { get; set; }

    /// <summary>Publishes the singleton, adds the music source, starts the pool and clip map empty. Main thread.</summary>
    protected override void Start()
    {
        Instance = this;
        musicAudioSource = GameObject.AddComponent<AudioSource>();
        musicAudioSource.PlayOnAwake = false;
        unusedSoundAudioSourceList = new List<AudioSource>();
        usedSoundAudioSourceList = new List<AudioSource>();
        audioClipDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Plays <paramref name="path"/> as the music, replacing what played before. A clip that plays
    /// once calls <paramref name="func"/> after its length; a looping one never does. A missing clip
    /// leaves the music as it was.
    /// </summary>
    public AudioSource PlayBackMusic(string path, [LuaStubType("fun()")] LuaFunction? func = null, bool isLoop = true)
    {
        AudioClip? clip = GetAudioClip(path);
        if (clip is null)
            return musicAudioSource;
        musicAudioSource.Clip = clip;
        musicAudioSource.Loop = isLoop;
        musicAudioSource.Volume = musicVolume;
        musicAudioSource.Play();
        Played?.Invoke(new PlayedSound(path, musicVolume, isLoop));
        if (!isLoop && func is not null)
            StartCoroutine(DelayedCallback(clip.Length, func));
        return musicAudioSource;
    }

    /// <summary>Lets the music end its current pass, then calls <paramref name="func"/>.</summary>
    public void StopBackMusic([LuaAllowDestroyed] AudioSource audio, [LuaStubType("fun()")] LuaFunction? func = null) => StopAfterPass(audio, func);

    /// <summary>
    /// Plays <paramref name="path"/> once on a pool source at <paramref name="volum"/> (-1: the sound
    /// volume), gives the source back when it ends and then calls <paramref name="func"/>.
    /// </summary>
    public AudioSource PlaySound(string path, [LuaStubType("fun()")] LuaFunction? func = null, float volum = -1f)
    {
        AudioSource source;
        if (unusedSoundAudioSourceList.Count > 0)
        {
            try
            {
                source = UnusedToUsed();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("SoundMgrErrA" + e.Message, e);
            }
        }
        else
        {
            try
            {
                AddAudioSource();
                source = UnusedToUsed();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException("SoundMgrErrB" + e.Message, e);
            }
        }
        try
        {
            AudioClip? clip = GetAudioClip(path);
            if (clip is null || !source.IsAlive)
            {
                // Nothing plays, so no end watch would ever give the source back.
                UsedToUnused(source);
                return source;
            }
            source.Clip = clip;
            source.Volume = volum != -1f ? volum : soundVolume;
            source.Loop = false;
            source.Play();
            Played?.Invoke(new PlayedSound(path, source.Volume, false));
            WaitPlayEnd(source, func);
            return source;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("SoundMgrErrC" + e.Message, e);
        }
    }

    /// <summary>Lets a one-shot sound finish, then calls <paramref name="func"/>.</summary>
    public void StopSound([LuaAllowDestroyed] AudioSource audio, [LuaStubType("fun()")] LuaFunction? func = null) => StopAfterPass(audio, func);

    /// <summary>
    /// Loops <paramref name="path"/> on a pool source; <paramref name="func"/> is called once a stop
    /// has let the current pass end. A missing clip is an error.
    /// </summary>
    public AudioSource PlayLoopSound(string path, [LuaStubType("fun()")] LuaFunction? func = null)
    {
        if (unusedSoundAudioSourceList.Count == 0)
            AddAudioSource();
        AudioSource source = UnusedToUsed();
        AudioClip? clip = GetAudioClip(path);
        if (clip is null)
        {
            UsedToUnused(source);
            throw new InvalidOperationException($"SoundMgr.PlayLoopSound: no audio clip at '{path}', so nothing can loop.");
        }
        source.Clip = clip;
        source.Volume = soundVolume;
        source.Loop = true;
        source.Play();
        Played?.Invoke(new PlayedSound(path, soundVolume, true));
        WaitPlayEnd(source, func);
        return source;
    }

    /// <summary>Switches looping off: the current pass ends, the source is given back, <paramref name="func"/> is called.</summary>
    public void StopLoopSound([LuaAllowDestroyed] AudioSource audio, [LuaStubType("fun()")] LuaFunction? func = null) => StopAfterPass(audio, func);

    /// <summary>Plays <paramref name="path"/> once at a world position on a temporary source (volume 1, no pool, no callback).</summary>
    public void Play3dSound(string path, Vector3 position)
    {
        AudioClip? clip = GetAudioClip(path);
        if (clip is null)
            return;
        AudioSource.PlayClipAtPoint(clip, position);
        Played?.Invoke(new PlayedSound(path, 1f, false));
    }

    /// <summary>Sets the music volume, then the sound volume.</summary>
    public void SetVolume(float music, float sound)
    {
        SetBackMusicVolume(music);
        SetSoundVolume(sound);
    }

    public void SetBackMusicVolume(float volume)
    {
        musicVolume = volume;
        musicAudioSource.Volume = volume;
    }

    /// <summary>Sets the sound volume on every idle and busy source, overriding volumes given to <see cref="PlaySound"/>.</summary>
    public void SetSoundVolume(float volume)
    {
        soundVolume = volume;
        try
        {
            foreach (AudioSource s in unusedSoundAudioSourceList)
                if (s.IsAlive)
                    s.Volume = volume;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("SoundMgrErr2" + e.Message, e);
        }
        try
        {
            foreach (AudioSource s in usedSoundAudioSourceList)
                if (s.IsAlive)
                    s.Volume = volume;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("SoundMgrErr3" + e.Message, e);
        }
    }

    public float GetMusicVolume() => musicVolume;

    public float GetSoundVolume() => soundVolume;

    /// <summary>The clip at <paramref name="path"/>, loaded once; a miss warns every time and is not kept.</summary>
    internal AudioClip? GetAudioClip(string path)
    {
        if (audioClipDict.TryGetValue(path, out AudioClip? clip))
            return clip;
        clip = ResMgr.Instance!.LoadAudioClip(path);
        if (clip is null)
        {
            EngineLog.Warning("音频在Resource中不存在,请检查音频资源--path   " + path);
            return null;
        }
        audioClipDict[path] = clip;
        return clip;
    }

    /// <summary>Grows the pool by one idle source.</summary>
    internal void AddAudioSource()
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        unusedSoundAudioSourceList.Add(source);
        _idle.Add(source);
    }

    /// <summary>Takes the longest idle source and marks it busy.</summary>
    internal AudioSource UnusedToUsed()
    {
        AudioSource source = unusedSoundAudioSourceList[0];
        unusedSoundAudioSourceList.RemoveAt(0);
        _idle.Remove(source);
        usedSoundAudioSourceList.Add(source);
        return source;
    }

    /// <summary>Gives a source back: idle again, or destroyed when <see cref="poolCount"/> are idle already.</summary>
    internal void UsedToUnused(AudioSource audioSource)
    {
        usedSoundAudioSourceList.Remove(audioSource);
        if (!audioSource.IsAlive || _idle.Contains(audioSource))
            return;
        if (unusedSoundAudioSourceList.Count >= poolCount)
        {
            Destroy(audioSource);
            return;
        }
        unusedSoundAudioSourceList.Add(audioSource);
        _idle.Add(audioSource);
    }

    /// <summary>Waits <paramref name="time"/> seconds, then calls <paramref name="callback"/>.</summary>
    internal IEnumerator DelayedCallback(float time, LuaFunction? callback)
    {
        yield return new WaitForSeconds(time);
        if (callback is { IsAlive: true })
            callback.Call();
    }

    /// <summary>
    /// Watches a source until it is silent (tested once a frame, from the next frame on), then gives
    /// it back and calls <paramref name="func"/>. A source already silent completes at once.
    /// </summary>
    internal void WaitPlayEnd(AudioSource audioSource, LuaFunction? func)
    {
        // One frame task watches every source: a task per effect costs more than the effect itself.
        // Starting it on an inactive object fails, as starting a task of one's own would.
        if (_watcher is null || _watcher.IsFinished || !GameObject.ActiveInHierarchy)
            _watcher = StartCoroutine(WatchEnds());
        if (!audioSource.IsAlive || !audioSource.IsPlaying)
        {
            PlayEnded(audioSource, func);
            return;
        }
        _watches.Add(new EndWatch(audioSource, func, Velko.Time.FrameCount));
    }

    private IEnumerator WatchEnds()
    {
        while (true)
        {
            yield return null;
            int frame = Velko.Time.FrameCount;
            int kept = 0;
            // Watches added while callbacks run are appended and wait for the next pass.
            int count = _watches.Count;
            for (int i = 0; i < count; i++)
            {
                EndWatch w = _watches[i];
                if (w.Frame < frame && (!w.Source.IsAlive || !w.Source.IsPlaying))
                {
                    try
                    {
                        PlayEnded(w.Source, w.Func);
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e); // as for a task of its own: logged, the others go on
                    }
                    continue;
                }
                _watches[kept++] = w;
            }
            _watches.RemoveRange(kept, count - kept);
        }
    }

    private void PlayEnded(AudioSource audioSource, LuaFunction? func)
    {
        // The music source is not a pool source: it stays the music's.
        if (!ReferenceEquals(audioSource, musicAudioSource))
            UsedToUnused(audioSource);
        if (func is { IsAlive: true })
            func.Call();
    }

    private void StopAfterPass(AudioSource? audio, LuaFunction? func)
    {
        if (audio is null || !audio.IsAlive)
            return;
        try
        {
            audio.Loop = false;
            WaitPlayEnd(audio, func);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("SoundMgrErr4" + e.Message, e);
        }
    }
}
