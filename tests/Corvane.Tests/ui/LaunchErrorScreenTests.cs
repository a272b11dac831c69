/*
 * Drives a LaunchErrorScreen on a headless player and reads it back through the drawn labels,
 * Failure and Verdict. The constructor starts a Lua state and hands it to a LuaUpdatePump, so beat
 * errors arise as frames run, while other errors enter through EngineLog. An error logged while
 * GameManager.initialize is false stops the hall; beat errors, and errors logged once it is true,
 * give a banner that expires.
 */
using Tether;
using Velko;
using Velko.UI;

namespace Corvane.Tests.UI;

public sealed class LaunchErrorScreenTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly LuaState _lua = new();
    private readonly LaunchErrorScreen _screen;

    public LaunchErrorScreenTests()
    {
        var pump = new GameObject("GameManager").AddComponent<LuaUpdatePump>();
        _lua.Start();
        pump.Lua = _lua;
        _screen = new GameObject("LaunchErrors").AddComponent<LaunchErrorScreen>();
    }

    public void Dispose()
    {
        // The flag is static and outlives this instance; left true, it would make the stopped-hall
        // test see a banner instead.
        GameManager.initialize = false;
        _lua.Dispose();
        _player.Dispose();
    }

    private List<string> Labels() => Gui.Labels.Select(l => l.Text).ToList();

    [Fact]
    public void A_beat_error_shows_a_banner_with_the_beat_and_its_count_over_the_running_hall_not_a_stopped_hall()
    {
        _lua.DoString("UpdateBeat:Add(function() error('coins went missing') end)");

        // The handler throws once per frame, so three frames give the count of 3 in the label and
        // the verdict.
        _player.RunFrames(3, 0.02);

        List<string> labels = Labels();
        Assert.Contains(labels, l => l.StartsWith("Update beat, 3 times: ") && l.Contains("coins went missing"));
        Assert.DoesNotContain(labels, l => l.Contains("The hall stopped"));
        Assert.Null(_screen.Failure);
        Assert.True(GameObject.Find("LaunchErrorBackdrop/Backdrop")!.GetComponent<Image>()!.Enabled);
        Assert.StartsWith("the Update beat fails (3 times): ", _screen.Verdict);

        _lua.DoString("UpdateBeat:Clear()");
        // The cast drops any fraction of a frame, so five spare frames (0.1 s) carry the clock
        // past the banner's end. The beat is cleared first, as a further failure would bring the
        // error back.
        _player.RunFrames((int)(LaunchErrorScreen.BannerSeconds / 0.02) + 5, 0.02);

        Assert.DoesNotContain(Labels(), l => l.Contains("coins went missing"));
        Assert.Null(_screen.Verdict);
        Assert.False(GameObject.Find("LaunchErrorBackdrop/Backdrop")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_script_error_outside_the_beats_still_stops_the_hall_on_screen()
    {
        Assert.Throws<LuaException>(() => _lua.DoString("error('no hall today')"));
        // Assert.Throws swallows the exception, so the failure is logged by hand for the screen to
        // pick up.
        EngineLog.Error("Main failed: no hall today\nstack traceback:\n\tMain.txt:1: in main chunk");

        _player.RunFrames(1, 0.02);

        Assert.Contains(Labels(), l => l == "The hall stopped with an error:");
        Assert.StartsWith("the hall stopped with an error: Main failed: no hall today", _screen.Verdict);
    }

    [Fact]
    public void An_error_after_the_start_is_a_banner_over_the_running_hall_counted_by_its_first_line()
    {
        GameManager.initialize = true;
        for (int i = 0; i < 2; i++)
            EngineLog.Error("HallLua/hall/shop.txt:9: no price\nstack traceback:\n\tHallLua/hall/shop.txt:9: in function 'OnClick'");
        EngineLog.Exception(new InvalidOperationException("the socket went away"));

        _player.RunFrames(1, 0.02);

        List<string> labels = Labels();
        Assert.DoesNotContain(labels, l => l.Contains("The hall stopped"));
        Assert.Null(_screen.Failure);
        // Both logs share a first line and merge into one entry; the exact match also proves that
        // the traceback is left out.
        Assert.Contains("2 times: HallLua/hall/shop.txt:9: no price", labels);
        Assert.Contains(labels, l => l.StartsWith("once: ") && l.Contains("the socket went away"));
        Assert.StartsWith("the hall goes on after an error (", _screen.Verdict);

        _player.RunFrames((int)(LaunchErrorScreen.BannerSeconds / 0.02) + 5, 0.02);
        // The banner is gone but the record stays: three logged errors make two entries, since the
        // shop error repeats.
        Assert.Null(_screen.Verdict);
        // A checking run still learns of them.
        Assert.Equal(2, _screen.ErrorsAfterStart.Count);
    }
}
