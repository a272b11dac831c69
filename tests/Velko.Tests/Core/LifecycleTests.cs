namespace Velko.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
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

    private sealed class AwakeThrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("no start");
        protected override void OnEnable() => Calls.Add("OnEnable");
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void An_Awake_error_is_logged_or_handed_back_to_a_caller_that_asks_and_the_component_stays()
    {
        using var log = new LogCapture();
        var go = new GameObject("A");
        go.AddComponent<AwakeThrower>();
        Assert.Single(log.Of(LogType.Exception), l => l.Contains("no start"));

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
        Calls.Clear();

        EngineObject.Destroy(parent);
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
        Assert.Equal(["A.OnEnable", "A.Update", "A.LateUpdate"], Calls);
    }
}
