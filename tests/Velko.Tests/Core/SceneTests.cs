/*
 * Loads scenes registered by name, each built by a callback that creates a root object, and checks
 * which objects and scenes remain. A single load replaces what was there, an additive one adds to
 * it, and an unknown name only logs an error.
 */
namespace Velko.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_single_load_replaces_the_scenes_but_keeps_objects_marked_to_survive()
    {
        SceneManager.Register("Hall", _ => new GameObject("HallRoot"));
        SceneManager.Register("Room", _ => new GameObject("RoomRoot"));
        var kept = new GameObject("GameManager");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("Old");

        // The Scene is returned at once, but the replaced objects are checked only after a frame
        // has run.
        Scene hall = SceneManager.LoadScene("Hall")!;
        _player.Step(0.02);

        Assert.False(dropped.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(hall, SceneManager.GetActiveScene());
        Assert.Equal(1, SceneManager.SceneCount);

        AsyncOperation room = SceneManager.LoadSceneAsync("Room", LoadSceneMode.Additive);
        Assert.False(room.IsDone);
        _player.Step(0.02);
        Assert.True(room.IsDone);
        Assert.Equal(2, SceneManager.SceneCount);
        // An additive load raises the scene count to two but leaves the active scene as it was.
        Assert.Same(hall, SceneManager.GetActiveScene());
        Assert.NotNull(GameObject.Find("HallRoot"));
        Assert.NotNull(GameObject.Find("RoomRoot"));
        Assert.Same(kept, GameObject.Find("GameManager"));
    }

    [Fact]
    public void An_unknown_scene_is_an_error_line_and_nothing_changes()
    {
        using (var log = new LogCapture())
        {
            var go = new GameObject("Stays");
            Assert.Null(SceneManager.LoadScene("Nowhere"));
            // The frame gives any deferred unload a chance to run before the object is checked.
            _player.Step(0.02);
            Assert.True(go.IsAlive);
            Assert.Equal(["Scene 'Nowhere' couldn't be loaded: no scene source has it."], log.Of(LogType.Error));
        }
    }
}
