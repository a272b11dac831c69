/*
 * Writes small template folders to disk and checks the problems that TemplateCheck.CheckFolder
 * reports for them. The constructor lays down a picture and a valid nested template, Row, which
 * the cases refer to. A test then adds UI/T.prefab.json and checks the whole folder, so Row is
 * checked along with it and must not add a problem of its own. Paths inside templates begin with
 * Assets/Bundles/Hall, which stands for the root of the temporary folder.
 */
namespace Velko.Tests.Templates;

public sealed class TemplateCheckTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, and xUnit makes one instance per theory row, so
    /// a faulty template cannot show up in another case.
    /// </summary>
    private readonly string _hall = Directory.CreateTempSubdirectory("corvane-check-").FullName;

    /// <summary>
    /// The picture is an empty file: the cases need its path to exist, not its content. Row has an
    /// Image on its root and a Text on its child Label, the names that the override cases aim at or
    /// miss.
    /// </summary>
    public TemplateCheckTests()
    {
        Write("Images/panel.png", "");
        Write("UI/Parts/Row.prefab.json", """
            { "name": "Row", "components": [ { "type": "Image" } ],
              "children": [ { "name": "Label", "components": [ { "type": "Text" } ] } ] }
            """);
    }

    /// <summary>
    /// Deletes the folder with everything in it, also after a failed assertion.
    /// </summary>
    public void Dispose() => Directory.Delete(_hall, true);

    /// <summary>
    /// Creates the missing parent folders first, since WriteAllText does not. The relative path
    /// counts from the folder that is checked.
    /// </summary>
    private void Write(string relative, string text)
    {
        string file = Path.Combine(_hall, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Each row pairs a template with the start of the line expected for it: file, then JSON
    /// pointer, then message. A slash inside a key is written ~1 in a pointer, so the override key
    /// "Title/Text" appears as Title~1Text. A root without a name is reported as 'GameObject', as
    /// in the row with two children named A.
    /// </summary>
    [Theory]
    // Unknown component, field and key; a misspelt field with its likely name.
    [InlineData("""{ "components": [ { "type": "Imag" } ] }""",
        "UI/T.prefab.json: /components/0/type: no component type 'Imag', expected a component type of docs/templates.md ('Image'?)")]
    [InlineData("""{ "components": [ { "type": "Image", "fields": { "sprit": "Assets/Bundles/Hall/Images/panel.png" } } ] }""",
        "UI/T.prefab.json: /components/0/fields/sprit: Image has no field 'sprit', expected one of ")]
    [InlineData("""{ "name": "T", "chidren": [] }""",
        "UI/T.prefab.json: /chidren: unknown key 'chidren', expected one of name, template, active, layer, tag, rect, fields, components, children")]
    // Wrong value types, enumerations by name.
    [InlineData("""{ "components": [ { "type": "Text", "fields": { "fontSize": "28" } } ] }""",
        "UI/T.prefab.json: /components/0/fields/fontSize: Text.fontSize: \"28\", expected whole number")]
    [InlineData("""{ "components": [ { "type": "Text", "fields": { "alignment": "Middle" } } ] }""",
        "UI/T.prefab.json: /components/0/fields/alignment: Text.alignment: \"Middle\", expected one of UpperLeft, UpperCenter")]
    [InlineData("""{ "rect": { "anchor": [0.5] } }""",
        "UI/T.prefab.json: /rect/anchor: [0.5], expected [x, y] (0..1) or one of stretch, center")]
    [InlineData("""{ "rect": { "sizeDelta": [1, 2, 3] } }""",
        "UI/T.prefab.json: /rect/sizeDelta: RectTransform.sizeDelta: [1, 2, 3], expected [x, y]")]
    [InlineData("""{ "components": [ { "type": "Image", "fields": { "color": "#12345" } } ] }""",
        "UI/T.prefab.json: /components/0/fields/color: Image.color: \"#12345\", expected \"#RRGGBB\"")]
    // References: to no node, to a node without the component.
    [InlineData("""{ "components": [ { "type": "Button", "fields": { "targetGraphic": { "ref": "Card/Nope" } } } ], "children": [ { "name": "Card" } ] }""",
        "UI/T.prefab.json: /components/0/fields/targetGraphic: Button.targetGraphic: {\"ref\": \"Card/Nope\"} names no object of the tree")]
    [InlineData("""{ "components": [ { "type": "Button", "fields": { "targetGraphic": { "ref": "Card" } } } ], "children": [ { "name": "Card" } ] }""",
        "UI/T.prefab.json: /components/0/fields/targetGraphic: Button.targetGraphic: 'Card' has no Graphic, expected a reference to an object with one")]
    // Asset and nested template paths in no bundle source.
    [InlineData("""{ "components": [ { "type": "Image", "fields": { "sprite": "Assets/Bundles/Hall/Images/nope.png" } } ] }""",
        "UI/T.prefab.json: /components/0/fields/sprite: Image.sprite: no asset 'Assets/Bundles/Hall/Images/nope.png' in the bundle sources")]
    [InlineData("""{ "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Nope.prefab.json" } ] }""",
        "UI/T.prefab.json: /children/0/template: no template 'Assets/Bundles/Hall/UI/Parts/Nope.prefab.json' in the bundle sources")]
    // Overrides of a nested template that name nothing in it.
    [InlineData("""{ "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Row.prefab.json", "fields": { "Title/Text": { "value": "x" } } } ] }""",
        "UI/T.prefab.json: /children/0/fields/Title~1Text: the nested template has no object 'Title', expected a path below its root (Label)")]
    [InlineData("""{ "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Row.prefab.json", "fields": { "Label/Text": { "valu": "x" } } } ] }""",
        "UI/T.prefab.json: /children/0/fields/Label~1Text/valu: Text has no field 'valu'")]
    // Siblings a path cannot tell apart; not JSON at all.
    [InlineData("""{ "children": [ { "name": "A" }, { "name": "A" } ] }""",
        "UI/T.prefab.json: /children/1: a second child named 'A' under 'GameObject', expected sibling names a path can tell apart")]
    [InlineData("""{ "name": "T", """, "UI/T.prefab.json: /: not valid JSON")]
    public void Each_fault_is_one_line_at_its_file_and_pointer(string template, string line)
    {
        Write("UI/T.prefab.json", template);

        string[] lines = [.. TemplateCheck.CheckFolder(_hall).Select(p => p.ToString())];

        // Exactly one line means that the fault causes no follow-on reports. Comparing just the
        // start lets rows leave out long lists of expected names. On failure the message shows the
        // lines that were found.
        Assert.True(lines.Length == 1 && lines[0].StartsWith(line, StringComparison.Ordinal), string.Join("\n", lines));
    }

    [Fact]
    public void Good_templates_with_names_numbers_short_asset_paths_and_nesting_have_no_problems()
    {
        // Puts the accepted spellings side by side: a short and a full component name, an
        // enumeration by name and by number, a colour as an array, an asset and a template by
        // short name as well as by path. The empty reference means the object itself, which passes
        // because its Image is a Graphic. The two uses of Row need different names to be told
        // apart as siblings.
        Write("UI/T.prefab.json", """
            { "name": "T", "rect": { "anchor": "stretch", "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "fields": { "sprite": "panel.png", "type": "Sliced", "color": [1, 1, 1, 0.5] } },
                              { "type": "Velko.UI.Button", "fields": { "targetGraphic": { "ref": "" }, "fadeDuration": 0.2 } },
                              { "type": "Text", "fields": { "alignment": 4 } } ],
              "children": [ { "template": "Assets/Bundles/Hall/UI/Parts/Row.prefab.json", "name": "First", "fields": { "Label/Text": { "value": "1" } } },
                            { "template": "Row", "name": "Second" } ] }
            """);

        Assert.Empty(TemplateCheck.CheckFolder(_hall));
    }
}
