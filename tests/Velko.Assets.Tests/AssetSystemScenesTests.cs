/*
 * Tests how prefab templates and scenes travel from JSON source through built bundles into live
 * objects. The constructor writes one template, one script and one scene, builds the bundles and
 * starts an asset system on them; tests that need other sources write them, build again and start
 * a second system. The headless player supplies the frames in which scene loads complete, and the
 * log capture holds the errors that failed loads report. Marker is the component whose fields the
 * templates fill and whose Awake records what it saw.
 */
using Velko;
using Velko.Assets;
using Corvane.Tests.Support;
using Velko.Assets.Tests.Support;

namespace Velko.Assets.Tests;

/// <summary>A component with the kinds of fields templates set.</summary>
public sealed class Marker : Behaviour
{
    public string label = "";
    public int count;
    public Vector3 offset;
    public Color tint;
    public List<int> values = new();
    public GameObject? target;
    public Marker? peer;
    public TextAsset? text;
    public int awakeCount;
    public string labelAtAwake = "";

    protected override void Awake()
    {
        awakeCount++;
        // Copies the label as it stands at this moment, so a test can tell whether the fields were
        // set before Awake ran or only after it.
        labelAtAwake = label;
    }
}

public sealed class AssetSystemScenesTests : IDisposable
{
    private readonly BundleWorkspace _ws = new();
    private readonly LogCapture _log = new();
    private readonly Player _player = Player.CreateHeadless();
    private readonly AssetSystem _system;

    public AssetSystemScenesTests()
    {
        // Covers the value forms a field can take: a vector with fewer numbers than axes, a hex
        // color, a list, references by child path to an object and to a component, and an asset
        // given by its path.
        _ws.Write("ui/panel.prefab.json", """
            { "name": "Panel", "layer": 5,
              "components": [ { "type": "Transform", "fields": { "localPosition": [1, 2, 3] } },
                              { "type": "Marker", "fields": { "label": "top", "count": 2, "offset": [0, 1],
                                "tint": "#FF000080", "values": [1, 2], "target": { "ref": "Body/Icon" },
                                "peer": { "ref": "Body" }, "text": "Assets/Bundles/Hall/HallLua/Main.txt" } } ],
              "children": [ { "name": "Body", "components": [ { "type": "Marker", "fields": { "label": "body" } } ],
                              "children": [ { "name": "Icon", "active": false } ] } ] }
            """)
           .Write("HallLua/Main.txt", "-- main")
           .Write("scenes/Lobby.scene.json", """{ "roots": [ { "name": "LobbyRoot" }, { "name": "Second" } ] }""");
        // The sources must be written before the build, and the build must be done before a system
        // starts, since the system reads the built output.
        _ws.Build();
        _system = _ws.NewSystem();
        BundleWorkspace.Start(_system);
    }

    public void Dispose()
    {
        _player.Dispose();
        _log.Dispose();
        _ws.Dispose();
    }

    [Fact]
    public void A_template_stays_out_of_every_scene_and_its_clone_gets_fields_references_and_one_awake()
    {
        GameObject template = _system.LoadAsset<GameObject>("panel")!.GetAsset<GameObject>()!;
        Assert.Null(template.Scene);
        // Awake belongs to the clone: a template that is only loaded must not run it.
        Assert.Equal(0, template.GetComponent<Marker>()!.awakeCount);

        GameObject clone = Instantiator.Instantiate(template);
        Marker m = clone.GetComponent<Marker>()!;

        Assert.Equal("Panel(Clone)", clone.Name);
        Assert.Equal(5, clone.Layer);
        Assert.True(clone.ActiveSelf);
        Assert.Same(SceneManager.GetActiveScene(), clone.Scene);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        // The template gives offset as [0, 1], and the missing third number becomes 0.
        Assert.Equal(("top", 2, new Vector3(0, 1, 0)), (m.label, m.count, m.offset));
        // The last hex pair is alpha: 80 is 128, so alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.tint);
        Assert.Equal([1, 2], m.values);
        // The clone needs its own list; with a shared one, an edit to a clone would change the
        // template and later clones.
        Assert.NotSame(template.GetComponent<Marker>()!.values, m.values);
        // References inside the template must be redirected to the clone's own children and not
        // still point at the template's.
        Assert.Same(clone.Transform.Find("Body/Icon")!.GameObject, m.target);
        Assert.Same(clone.Transform.Find("Body")!.GetComponent<Marker>(), m.peer);
        Assert.Equal("-- main", m.text!.Text);
        Assert.False(m.target!.ActiveSelf);
        // A single Awake ran, and the label was already filled in by then.
        Assert.Equal((1, "top"), (m.awakeCount, m.labelAtAwake));
    }

