using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The desktop's list of recently used files ($XDG_DATA_HOME/recently-used.xbel, the freedesktop
/// bookmark format that file choosers and launchers read): a file opened is added or, when listed
/// already, marked as visited again with this app among its applications. What other programs wrote
/// stays as it is; the file is written whole or not at all. A file that does not read as XML is kept
/// beside it (".damaged") and a new list started, so that the desktop can read its list again.
/// </summary>
public static class RecentlyUsedFiles
{
    static readonly XNamespace Bookmark = "http://www.freedesktop.org/standards/desktop-bookmarks";
    static readonly XNamespace Mime = "http://www.freedesktop.org/standards/shared-mime-info";
    const string Owner = "http://freedesktop.org";

    /// <summary>The list of this desktop: under XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DefaultPath(Func<string, string?> env)
    {
        var data = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(env("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "recently-used.xbel");
    }

    /// <summary>
    /// Adds <paramref name="file"/> (a full path) as used now by <paramref name="appName"/>, started
    /// with <paramref name="exec"/> ("'stampwell %u'"). Returns where a damaged list was kept, if it was.
    /// </summary>
    public static string? Add(string listPath, string file, string mimeType, string appName, string exec, DateTimeOffset now)
    {
        string? setAside = null;
        XDocument doc;
        try { doc = File.Exists(listPath) ? XDocument.Load(listPath, LoadOptions.PreserveWhitespace) : NewList(); }
        catch (XmlException)
        {
            setAside = listPath + ".damaged";
            File.Copy(listPath, setAside, overwrite: true);
            doc = NewList();
        }
        if (doc.Root is not { Name.LocalName: "xbel" } root) throw new InvalidDataException($"{listPath} is not a bookmark list.");
        var stamp = now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);
        var href = new Uri(Path.GetFullPath(file)).AbsoluteUri;
        var bookmark = root.Elements("bookmark").FirstOrDefault(b => (string?)b.Attribute("href") == href);
        if (bookmark == null)
        {
            bookmark = new XElement("bookmark", new XAttribute("href", href), new XAttribute("added", stamp));
            root.Add(bookmark);
        }
        bookmark.SetAttributeValue("modified", stamp);
        bookmark.SetAttributeValue("visited", stamp);
        var metadata = Metadata(bookmark);
        if (metadata.Element(Mime + "mime-type") == null) metadata.AddFirst(new XElement(Mime + "mime-type", new XAttribute("type", mimeType)));
        var apps = metadata.Element(Bookmark + "applications") ?? Added(metadata, new XElement(Bookmark + "applications"));
        var app = apps.Elements(Bookmark + "application").FirstOrDefault(a => (string?)a.Attribute("name") == appName)
            ?? Added(apps, new XElement(Bookmark + "application", new XAttribute("name", appName), new XAttribute("count", "0")));
        app.SetAttributeValue("exec", exec);
        app.SetAttributeValue("modified", stamp);
        app.SetAttributeValue("count", (int.TryParse((string?)app.Attribute("count"), out var n) ? n + 1 : 1).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(listPath))!);
        AtomicFile.Write(listPath, s =>
        {
            using var w = XmlWriter.Create(s, new XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false), Indent = false });
            doc.Save(w);
        });
        return setAside;
    }

    static XDocument NewList() => new(new XDeclaration("1.0", "UTF-8", null),
        new XElement("xbel", new XAttribute("version", "1.0"),
            new XAttribute(XNamespace.Xmlns + "bookmark", Bookmark.NamespaceName),
            new XAttribute(XNamespace.Xmlns + "mime", Mime.NamespaceName)));

    /// <summary>The bookmark's freedesktop metadata, made when it has none.</summary>
    static XElement Metadata(XElement bookmark)
    {
        var info = bookmark.Element("info") ?? Added(bookmark, new XElement("info"));
        return info.Elements("metadata").FirstOrDefault(m => (string?)m.Attribute("owner") == Owner)
            ?? Added(info, new XElement("metadata", new XAttribute("owner", Owner)));
    }

    static XElement Added(XElement parent, XElement child)
    {
        parent.Add(child);
        return child;
    }

    /// <summary>The files of the list that <paramref name="appName"/> used, newest first (a list that does not read gives none).</summary>
    public static IReadOnlyList<string> UsedBy(string listPath, string appName)
    {
        try
        {
            if (!File.Exists(listPath)) return Array.Empty<string>();
            var root = XDocument.Load(listPath).Root;
            if (root == null) return Array.Empty<string>();
            return root.Elements("bookmark")
                .Where(b => b.Descendants(Bookmark + "application").Any(a => (string?)a.Attribute("name") == appName))
                .OrderByDescending(b => (string?)b.Attribute("visited") ?? "", StringComparer.Ordinal)
                .Select(b => Uri.TryCreate((string?)b.Attribute("href"), UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null)
                .OfType<string>().ToArray();
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }
}
