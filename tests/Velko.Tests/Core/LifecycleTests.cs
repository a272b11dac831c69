/*
 * Fixes the order in which a behaviour's hooks run as objects are added, activated, disabled,
 * destroyed or throw. Small nested behaviours write their hook names to the static Calls list, and
 * the tests compare that list after stepping a headless player by hand. Several tests clear Calls
 * after a first frame, so that setup hooks don't show in the expected sequence. The last theory
 * changes the set of behaviours while the Update walk is running.
 */
namespace Velko.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    /// <summary>
    /// Static because AddComponent creates the nested behaviours, which hold no reference to the
    /// test instance. It outlives each test, so the constructor empties it.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Recorder : Behaviour
    {
        protected override void Awake() => Calls.Add($"{Name}.Awake");
        protected override void OnEnable() => Calls.Add($"{Name}.OnEnable");
        protected override void Start() => Calls.Add($"{Name}.Start");
        protected override void Update() => Calls.Add($"{Name}.Update");
        protected override void LateUpdate() => Calls.Add($"{Name}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Name}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// OnEnable is recorded here to show that it still runs after Awake has thrown.
    /// </summary>
    private sealed class AwakeThrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("no start");
        protected override void OnEnable() => Calls.Add("OnEnable");
    }

    /// <summary>Records its Update, then runs what the case asks of it (once).</summary>
    private sealed class Actor : Behaviour
    {
        public Action? Once;

        protected override void Update()
        {
            Calls.Add(Name);
            // Once is cleared before it is invoked, so the change is made in one frame only and
            // the next frame shows its lasting effect.
            Action? once = Once;
            Once = null;
            once?.Invoke();
        }
    }

    /// <summary>
    /// Takes a place in the Update walk but records nothing, so fillers don't appear in the
    /// expectations.
    /// </summary>
    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void An_Awake_error_is_logged_or_handed_back_to_a_caller_that_asks_and_the_component_stays()
    {
        using var log = new LogCapture();
        var go = new GameObject("A");
        go.AddComponent<AwakeThrower>();
        Assert.Single(log.Of(LogType.Exception), l => l.Contains("no start"));

        // This overload hands the error back through the out parameter instead of logging it,
        // which is why the log below still holds just the one entry from the first add.
        Component kept = go.AddComponent(typeof(AwakeThrower), out Exception? error);
        Assert.Equal("no start", error?.Message);
        Assert.Single(log.Of(LogType.Exception), l => l.Contains("no start"));
        Assert.Equal(2, go.GetComponents<AwakeThrower>().Count());
        Assert.True(kept.IsAlive);
        Assert.Equal(["OnEnable", "OnEnable"], Calls);
    }

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Awake_and_OnEnable_run_on_add_and_Start_runs_before_the_first_Update()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(["A.Awake", "A.OnEnable"], Calls);

        _player.Step(0.016);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_with_OnDisable_before_OnDestroy()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        _player.Step(0.016);
        // Drops the Awake, OnEnable, Start and first-frame entries, leaving only what the
        // destroying frame does.
        Calls.Clear();

        EngineObject.Destroy(parent);
        // Destroy only marks the object: it stays alive until the frame ends, and both objects
        // still get their Update and LateUpdate. Disabling then goes parent first, while OnDestroy
        // goes child first.
        Assert.True(parent.IsAlive);
        _player.Step(0.016);

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
            "P.OnDisable", "C.OnDisable", "C.OnDestroy", "P.OnDestroy"], Calls);
        Assert.False(EngineObject.Alive(parent.GetComponent<Recorder>()));
    }

    [Fact]
    public void Inactive_object_defers_Awake_until_activation_and_deactivation_disables()
    {
        var go = new GameObject("A");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Calls);

        go.SetActive(true);
        // Switching off again before a frame has run means Start finds no active behaviour, so the
        // Step below must not call it.
        go.SetActive(false);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], Calls);
        _player.Step(0.016);
        Assert.DoesNotContain("A.Start", Calls);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        using (var log = new LogCapture())
        {
            // The thrower is added before the recorder, so A.Update in the list shows that the
            // walk carried on past the exception.
            new GameObject("T").AddComponent<Thrower>();
            new GameObject("A").AddComponent<Recorder>();
            _player.Step(0.016);
            Assert.Contains(log.Entries, e => e.Type == LogType.Exception);
        }
        Assert.Contains("A.Update", Calls);
    }

    [Fact]
    public void Disabling_a_behaviour_during_the_walk_is_safe_and_stops_its_updates()
    {
        var a = new GameObject("A").AddComponent<Recorder>();
        _player.Step(0.016);
        a.Enabled = false;
        Calls.Clear();
        _player.Step(0.016);
        Assert.Empty(Calls);
        a.Enabled = true;
        _player.Step(0.016);
        // Enabling again repeats OnEnable but not Awake or Start, which run once in a behaviour's
        // life.
        Assert.Equal(["A.OnEnable", "A.Update", "A.LateUpdate"], Calls);
    }

    // Run by the first (A) or last (C) of three members during one walk. Twenty added members outgrow
    // the list's first array, so a change after them reaches a walk over the array it started with.
    [Theory]
    [InlineData("A disables C", "A B", "A B")]
    [InlineData("C disables A", "A B C", "B C")]
    [InlineData("A adds twenty, then disables C", "A B", "A B N*20")]
    [InlineData("A destroys C now", "A B", "A B")]
    [InlineData("A destroys C at the end of the frame", "A B C", "A B")]
    [InlineData("A destroys B's object, then C disables itself", "A C", "A")]
    public void Changes_made_during_the_walk_reach_the_members_not_yet_called_and_additions_start_next_frame(
        string change, string thisFrame, string nextFrame)
    {
        // With the three actors this makes 63 members, and the case that adds twenty brings it to
        // 83. Fewer fillers could leave room in the list's first array, and that case would no
        // longer test a walk over an array that has been replaced.
        for (int i = 0; i < 60; i++)
            new GameObject("filler").AddComponent<Idle>(); // the first array nearly full
        Actor a = new GameObject("A").AddComponent<Actor>();
        Actor b = new GameObject("B").AddComponent<Actor>();
        Actor c = new GameObject("C").AddComponent<Actor>();
        // This frame gets Start out of the way, so the two frames checked below contain nothing
        // but plain updates.
        _player.Step(0.016);
        switch (change)
        {
            case "A disables C": a.Once = () => c.Enabled = false; break;
            case "C disables A": c.Once = () => a.Enabled = false; break;
            case "A adds twenty, then disables C":
                // The order matters: the twenty are added first, so C is disabled after the list
                // has grown. C must still be skipped in this frame, and the new members wait for
                // the next, giving A B and then A B N*20.
                a.Once = () =>
                {
                    var n = new GameObject("N");
                    for (int i = 0; i < 20; i++)
                        n.AddComponent<Actor>();
                    c.Enabled = false;
                };
                break;
            case "A destroys C now": a.Once = () => EngineObject.DestroyImmediate(c); break;
            // Unlike DestroyImmediate in the case above, this leaves C alive until the frame ends,
            // so C is still called once more: A B C, then A B.
            case "A destroys C at the end of the frame": a.Once = () => EngineObject.Destroy(c); break;
            case "A destroys B's object, then C disables itself":
                // Removing B before its turn must not make the walk skip C. C is called, disables
                // itself, and only A is left for the next frame.
                a.Once = () => EngineObject.DestroyImmediate(b.GameObject);
                c.Once = () => c.Enabled = false;
                break;
        }
        Calls.Clear();
        _player.Step(0.016);
        Assert.Equal(thisFrame, string.Join(" ", Calls));
        Calls.Clear();
        _player.Step(0.016);
        // Groups come out in order of first appearance, so the twenty N entries fold into N*20
        // after A and B.
        Assert.Equal(nextFrame, Compress(Calls));
    }

    // "N N N" as "N*3", so the expectations stay short.
    private static string Compress(List<string> calls) => string.Join(" ", calls
        .Select((c, i) => (c, i))
        .GroupBy(x => x.c)
        .Select(g => g.Count() > 1 ? $"{g.Key}*{g.Count()}" : g.Key));
}

