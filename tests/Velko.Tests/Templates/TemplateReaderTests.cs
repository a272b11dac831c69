/*
 * Checks how templates that place other templates are read into one object tree and built into
 * live objects. Tests put JSON text into a dictionary that serves as the file system; Build has a
 * TemplateReader resolve the nesting through Read and hands the resulting tree to
 * ObjectTreeBuilder. The cycle test stops at the reader, and the last test parses a JSON element
 * directly, without reader or builder.
 */
using System.Text;
using System.Text.Json;
using Velko.UI;

namespace Velko.Tests.Templates;

public sealed class TemplateReaderTests : IDisposable
{
    /// <summary>
    /// Created before any game object is built and disposed after each test.
    /// </summary>
    private readonly Player _player = Player.CreateHeadless();
    /// <summary>
    /// Keys are compared ordinally, so a template path must match its key exactly, case included.
    /// </summary>
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Null tells the reader that there is no such file.
    /// </summary>
    private byte[]? Read(string path) => _files.TryGetValue(path, out string? text) ? Encoding.UTF8.GetBytes(text) : null;

    private GameObject Build(string path) => ObjectTreeBuilder.Build(new TemplateReader(Read).ReadFile(path), new NoAssets(), parent: null);

    /// <summary>
    /// The empty reference makes the button's target its own root object. The placed copies must
    /// keep it that way, wherever they end up in the outer tree.
    /// </summary>
    private const string Button = """
        { "name": "Button", "rect": { "anchor": "center", "sizeDelta": [200, 60] },
          "components": [ { "type": "Image", "fields": { "color": "#3366FF" } }, { "type": "Button", "fields": { "targetGraphic": { "ref": "" } } } ],
          "children": [ { "name": "Label", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] },
                          "components": [ { "type": "Text", "fields": { "value": "OK", "fontSize": 28 } } ] } ] }
        """;

    /// <summary>
    /// The first use overrides name, rect, fields and children; the second changes just its active
    /// flag, which shows what the template gives by itself. An override key with a path,
    /// "Label/Text", reaches a child's component, while a bare "Image" means the one on the
    /// template's root.
    /// </summary>
    [Fact]
    public void A_nested_template_takes_its_per_use_name_rect_fields_and_children_and_keeps_its_references_its_own()
    {
        _files["Parts/Button.prefab.json"] = Button;
        _files["Screen.prefab.json"] = """
            { "name": "Screen", "components": [ { "type": "Button", "fields": { "targetGraphic": { "ref": "Row/Save/Label" } } } ],
              "children": [ { "name": "Row", "children": [
                { "template": "Parts/Button.prefab.json", "name": "Save", "rect": { "anchor": [0, 1], "anchoredPosition": [10, -20] },
                  "fields": { "Label/Text": { "value": "Save" }, "Image": { "color": "#FF0000" } },
                  "children": [ { "name": "Badge" } ] },
                { "template": "Parts/Button.prefab.json", "active": false } ] } ] }
            """;

        GameObject screen = Build("Screen.prefab.json");

        Transform save = screen.Transform.Find("Row/Save")!;
        var rect = (RectTransform)save;
        // One anchor pair sets both minimum and maximum. The use gives no sizeDelta, so 200 by 60
        // stays from the template: a rect is merged value by value, not replaced as a whole. The
        // font size of 28 below survives in the same way.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 60), new Vector2(10, -20)),
            (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta, rect.AnchoredPosition));
        Assert.Equal(("Save", 28), (save.Find("Label")!.GameObject.GetComponent<Text>()!.Value, save.Find("Label")!.GameObject.GetComponent<Text>()!.FontSize));
        Assert.Equal(new Color(1, 0, 0, 1), save.GameObject.GetComponent<Image>()!.Color);
        Assert.NotNull(save.Find("Badge"));
        // The nested template's own "" is its root; the screen's path is read from the screen's root.
        Assert.Same(save.GameObject.GetComponent<Image>(), save.GameObject.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(save.Find("Label")!.GameObject.GetComponent<Text>(), screen.GetComponent<Button>()!.TargetGraphic);
        // Without a name of its own the second use keeps the template's name, Button. Its label
        // still reads OK, so the overrides of the first use have not leaked into the shared
        // template.
        Transform other = screen.Transform.Find("Row/Button")!;
        Assert.Equal((false, "OK"), (other.GameObject.ActiveSelf, other.Find("Label")!.GameObject.GetComponent<Text>()!.Value));
        Assert.Same(other.GameObject.GetComponent<Image>(), other.GameObject.GetComponent<Button>()!.TargetGraphic);
    }

    [Fact]
    public void Templates_that_nest_in_a_cycle_are_refused_with_the_chain_named()
    {
        _files["A.prefab.json"] = """{ "name": "A", "children": [ { "template": "B.prefab.json" } ] }""";
        _files["B.prefab.json"] = """{ "name": "B", "children": [ { "name": "Inner", "children": [ { "template": "A.prefab.json" } ] } ] }""";

        var e = Assert.Throws<InvalidDataException>(() => new TemplateReader(Read).ReadFile("A.prefab.json"));
        // The error is placed at the reference in B that closes the circle, not at A where reading
        // began, and the chain lists the files from the first one read.
        Assert.Equal("B.prefab.json: /children/0/children/0/template: the templates nest in a cycle: A.prefab.json -> B.prefab.json -> A.prefab.json, "
            + "expected no template to place itself", e.Message);
    }

    /// <summary>
    /// Parse lets the unknown key "note" through. OriginOf gives a field's file and JSON pointer,
    /// the form in which errors name their place.
    /// </summary>
    [Fact]
    public void A_template_that_nests_none_reads_as_it_always_has()
    {
        using var doc = JsonDocument.Parse("""
            { "name": "Old", "layer": 5, "tag": "Player", "note": "kept for people",
              "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1] } } ],
              "children": [ { "name": "Child", "active": false } ] }
            """);
        ObjectTree tree = ObjectTree.Parse(doc.RootElement, "old.prefab.json");
        Assert.Equal(("Old", 5, "Player", "RectTransform", false), (tree.Name, tree.Layer, tree.Tag, tree.Components[0].Type, tree.Children[0].Active));
        Assert.Equal("old.prefab.json: /components/0/fields/anchorMax", tree.Components[0].OriginOf("anchorMax"));
    }

    /// <summary>
    /// Answers null for each asset; the templates built here refer to none.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public byte[]? TryReadBytes(string assetPath) => null;
        public object? LoadAsset(string assetPath, Type type) => null;
    }
}
