/*
 * Drives the DoTweenEx tween facade from C# and from Lua chains that run in a started script
 * state. The constructor writes a small Main.txt, starts the Lua host on it and creates one node
 * named Panel, which the tests share within a single run. A test builds tweens, moves time forward
 * by hand with Player.Step or Player.RunFrames, and then checks the node's transform, the tween
 * held in `current`, or the text that script callbacks left in the Lua table Seen. Expected values
 * therefore follow from frame count times frame length compared with the tween's duration.
 */
using Corvane.Tests.Script;
using Velko;
using Velko.Tweening;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class TweenFacadeTests : ScriptHostFixture
{
    private readonly LuaManager _lua;
    private readonly Transform _panel;

    public TweenFacadeTests()
    {
        // Must be written before the host starts: running it creates Seen, and the callbacks and
        // Seen() below index that table.
        WriteHall("Main.txt", "Seen = {}\nfunction Main() end");
        _lua = StartLua();
        _lua.InitStart();
        // The scripts look this node up with GameObject.Find("Panel"), so the name has to match
        // theirs.
        _panel = new GameObject("Panel").Transform;
    }

    /// <summary>
    /// Runs a chunk in the live state and returns its results as an array, so callers take [0] for
    /// the first one. A script error comes out as an exception and fails the test.
    /// </summary>
    private object?[] Lua(string code) => _lua.State!.DoString(code);

    /// <summary>
    /// Joins the entries in insertion order. table.concat takes strings and numbers only, which is
    /// why callbacks wrap booleans in tostring.
    /// </summary>
    private string Seen() => (string)Lua("return table.concat(Seen, ',')")[0]!;

    [Fact]
    public void The_named_codes_of_the_base_script_are_the_facades_numbers_and_plain_numbers_still_work()
    {
        foreach ((string table, Type codes) in new[] { ("Ease", typeof(Velko.Tweening.Ease)), ("LoopType", typeof(LoopType)), ("UpdateType", typeof(TweenUpdateType)) })
        {
            // Going through the enum's own names means a code missing from the Lua table yields
            // nil and fails. Lua numbers come back as double, hence the cast.
            foreach (string name in Enum.GetNames(codes))
                Assert.Equal((double)Convert.ToInt32(Enum.Parse(codes, name)), Lua($"return {table}.{name}")[0]);
        }
        _lua.State!.SetGlobal("panel", _panel);
        Lua("named = DoTweenEx.ScaleTo(panel, Vector3.one, 1):Ease(Ease.OutBack):Loop(2, LoopType.Yoyo):SetUpdate(UpdateType.Late, false)");
        // The same chain with bare numbers: 27, 1 and 1 have to land on OutBack, Yoyo and Late for
        // the tuple comparison below to hold.
        Lua("plain = DoTweenEx.ScaleTo(panel, Vector3.one, 1):Ease(27):Loop(2, 1):SetUpdate(1, false)");
        DoTweenEx named = (DoTweenEx)_lua.State.GetGlobal("named")!, plain = (DoTweenEx)_lua.State.GetGlobal("plain")!;
        // Pins one side to a known value; comparing only the two chains would also pass if both
        // ignored the ease.
        Assert.Equal(Velko.Tweening.Ease.OutBack, named.current.Ease);
        Assert.Equal((plain.current.Ease, plain.current.LoopType, plain.current.UpdateType), (named.current.Ease, named.current.LoopType, named.current.UpdateType));
    }

    [Fact]
    public void A_zero_length_move_still_lasts_a_millisecond_ends_at_the_target_and_completes()
    {
        var done = new List<string>();
        DoTweenEx t = DoTweenEx.LocalMoveTo(_panel, new Vector3(10f, 20f, 0f), 0f);
        t.current.OnComplete = () => done.Add("complete");

        Assert.Equal(0.001f, t.current.Duration, 6);
        Assert.Equal(Velko.Tweening.Ease.Linear, t.current.Ease);
        // One step of 0.02 s is longer than the 0.001 s duration, so a single frame has to reach
        // the target and fire completion.
        Player.Step(0.02);

        Assert.Equal(new Vector3(10f, 20f, 0f), _panel.LocalPosition);
        Assert.Equal(["complete"], done);
    }

    [Fact]
    public void A_chain_from_a_script_slides_a_panel_with_easing_loops_and_callbacks()
    {
        // The appended move and timer play one after the other, 0.5 + 0.25 = 0.75 s a cycle, so
        // two cycles take 1.5 s. Seq is a global so that the completion callback can compare its
        // argument with the sequence.
        Lua("""
            local panel = Velko.GameObject.Find("Panel").Transform
            Seq = DoTweenEx.Sequence()
            Seq:Append(DoTweenEx.LocalMoveBy(panel, Vector3.New(100, 0, 0), 0.5):Ease(6))
               :Append(DoTweenEx.NoneTo(panel, 0.25):OnComplete(function(t) table.insert(Seen, "timer " .. tostring(t == nil)) end))
               :Insert(DoTweenEx.ScaleTo(panel, Vector3.New(2, 2, 2), 0.2))
               :OnStepComplete(function(t) table.insert(Seen, "cycle") end)
               :OnComplete(function(t) table.insert(Seen, "done " .. tostring(t == Seq)) end)
               :Loop(2, 1)
            """);

        // 40 frames of 0.05 s make 2 s, well past both cycles.
        Player.RunFrames(40, 0.05);

        // Fixes the order within a cycle: the child timer's callback, then the parent's step, and
        // the parent's completion after the last step. "timer false" means the callback did
        // receive a tween, and "done true" that it was Seq itself.
        Assert.Equal("timer false,cycle,timer false,cycle,done true", Seen());
        // A sequence takes the count only, so the yoyo asked for is a restart: the move plays again from the start.
        Assert.Equal(100f, _panel.LocalPosition.X, 2);
        Assert.Equal(new Vector3(2f, 2f, 2f), _panel.LocalScale);
    }

    [Fact]
    public void An_empty_sequence_appended_last_from_a_script_fires_its_completion_with_its_parents()
    {
        // The empty sequence has no length and sits at 0.2 s, exactly where its parent ends. Both
        // completions fall due at the same moment, and the inner one has to come first.
        Lua("""
            local panel = Velko.GameObject.Find("Panel").Transform
            DoTweenEx.Sequence()
                :Append(DoTweenEx.NoneTo(panel, 0.2))
                :Append(DoTweenEx.Sequence():OnComplete(function(t) table.insert(Seen, "empty") end))
                :OnComplete(function(t) table.insert(Seen, "outer") end)
            """);

        Player.RunFrames(10, 0.05);

        Assert.Equal("empty,outer", Seen());
    }

    [Fact]
    public void To_reports_each_new_integer_once_and_never_the_start()
    {
        Lua("""
            local panel = Velko.GameObject.Find("Panel").Transform
            DoTweenEx.To(panel, 0, 3, 1, function(v) table.insert(Seen, v) end)
            """);

        // 70 frames at 60 per second run about 1.17 s, past the 1 s duration. Dozens of frames
        // give only three reports, because the function is called when the integer changes, not
        // once a frame.
        Player.RunFrames(70, 1.0 / 60.0);

        Assert.Equal("1,2,3", Seen());
    }

    [Fact]
    public void Loop_minus_one_yoyos_practically_for_ever_and_kill_with_complete_lands_on_the_end()
    {
        DoTweenEx t = DoTweenEx.LocalMoveTo(_panel, new Vector3(10f, 0f, 0f), 1f).Loop(-1, 1);
        // A count of -1 is stored as 99999, so the tween still has an end that Kill(true) can jump
        // to.
        Assert.Equal(99999, t.current.Loops);
        Assert.Equal(LoopType.Yoyo, t.current.LoopType);

        Player.RunFrames(75, 1.0 / 50.0); // 1.5 s: half-way back
        Assert.InRange(_panel.LocalPosition.X, 4.9f, 5.1f);

        // A sequence without length is looped without end here; the call has to return instead of
        // raising an error, which DoString would throw.
        Lua("""
            local t = DoTweenEx.Sequence():Loop(-1, 1)
            Seen[1] = tostring(t ~= nil)
            """);
        var calls = new List<string>();
        // Attached after 1.5 s, so the cycle that ended at 1 s is not in the list and the calls
        // recorded come from Kill alone.
        t.current.OnStepComplete = () => calls.Add("step");
        t.current.OnComplete = () => calls.Add("complete");
        t.Kill(true);
        // 99999 is odd, so the last yoyo cycle runs forwards and its end is the target 10, not the
        // start 0.
        Assert.Equal(10f, _panel.LocalPosition.X, 3);
        Assert.Equal(["step", "complete"], calls); // not one step per cycle never played
    }

    [Fact]
    public void FadeTo_clamps_alpha_and_without_a_graphic_is_an_empty_timer_of_the_same_length()
    {
        Image image = new GameObject("Img").AddComponent<Image>();
        DoTweenEx fade = DoTweenEx.FadeTo(image.Transform, 1.5f, 0.5f);
        DoTweenEx none = DoTweenEx.FadeTo(_panel, 0.2f, 0.5f);
        // Set after the tween is made but before the first frame, so the fade has to climb from 0.
        // The requested 1.5 is cut to 1.
        image.Color = new Color(1f, 1f, 1f, 0f);

        Player.RunFrames(30, 0.02);

        Assert.Equal(1f, image.Color.A, 4);
        Assert.Equal(fade.current.Duration, none.current.Duration);
        // With no graphic to fade, `current` is the plain timer itself.
        Assert.Same(none.tweener, none.current);
    }

    [Fact]
    public void FadeToAll_cross_fades_every_active_graphic_below_when_it_starts()
    {
        var root = new GameObject("Root").AddComponent<Image>();
        var child = new GameObject("Child").AddComponent<Text>();
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("Hidden").AddComponent<Image>();
        hidden.Transform.SetParent(root.Transform);
        hidden.GameObject.SetActive(false);

        DoTweenEx.FadeToAll(root.Transform, 0f, 0.2f, ignoreTS: true).Delay(0.1f);
        // 0.05 s is still inside the 0.1 s delay, so nothing may have faded yet.
        Player.Step(0.05);
        Assert.Equal(1f, child.CanvasRendererColor.A);
        Player.RunFrames(20, 0.05);

        // The fade acts on the canvas renderer's colour, for the root as well as the child. The
        // inactive image below keeps its alpha of 1.
        Assert.Equal(0f, child.CanvasRendererColor.A, 3);
        Assert.Equal(0f, root.CanvasRendererColor.A, 3);
        Assert.Equal(1f, hidden.CanvasRendererColor.A);
    }

    [Fact]
    public void ColorTo_is_not_clamped_and_ColorToAll_fades_the_children_with_alpha()
    {
        var root = new GameObject("Root").AddComponent<Image>();
        var child = new GameObject("Child").AddComponent<Image>();
        child.Transform.SetParent(root.Transform);
        var target = new Color(2f, 0.5f, 0f, 0.5f);

        DoTweenEx.ColorToAll(root.Transform, target, 0.2f, ignoreTS: false);
        Player.RunFrames(20, 0.05);

        // The root's own Color is tweened and keeps the red of 2, while the child only gets a
        // renderer fade, including alpha.
        Assert.Equal(target, root.Color);
        Assert.Equal(0.5f, child.CanvasRendererColor.A, 3);
    }

    [Fact]
    public void The_two_ShakePosition_forms_are_chosen_by_the_third_argument()
    {
        // A fixed seed makes the random shake points the same on each run.
        Player.Tweens.SetRandomSeed(3);
        Lua("""
            local panel = Velko.GameObject.Find("Panel").Transform
            ByVector = DoTweenEx.ShakePosition(panel, 0.5, Vector3.New(0, 8, 0), 10, 90, false)
            ByNumber = DoTweenEx.ShakePosition(panel, 0.5, 3, 10, 90, true)
            """);
        var byVector = (DoTweenEx)Lua("return ByVector")[0]!;
        var byNumber = (DoTweenEx)Lua("return ByNumber")[0]!;
        Player.Step(0.02);

        var vectorPoints = ((ShakeTweener)byVector.current).Waypoints;
        // A strength of (0, 8, 0) must leave X at zero in all points. The next check makes sure
        // the shake is not simply empty, and the plain number 3 must reach X as well.
        Assert.All(vectorPoints, p => Assert.Equal(0f, p.X));
        Assert.Contains(vectorPoints, p => p.Y != 0f);
        Assert.Contains(((ShakeTweener)byNumber.current).Waypoints, p => p.X != 0f);
        Assert.Equal(0.5f, byVector.current.Duration); // shakes are not lengthened
    }

    [Fact]
    public void RotateBy_tweens_on_one_node_add_up_past_360()
    {
        // 450 degrees is one full turn plus 90, so the angle reads back as 90.
        DoTweenEx.RotateTo(_panel, new Vector3(0f, 0f, 450f), 0.5f);
        Player.RunFrames(40, 0.02);
        Assert.Equal(90f, _panel.EulerAngles.Z, 2);

        // The two tweens overlap on one node, so each has to add its own share instead of writing
        // an absolute angle: 90 + 30 + 60 = 180.
        DoTweenEx.LocalRotateBy(_panel, new Vector3(0f, 0f, 30f), 0.4f);
        DoTweenEx.RotateBy(_panel, new Vector3(0f, 0f, 60f), 0.2f).Ease(27);
        Player.RunFrames(40, 0.02);

        Assert.Equal(180f, _panel.EulerAngles.Z, 2);
    }

    [Fact]
    public void From_starts_a_single_tween_at_the_given_value_and_ends_where_the_node_was()
    {
        _panel.LocalPosition = new Vector3(5f, 0f, 0f);
        DoTweenEx.LocalMoveTo(_panel, new Vector3(50f, 0f, 0f), 0.5f).From();
        // Checked before any frame has run: From puts the node at 50 at once and makes its old
        // place, 5, the end.
        Assert.Equal(50f, _panel.LocalPosition.X);
        DoTweenEx.Sequence().From(); // nothing to turn on a sequence

        Player.RunFrames(30, 0.02);

        Assert.Equal(5f, _panel.LocalPosition.X, 3);
    }

    [Fact]
    public void From_on_a_by_tween_starts_offset_by_the_amount_and_comes_back_to_where_the_node_was()
    {
        _panel.LocalPosition = new Vector3(5f, 0f, 0f);
        Lua("""
            local panel = Velko.GameObject.Find("Panel").Transform
            DoTweenEx.LocalMoveBy(panel, Vector3.New(0, -300, 0), 0.5):From()
            DoTweenEx.ScaleBy(panel, Vector3.New(1, 1, 1), 0.5):From()
            """);
        // For a relative tween the start is the old value plus the amount, applied at once: 0 -
        // 300 for Y, and 1 + 1 = 2 for the scale.
        Assert.Equal(new Vector3(5f, -300f, 0f), _panel.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), _panel.LocalScale);

        Player.RunFrames(30, 0.02);

        Assert.Equal(0f, _panel.LocalPosition.Y, 3);
        Assert.Equal(1f, _panel.LocalScale.X, 3);
    }

    [Fact]
    public void Bad_codes_fail_with_the_allowed_range_but_a_sequence_ignores_the_loop_type()
    {
        DoTweenEx t = DoTweenEx.NoneTo(_panel, 1f);
        Assert.Contains("0 to 35", Assert.Throws<ArgumentOutOfRangeException>(() => t.Ease(36)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetUpdate(3, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Loop(2, 3));
        // The arguments that threw on the line before pass here, because a sequence takes the
        // count and drops the loop type.
        Assert.Equal(2, DoTweenEx.Sequence().Loop(2, 3).current.Loops);

        // Taken before the failing call, to show that a rejected tween leaves nothing behind among
        // the active ones.
        int before = Player.Tweens.ActiveCount;
        // pcall returns false and the message; select(2, ...) keeps the message.
        Lua("Seen[1] = select(2, pcall(DoTweenEx.LocalMoveTo, nil, Vector3.New(1, 1, 1), 1))");
        Assert.Contains("no node to tween", Seen());
        Assert.Equal(before, Player.Tweens.ActiveCount);
        // Comes after the count check because its argument creates a tween of its own. Append is
        // refused on anything but a sequence, and the message names the call that makes one.
        var e = Assert.Throws<InvalidOperationException>(() => t.Append(DoTweenEx.NoneTo(_panel, 1f)));
        Assert.Contains("DoTweenEx.Sequence()", e.Message);
    }
}
