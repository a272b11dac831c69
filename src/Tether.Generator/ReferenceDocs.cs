/*
 * Parses documentation XML texts into one lookup from documentation ID to the member's element,
 * which StubDocs.Of consults when a symbol yields no comment itself. Instances come from Parse
 * alone and the dictionary is not changed afterwards, so the stored hash stays valid and two
 * instances can be compared by content.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Xml.Linq;

namespace Tether.Generator;

/// <summary>The members' comments of referenced assemblies' documentation files, by documentation ID ("M:Velko.GameObject.Find(System.String)").</summary>
internal sealed class ReferenceDocs : System.IEquatable<ReferenceDocs>
{
    private readonly Dictionary<string, string> _members;
    private readonly int _hash;

    private ReferenceDocs(Dictionary<string, string> members, int hash)
    {
        _members = members;
        _hash = hash;
    }

    public static ReferenceDocs Parse(ImmutableArray<string> files)
    {
        var members = new Dictionary<string, string>();
        int hash = 17;
        foreach (string text in files)
        {
            // Counted before parsing, so a text that is then skipped still affects the hash, and
            // equal members from different texts can compare unequal. Texts of equal length hash
            // alike, which is why Equals goes on to the entries.
            hash = unchecked(hash * 31 + text.Length);
            XElement root;
            try
            {
                root = XElement.Parse(text);
            }
            catch (System.Xml.XmlException)
            {
                continue; // an AdditionalFiles .xml that is no documentation file
            }
            foreach (XElement m in root.Element("members")?.Elements("member") ?? Enumerable.Empty<XElement>())
            {
                // On a duplicate ID the later file wins.
                if (m.Attribute("name")?.Value is string name)
                    members[name] = m.ToString();
            }
        }
        return new ReferenceDocs(members, unchecked(hash * 31 + members.Count));
    }

    /// <summary>The member's comment as XML, null when the files have none.</summary>
    public string? Find(string id) => _members.TryGetValue(id, out string? xml) ? xml : null;

    public bool Equals(ReferenceDocs? other) =>
        other is not null && other._hash == _hash && other._members.Count == _members.Count
        && _members.All(p => other._members.TryGetValue(p.Key, out string? v) && v == p.Value);

    public override bool Equals(object? obj) => Equals(obj as ReferenceDocs);

    public override int GetHashCode() => _hash;
}