    [Fact]
    public void A_broken_template_fails_its_load_with_the_path_and_field_named()
    {
        // The system from the constructor started on the earlier build, so a new one is started to
        // see this template.
        _ws.Write("ui/bad.prefab.json", """{ "components": [ { "type": "Marker", "fields": { "count": "many" } } ] }""").Build();
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);

        AssetHandle handle = system.LoadAsset<GameObject>("bad")!;

        // The path is known but its content is bad, so the caller still gets a handle, with no
        // asset in it.
        Assert.Null(handle.Asset);
        Assert.Contains(_log.Of(LogType.Error), l => l.Contains("bad.prefab.json") && l.Contains("Marker.count"));
    }

    [Fact]
    public void Scenes_load_single_or_additive_and_complete_in_the_next_frame()
    {
        var before = SceneManager.GetActiveScene();
        SceneHandle? done = null;
        SceneHandle additive = _system.LoadSceneAsync("Lobby", h => done = h, additive: true);

        // The handle is returned at once, but the scene does not count as loaded until a frame has
        // run.
        Assert.False(_system.GetSceneByLoad("Lobby"));
        _player.RunFrames(1);

        Assert.Same(additive, done);
        Assert.True(_system.GetSceneByLoad("Lobby"));
        Assert.Equal(["LobbyRoot", "Second"], additive.Scene!.GetRootGameObjects().Select(g => g.Name));
        // An additive load leaves the active scene as it was.
        Assert.Equal(before.Name, _system.GetActiveSceneName());

        // Without the additive flag the load replaces what is open: Lobby becomes the active scene
        // and the earlier one is unloaded. The full path is used here where the short name was
        // used above.
        _system.LoadSceneAsync("Assets/Bundles/Hall/scenes/Lobby.scene.json");
        _player.RunFrames(2);
        Assert.Equal("Lobby", _system.GetActiveSceneName());
        Assert.False(before.IsLoaded);
    }

    [Fact]
    public void Bundles_carry_templates_with_their_nested_templates_placed_and_refuse_a_cycle_with_its_chain()
    {
        _ws.Write("parts/row.prefab.json", """
                { "name": "Row", "components": [ { "type": "Marker", "fields": { "label": "row", "peer": { "ref": "Cell" } } } ],
                  "children": [ { "name": "Cell", "components": [ { "type": "Marker" } ] } ] }
                """)
           .Write("ui/list.prefab.json", """
                { "name": "List", "children": [ { "template": "Assets/Bundles/Hall/parts/row.prefab.json", "name": "First",
                  "fields": { "Cell/Marker": { "count": 3 } } } ] }
                """).Build(encrypt: false);
        // Opens the bundle straight from its bytes, which is why it was built unencrypted, and
        // checks that the build has already replaced the nested template reference with the
        // template's content.
        using (var ui = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(_ws.Output, "ui.bundle"))))
            Assert.DoesNotContain("\"template\"", System.Text.Encoding.UTF8.GetString(ui.TryReadBytes("Assets/Bundles/Hall/ui/list.prefab.json")!));
        AssetSystem system = _ws.NewSystem();
        BundleWorkspace.Start(system);

        GameObject list = system.LoadAsset<GameObject>("list")!.GetAsset<GameObject>()!;
        Transform first = list.Transform.Find("First")!;
        // The label comes from the row template itself, while the count of 3 comes from the
        // override that the list gives under the key "Cell/Marker".
        Assert.Equal(("row", 3), (first.GameObject.GetComponent<Marker>()!.label, first.Find("Cell")!.GetComponent<Marker>()!.count));
        // The row's reference "Cell" resolves within the placed copy, below "First", and not from
        // the root of the list.
        Assert.Same(first.Find("Cell")!.GetComponent<Marker>(), first.GameObject.GetComponent<Marker>()!.peer);

        // Row now nests List, which already nests Row. The build has to stop with the whole chain
        // in its message, starting and ending at the same template.
        _ws.Write("parts/row.prefab.json", """{ "name": "Row", "children": [ { "template": "Assets/Bundles/Hall/ui/list.prefab.json" } ] }""");
        var e = Assert.Throws<InvalidDataException>(() => _ws.Build());
        Assert.StartsWith("Assets/Bundles/Hall/ui/list.prefab.json: /children/0/template: the templates nest in a cycle: "
            + "Assets/Bundles/Hall/parts/row.prefab.json -> Assets/Bundles/Hall/ui/list.prefab.json -> Assets/Bundles/Hall/parts/row.prefab.json", e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nowhere")]
    [InlineData("Main.txt")]
    public void A_scene_load_of_an_empty_missing_or_wrong_path_throws(string path)
    {
        // The exception comes from the call itself, not through the handle or a later frame.
        // "Main.txt" does exist, but it is not a scene.
        Assert.ThrowsAny<Exception>(() => _system.LoadSceneAsync(path));
    }
}
