/*
 * Drives an animation state by hand and checks its events, the poses it writes and the errors for
 * faulty input. The constructor builds a state and a skeleton on the same fixture data and logs
 * start, complete and end events into one shared list. Tests set or queue animations and advance
 * time with Update or Run; those that look at bones and slots call Apply first, which writes the
 * pose into the skeleton. xUnit makes a new instance for each test, so tracks and log start empty.
 * The loop-count test instead runs a graphic component inside a headless player.
 */
using Velko.Skeleton;

namespace Velko.Tests.Skeleton;

public sealed class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonFixture.Load();
    private readonly AnimationState _state;
    private readonly Velko.Skeleton.Skeleton _skeleton;
    private readonly List<string> _events = new();

    public AnimationStateTests()
    {
        _state = new AnimationState(_data);
        _skeleton = new Velko.Skeleton.Skeleton(_data);
        // The logged text rests on the entry's string form, which the expected lists take to be
        // the animation's name.
        _state.Start += e => _events.Add("start " + e);
        _state.Complete += e => _events.Add("complete " + e);
        _state.End += e => _events.Add("end " + e);
    }

    /// <summary>
    /// Steps of 0.125 are exact in binary, so times such as 0.5 and 0.75 are hit without drift. The
    /// 1e-4 margin keeps rounding in t from adding a step: Run(2.5f) makes 20 updates.
    /// </summary>
    private void Run(float seconds, float step = 0.125f)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += step)
            _state.Update(step);
    }

    /// <summary>
    /// Walk lasts 1 s and completes twice in 2.5 s. The 0.5 s mix keeps it alive under jump, so its
    /// end comes within the next 0.625 s. Jump lasts 0.75 s, so it completes in the last 0.25 s,
    /// and the walk queued with delay 0 takes over at that point. No mix is set from jump to walk,
    /// hence the end of jump directly before the start of walk.
    /// </summary>
    [Fact]
    public void Events_run_in_order_over_loops_a_mix_and_a_queued_entry()
    {
        _state.SetMix("walk", "jump", 0.5f);
        _state.SetAnimation(0, "walk", loop: true);
        Run(2.5f);
        _events.Add("-- jump");
        _state.SetAnimation(0, "jump", loop: false);
        _state.AddAnimation(0, "walk", loop: true, delay: 0f);
        Run(0.625f);
        _events.Add("-- later");
        Run(0.25f);

        Assert.Equal(new[]
        {
            "start walk", "complete walk", "complete walk", "-- jump",
            "start jump", "end walk", "-- later", "complete jump", "end jump", "start walk",
        }, _events);
        Assert.Equal("walk", _state.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_mix_blends_the_outgoing_pose_under_the_incoming_one()
    {
        _state.SetMix("walk", "pose", 1f);
        _state.SetAnimation(0, "walk", loop: true);
        _state.Update(0.5f); // arm at setup 90 + 40
        _state.SetAnimation(0, "pose", loop: false);
        _state.Update(0.25f); // walk goes on to 0.75 (+20); the mix is a quarter in
        _state.Apply(_skeleton);

        Bone arm = _skeleton.FindBone("arm")!;
        // The pose key of -90 on the setup angle 90 gives 0, so a quarter of the way from 110 to 0
        // is 82.5.
        Assert.Equal(110f + (0f - 110f) * 0.25f, arm.Rotation, 3);
        Assert.NotNull(_state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void Keys_pose_bones_slots_and_the_world_transform_follows_the_parents()
    {
        _state.SetAnimation(0, "walk", loop: false);
        _state.Update(0.5f);
        _state.Apply(_skeleton);

        Bone hand = _skeleton.FindBone("hand")!;
        // The arm points up-left at 130 degrees; the hand sits 20 along it.
        float r = 130f * Mathf.Deg2Rad;
        Assert.Equal(10f + 20f * MathF.Cos(r), hand.WorldX, 3);
        Assert.Equal(20f * MathF.Sin(r), hand.WorldY, 3);
        Assert.Equal(130f, hand.WorldRotation, 3);
        Slot slot = _skeleton.FindSlot("hand")!;
        // Attachment keys switch at their time, while colour keys blend: halfway from white to
        // black gives 0.5.
        Assert.Equal("fist", slot.Attachment);
        Assert.Equal(0.5f, slot.Color.R, 3);

        // With no mix set from walk to jump, the new pose counts in full at once. The same
        // skeleton is used again to show what becomes of values that walk had changed.
        _state.SetAnimation(0, "jump", loop: false);
        _state.Update(0.75f);
        _state.Apply(_skeleton);
        Assert.Equal(30f, _skeleton.FindBone("root")!.Y, 3);
        Assert.Equal(1f, hand.ScaleX, 3); // setup 2 times the key 0.5
        Assert.Equal("open", slot.Attachment); // not keyed here: back to the setup pose
        // The setup alpha 80 in hex is 128/255, about 0.502, so this compares to two decimals
        // where the others use three.
        Assert.Equal(0.5f, slot.Color.A, 2);
    }

    [Fact]
    public void Clearing_a_track_ends_its_entry_and_drops_the_queue_silently()
    {
        _state.SetAnimation(0, "walk", loop: true);
        _state.AddAnimation(0, "jump", loop: false, delay: 5f);
        _state.ClearTrack(0);
        // Six seconds run past the queued jump's 5 s delay, so a jump left in the queue would show
        // up in the log.
        Run(6f);

        Assert.Equal(new[] { "start walk", "end walk" }, _events);
        Assert.Null(_state.GetCurrent(0));
    }

    /// <summary>
    /// Jump starts at 0.5 s and is 0.5 s in after the first run; the next 0.25 s bring it to its
    /// length of 0.75 s. No end event follows, because nothing replaces the finished entry.
    /// </summary>
    [Fact]
    public void An_entry_added_to_an_empty_track_waits_its_delay()
    {
        _state.AddAnimation(1, "jump", loop: false, delay: 0.5f);
        Run(1f);
        Assert.Equal(new[] { "start jump" }, _events);
        Run(0.25f);
        Assert.Equal(new[] { "start jump", "complete jump" }, _events);
    }

    /// <summary>
    /// The constructor's logging handler was added first, so it notes the completion before this
    /// one sets walk. The name test keeps walk's own completion from setting walk again.
    /// </summary>
    [Fact]
    public void Handlers_that_set_animations_see_their_events_in_order_not_nested()
    {
        _state.Complete += e =>
        {
            if (e.Animation.Name == "jump")
                _state.SetAnimation(0, "walk", loop: false);
        };
        _state.SetAnimation(0, "jump", loop: false);
        Run(0.75f);

        Assert.Equal(new[] { "start jump", "complete jump", "end jump", "start walk" }, _events);
    }

    /// <summary>
    /// Each row holds one fault. The message must begin with the source name given to Parse and
    /// contain the words that point at the fault.
    /// </summary>
    [Theory]
    [InlineData("""{"bones":[{"name":"a","parent":"b"}],"slots":[]}""", "bone 'a' names parent 'b'")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"x"}]}""", "slot 's' hangs on bone 'x'")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[],"animations":{"w":{"bones":{"a":{"spin":[{"time":0}]}}}}}""", "timeline 'spin'")]
    [InlineData("""{"slots":[]}""", "the list \"bones\" is missing")]
    [InlineData("""{"bones":[{"name":"a"}],"slots":[{"name":"s","bone":"a","attachment":"nope"}]}""", "attachment 'nope'")]
    public void A_faulty_file_is_refused_naming_the_fault(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonData.Parse(json, _ => null, "bad.skel.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("bad.skel.json", e.Message);
    }

    [Fact]
    public void An_unknown_animation_name_lists_the_ones_there_are()
    {
        var e = Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "run", true));
        Assert.Contains("walk, jump, pose", e.Message);
    }

    [Fact]
    public void A_loop_counts_every_play_through_over_ten_hours_of_60_frames_a_second()
    {
        using Player player = Player.CreateHeadless();
        var go = new GameObject("Idle");
        // The object stays inactive until data and starting animation are set, so that activating
        // it finds both in place.
        go.SetActive(false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonData.Parse("""
            {"bones":[{"name":"root"}],"slots":[],
             "animations":{"idle":{"bones":{"root":{"rotate":[{"time":0,"angle":0},{"time":0.5,"angle":10}]}}}}}
            """, _ => null);
        graphic.StartingAnimation = "idle";
        go.SetActive(true);
        long completed = 0;
        graphic.AnimationState.Complete += _ => completed++;

        // 10 h and a quarter of a play-through, so the count does not sit on a loop's end.
        const int frames = 10 * 3600 * 60 + 15;
        for (int i = 0; i < frames; i++)
            player.Step(1.0 / 60.0);

        // A play-through of 0.5 s takes 30 frames, and 2,160,000 / 30 is 72,000; the 15 extra
        // frames leave 0.25 s. One ever-growing float sum would miss this: past 32,768 s floats
        // lie 1/256 apart, so adding 1/60 would add just 1/64.
        Assert.Equal(72_000, completed);
        // What is left is the frame time as a float (1/60 rounds up by 1.3e-9 s): 3 ms in ten hours.
        Assert.Equal(0.25f, graphic.AnimationState.GetCurrent(0)!.AnimationTime, 0.005f);
    }
}
