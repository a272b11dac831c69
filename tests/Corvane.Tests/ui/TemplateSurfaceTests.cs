/*
 * Keeps the template documentation and schema in step with the code that reads templates. One test
 * compares the committed files with freshly generated text and can rewrite them on request; the
 * others run the documented recipes through the template checker and look up the sample hall's
 * component types and fields in the schema. All of them find their files through RepositoryRoot,
 * so they need to run from a build folder inside the repository.
 */
using System.Text;
using System.Text.Json;
using Velko;

namespace Corvane.Tests.UI;

public sealed class TemplateSurfaceTests : IDisposable
{
    /// <summary>
    /// Setting this environment variable to 1 makes the comparison test write the files instead of
    /// only checking them.
    /// </summary>
    private const string UpdateVariable = "CORVANE_UPDATE_TEMPLATE_DOCS";

    // Defaults are read off fresh components, which need a player.
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose() => _player.Dispose();

    [Theory]
    [InlineData("docs/templates.md")]
    [InlineData("docs/template.schema.json")]
    public void The_committed_template_reference_is_what_the_template_reader_writes(string file)
    {
        string generated = file.EndsWith(".md", StringComparison.Ordinal) ? TemplateSurface.Reference() : TemplateSurface.Schema();
        string path = Path.Combine(RepositoryRoot(), file);
        // Writing comes before reading, so an update run compares the new file with its own source
        // and passes.
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
            File.WriteAllText(path, generated);
        // A missing file counts as empty text, so the test fails with the instructions below
        // rather than with a file exception.
        string committed = File.Exists(path) ? File.ReadAllText(path) : "";
        Assert.True(committed == generated,
            $"{file} differs from what the code that reads templates writes. If the change is meant, rewrite it with: "
            + $"{UpdateVariable}=1 dotnet test tests/Corvane.Tests --filter The_committed_template_reference and commit it with the change.");
    }

    [Fact]
    public void Every_recipe_of_the_reference_passes_the_check_against_the_demo_hall()
    {
        string hall = Path.Combine(RepositoryRoot(), "samples", "hall");
        foreach (TemplateReference.Recipe recipe in TemplateSurface.Recipes)
        {
            // The recipe is checked from memory under a path inside the hall, with no file
            // written; the hall folder gives the checker its surroundings.
            IReadOnlyList<TemplateProblem> problems = TemplateCheck.CheckText(hall, "UI/Recipe.prefab.json", Encoding.UTF8.GetBytes(recipe.Template));
            Assert.True(problems.Count == 0, recipe.Title + ":\n" + string.Join("\n", problems));
        }
    }

    [Fact]
    public void The_schema_knows_every_component_type_and_field_the_hall_writes()
    {
        using JsonDocument schema = JsonDocument.Parse(TemplateSurface.Schema());
        JsonElement defs = schema.RootElement.GetProperty("definitions");
        string hall = Path.Combine(RepositoryRoot(), "samples", "hall");
        foreach (string file in Directory.EnumerateFiles(hall, "*.prefab.json", SearchOption.AllDirectories))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Walks one template node and its children depth first, failing on the first type or
            // field that the schema lacks.
            void Visit(JsonElement node)
            {
                // Components are optional: a default enumerator yields nothing, so a node without
                // them is passed over. Fields and children below work the same way.
                foreach (JsonElement c in node.TryGetProperty("components", out JsonElement cs) ? cs.EnumerateArray() : default)
                {
                    string type = c.GetProperty("type").GetString()!;
                    // Schema definitions go by the simple name: 'Velko.UI.Text' gives 'Text'.
                    // Without a dot LastIndexOf returns -1, so the slice starts at 0 and keeps the
                    // whole name.
                    string simple = type[(type.LastIndexOf('.') + 1)..];
                    Assert.True(defs.TryGetProperty(simple, out JsonElement fields), $"{file}: no schema for {type}");
                    foreach (JsonProperty f in c.TryGetProperty("fields", out JsonElement fs) ? fs.EnumerateObject() : default)
                        Assert.True(fields.GetProperty("properties").TryGetProperty(f.Name, out _), $"{file}: the schema has no {type}.{f.Name}");
                }
                foreach (JsonElement child in node.TryGetProperty("children", out JsonElement ch) ? ch.EnumerateArray() : default)
                    Visit(child);
            }
            Visit(doc.RootElement);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a folder holds the solution file; Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Corvane.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("Corvane.slnx not found above " + AppContext.BaseDirectory);
    }
}
