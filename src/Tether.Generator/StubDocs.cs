using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Tether.Generator;

/// <summary>A bound member's C# documentation comment as the stub's plain text: its summary and each parameter's text.</summary>
internal sealed class StubDocs
{
    private static readonly StubDocs None = new("", new Dictionary<string, string>());

    private StubDocs(string summary, Dictionary<string, string> parameters)
    {
        Summary = summary;
        Params = parameters;
    }

    /// <summary>The summary on one line, empty when there is none.</summary>
    public string Summary { get; }

    /// <summary>The summary cut into lines of a readable width.</summary>
    public IEnumerable<string> SummaryLines => Wrap(Summary, 100);

    /// <summary>Each documented parameter's text, by parameter name.</summary>
    public Dictionary<string, string> Params { get; }

    public static StubDocs Of(ISymbol symbol, ReferenceDocs docs)
    {
        ISymbol source = symbol is IMethodSymbol { ReducedFrom: { } from } ? from : symbol;
        // A member of a constructed generic base (a shared core under two bound classes) is documented on its definition.
        source = source.OriginalDefinition;
        string? xml = source.GetDocumentationCommentXml(expandIncludes: false);
        if (string.IsNullOrWhiteSpace(xml) && source.GetDocumentationCommentId() is string id)
            xml = docs.Find(id);
        if (string.IsNullOrWhiteSpace(xml))
            return None;
        XElement root;
        try
        {
            root = XElement.Parse(xml);
        }
        catch (System.Xml.XmlException)
        {
            return None;
        }
        var parameters = new Dictionary<string, string>();
        foreach (XElement p in root.Elements("param"))
        {
            if (p.Attribute("name")?.Value is string name)
                parameters[name] = Text(p);
        }
        return new StubDocs(root.Element("summary") is { } summary ? Text(summary) : "", parameters);
    }

    // Plain text: a reference becomes the name it points at, code its text, and white space one blank.
    private static string Text(XElement e)
    {
        var sb = new StringBuilder();
        foreach (XNode n in e.Nodes())
        {
            if (n is XText t)
                sb.Append(t.Value);
            else if (n is XElement x)
            {
                string? cref = x.Attribute("cref")?.Value;
                string? named = x.Attribute("name")?.Value ?? x.Attribute("langword")?.Value;
                if (cref is not null)
                    sb.Append(ShortName(cref));
                else if (named is not null && !x.Nodes().Any())
                    sb.Append(named);
                else
                    sb.Append(Text(x));
            }
        }
        return Regex.Replace(sb.ToString(), @"\s+", " ").Trim();
    }

    // "M:Velko.GameObject.Find(System.String)" -> "GameObject.Find"; "T:Velko.UI.Image" -> "Image".
    private static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref.Substring(2) : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0)
            name = name.Substring(0, paren);
        string[] parts = name.Split('.');
        bool member = cref.Length > 2 && cref[1] == ':' && "MPFE".IndexOf(cref[0]) >= 0;
        return member && parts.Length >= 2 ? parts[parts.Length - 2] + "." + parts[parts.Length - 1] : parts[parts.Length - 1];
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        if (text.Length == 0)
            yield break;
        var line = new StringBuilder();
        foreach (string word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0)
            yield return line.ToString();
    }
}
