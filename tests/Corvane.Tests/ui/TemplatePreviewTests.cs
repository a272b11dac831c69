/*
 * Runs a TemplatePreview against template files in a temporary folder and checks rebuilding on
 * save, problem reports and outlines. The constructor writes a screen that nests a label template,
 * waits for a simulated asset system over that folder, and shows the screen, which is the first
 * build. Tests then overwrite files through Write and run frames until the preview has noticed the
 * change and let it settle. Builds, Built and Problems tell whether a save was taken or refused.
 */
using Corvane.Tests.Support;
using Velko;
using Velko.Assets;
using Velko.UI;

namespace Corvane.Tests.UI;

/// <summary>The preview on the virtual clock over a hall folder of its own.</summary>
public sealed class TemplatePreviewTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    /// <summary>
    /// Each test instance gets its own folder, so saves in one test cannot trigger rebuilds in
    /// another; Dispose deletes it with its contents.
    /// </summary>
    private readonly string _hall = Directory.CreateTempSubdirectory("corvane-preview-").FullName;
    private readonly TemplatePreview _preview;

    public TemplatePreviewTests()
    {
        _player.Screen.SetSize(1280, 720);
        Write("UI/Parts/Label.prefab.json", """{ "name": "Label", "rect": { "sizeDelta": [200, 40] }, "components": [ { "type": "Text", "fields": { "value": "one" } } ] }""");
        // The box starts at (100, 50) and measures 300 by 200, so it spans (100, 50) to (400,
        // 250), the numbers the outline test expects. Its child names the label by an
        // Assets/Bundles/Hall path, which resolves to the same relative path under the temporary
        // folder.
        Write("UI/Screen.prefab.json", """
            { "name": "Screen", "rect": { "anchor": "stretch" },
              "children": [ { "name": "Box", "rect": { "anchor": "bottom-left", "pivot": [0, 0], "sizeDelta": [300, 200], "anchoredPosition": [100, 50] },
                              "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Label.prefab.json" } ] } ] }
            """);
        var assets = new AssetSystem { SimulationMode = true, SimulationDirectory = _hall };
        AssetSystem.Default = assets;
        InitializeOperation init = assets.InitializeAsync();
        // Initialisation finishes only as the player is pumped, and Show needs it done, since the
        // nested template is loaded through the asset system.
        _player.PumpUntil(() => init.IsDone, "the asset system's initialisation");
        _preview = new GameObject("Preview").AddComponent<TemplatePreview>();
        _preview.Show(_hall, "UI/Screen.prefab.json");
    }

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_hall, true);
    }

    private void Write(string relative, string text)
    {
        string file = Path.Combine(_hall, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        // A later write in the same clock tick must still look like a change.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(_writes++));
    }

    /// <summary>
    /// Seconds added to the next file's write time: the constructor's two files get 0 and 1, and a
    /// test's first save gets 2.
    /// </summary>
    private int _writes;

    /// <summary>
    /// Looked up anew on each call, because a successful rebuild replaces the whole tree and an
    /// earlier reference would point into the destroyed one.
    /// </summary>
    private Text Label() => _preview.Built!.Transform.Find("Box/Label")!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void A_save_of_the_template_or_of_one_it_nests_is_built_once_it_settles_and_a_bad_save_keeps_the_last_good_build()
    {
        Assert.Equal((1, "one"), (_preview.Builds, Label().Value));

        // Only the nested label changes here; the screen file that Show was given stays as it was.
        Write("UI/Parts/Label.prefab.json", """{ "name": "Label", "rect": { "sizeDelta": [200, 40] }, "components": [ { "type": "Text", "fields": { "value": "two" } } ] }""");
        _player.RunFrames(10, 0.02); // 0.2 s: seen, not yet settled
        Assert.Equal(1, _preview.Builds);
        _player.RunFrames(30, 0.02);
        Assert.Equal((2, "two"), (_preview.Builds, Label().Value));

        Write("UI/Screen.prefab.json", """{ "name": "Screen", "children": [ { "name": "Box", "components": [ { "type": "Txt" } ] } ] }""");
        _player.RunFrames(40, 0.02);
        GameObject kept = _preview.Built!;
        // The refused save neither raises the count nor touches the tree: the nested label is
        // still there, though the new screen text no longer mentions it.
        Assert.Equal((2, "two"), (_preview.Builds, Label().Value));
        // A problem reads as file, JSON pointer to the faulty value, then message; here it points
        // at the type of the first component of the first child.
        Assert.Equal(["UI/Screen.prefab.json: /children/0/components/0/type: no component type 'Txt', expected a component type of docs/templates.md ('Text'?)"],
            _preview.Problems);

        Write("UI/Screen.prefab.json", """{ "name": "Screen", "children": [ { "name": "Box", "components": [ { "type": "Text", "fields": { "value": "three" } } ] } ] }""");
        _player.RunFrames(40, 0.02);
        Assert.Equal((3, "three", null), (_preview.Builds, _preview.Built!.Transform.Find("Box")!.GameObject.GetComponent<Text>()!.Value, _preview.Problems));
        // The old tree is destroyed once a good build replaces it, and that build also resets
        // Problems to null.
        Assert.False(kept.IsAlive);
    }

    [Fact]
    public void The_outlines_lie_on_the_rects_and_the_one_under_the_mouse_is_named_by_its_path()
    {
        _preview.Outlines = true;
        // The point lies inside both the root and the box, so the deeper of the two must be named.
        _player.Input.SetMouseState(new Vector2(150, 100), 0);
        _player.RunFrames(2, 0.02);

        Assert.Equal("Screen/Box", _preview.Hovered);
        var corners = new Vector3[4];
        ((RectTransform)_preview.Built!.Transform.Find("Box")!).GetWorldCorners(corners);
        Assert.Equal((new Vector3(100, 50, 0), new Vector3(400, 250, 0)), (corners[0], corners[2]));
        // After the banner and the root's four edges: the box's left, right, bottom and top edges, a pixel wide.
        Transform overlay = GameObject.Find("PreviewOverlay")!.Transform;
        (Vector3, Vector3) Edge(int i)
        {
            ((RectTransform)overlay.GetChild(5 + i)).GetWorldCorners(corners);
            // Corners 0 and 2 are bottom-left and top-right. Child 0 is the banner and 1 to 4 are
            // the root's edges, so Edge(0) reads child 5. The shared array is overwritten on each
            // call, hence the returned copies.
            return (corners[0], corners[2]);
        }
        // The edges lie inside the rectangle: the left one covers x 100 to 101 and the right one
        // 399 to 400.
        Assert.Equal([(new Vector3(100, 50, 0), new Vector3(101, 250, 0)), (new Vector3(399, 50, 0), new Vector3(400, 250, 0)),
            (new Vector3(100, 50, 0), new Vector3(400, 51, 0)), (new Vector3(100, 249, 0), new Vector3(400, 250, 0))],
            Enumerable.Range(0, 4).Select(Edge));
    }
}
