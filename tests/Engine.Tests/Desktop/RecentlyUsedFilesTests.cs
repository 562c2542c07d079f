/*
 * Checks how RecentlyUsedFiles.Add merges an entry into the desktop's shared XBEL list and how
 * UsedBy reads back one application's files. The first test starts from a list written by other
 * programs, adds to it three times and inspects the XML itself, so that foreign entries are seen
 * to survive. The second starts from unreadable text and follows it to the file it is moved to.
 * Both work on the path List in a temporary folder, never on the user's own list.
 */
using System.Xml.Linq;
using Stampwell.Engine.Desktop;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

public sealed class RecentlyUsedFilesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("stampwell-recent-").FullName;
    string List => Path.Combine(root, "recently-used.xbel");
    /// <summary>
    /// Must equal the xmlns:bookmark address in Others. The bookmark elements are in no namespace
    /// and are looked up by plain name, while the application elements below them need this one.
    /// </summary>
    static readonly XNamespace Bookmark = "http://www.freedesktop.org/standards/desktop-bookmarks";
    /// <summary>
    /// A fixed time lets the written stamps be compared as exact text: five minutes later is
    /// 09:35:00.000000Z.
    /// </summary>
    static readonly DateTimeOffset Now = new(2027, 1, 4, 9, 30, 0, TimeSpan.Zero);

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>A list as another desktop program writes it: a picture of its own and the model, opened by a file manager.</summary>
    const string Others = """
        <?xml version="1.0" encoding="UTF-8"?>
        <xbel version="1.0"
              xmlns:bookmark="http://www.freedesktop.org/standards/desktop-bookmarks"
              xmlns:mime="http://www.freedesktop.org/standards/shared-mime-info"
        >
          <bookmark href="file:///home/u/Pictures/cat.png" added="2026-12-01T10:00:00.000000Z" modified="2026-12-01T10:00:00.000000Z" visited="2026-12-01T10:00:00.000000Z">
            <info>
              <metadata owner="http://freedesktop.org">
                <mime:mime-type type="image/png"/>
                <bookmark:applications>
                  <bookmark:application name="Image Viewer" exec="&apos;eog %u&apos;" modified="2026-12-01T10:00:00.000000Z" count="3"/>
                </bookmark:applications>
              </metadata>
            </info>
          </bookmark>
          <bookmark href="file:///home/u/My%20Models/fox.glb" added="2026-12-02T10:00:00.000000Z" modified="2026-12-02T10:00:00.000000Z" visited="2026-12-02T10:00:00.000000Z">
            <info>
              <metadata owner="http://freedesktop.org">
                <mime:mime-type type="model/gltf-binary"/>
                <bookmark:applications>
                  <bookmark:application name="Files" exec="&apos;nautilus %u&apos;" modified="2026-12-02T10:00:00.000000Z" count="1"/>
                </bookmark:applications>
              </metadata>
            </info>
          </bookmark>
        </xbel>
        """;

    [Fact]
    public void A_model_joins_what_others_wrote_and_a_second_open_counts_on_the_same_entry()
    {
        File.WriteAllText(List, Others);
        // Null means that no damaged list had to be set aside. The path holds a plain space while
        // the list has %20, and the two must be recognised as the same file.
        Assert.Null(RecentlyUsedFiles.Add(List, "/home/u/My Models/fox.glb", "model/gltf-binary", "Stampwell", "'stampwell %u'", Now));
        RecentlyUsedFiles.Add(List, "/home/u/My Models/fox.glb", "model/gltf-binary", "Stampwell", "'stampwell %u'", Now.AddMinutes(5));
        RecentlyUsedFiles.Add(List, "/home/u/robot.glb", "model/gltf-binary", "Stampwell", "'stampwell %u'", Now.AddMinutes(1));

        var doc = XDocument.Load(List);
        var bookmarks = doc.Root!.Elements("bookmark").ToList();
        // Three entries, not four: both calls for the fox land on the one that was there, and only
        // the robot is appended, after the existing ones.
        Assert.Equal(new[] { "file:///home/u/Pictures/cat.png", "file:///home/u/My%20Models/fox.glb", "file:///home/u/robot.glb" },
            bookmarks.Select(b => (string?)b.Attribute("href")));
        var cat = bookmarks[0].Descendants(Bookmark + "application").Single();
        // The picture's entry belongs to another program and keeps its name, count and time
        // through all three calls.
        Assert.Equal(("Image Viewer", "3", "2026-12-01T10:00:00.000000Z"), ((string)cat.Attribute("name")!, (string)cat.Attribute("count")!, (string)bookmarks[0].Attribute("visited")!));
        var foxApps = bookmarks[1].Descendants(Bookmark + "application").ToDictionary(a => (string)a.Attribute("name")!, a => (string)a.Attribute("count")!);
        // Counts are kept per application: two calls bring Stampwell to 2, while the file
        // manager's 1 stays.
        Assert.Equal(new Dictionary<string, string> { ["Files"] = "1", ["Stampwell"] = "2" }, foxApps);
        // The visit moves to the later call's time, while the date the entry was first added stays
        // as the other program wrote it.
        Assert.Equal("2027-01-04T09:35:00.000000Z", (string?)bookmarks[1].Attribute("visited"));
        Assert.Equal("2026-12-02T10:00:00.000000Z", (string?)bookmarks[1].Attribute("added"));
        // The picture is left out because only Image Viewer is registered on it, and addresses
        // come back as plain paths, with %20 turned into a space.
        Assert.Equal(new[] { "/home/u/My Models/fox.glb", "/home/u/robot.glb" }, RecentlyUsedFiles.UsedBy(List, "Stampwell"));
        // A finished write leaves no temporary file beside the list.
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?><xbel version=\"1.0\"><bookmark href=\"file:///a.glb\"")]
    [InlineData("\0\0\0\0garbage")]
    [InlineData("")]
    public void A_damaged_list_is_kept_aside_and_a_readable_one_started(string damaged)
    {
        File.WriteAllText(List, damaged);
        // Reading damaged text gives an empty result without an exception and leaves the file in
        // place: the Add that follows still finds it there to set aside.
        Assert.Empty(RecentlyUsedFiles.UsedBy(List, "Stampwell"));
        var aside = RecentlyUsedFiles.Add(List, "/home/u/fox.glb", "model/gltf-binary", "Stampwell", "'stampwell %u'", Now);
        Assert.Equal(List + ".damaged", aside);
        // The old text must survive unchanged, so that what other programs stored can still be
        // looked at.
        Assert.Equal(damaged, File.ReadAllText(aside!));
        Assert.Equal(new[] { "/home/u/fox.glb" }, RecentlyUsedFiles.UsedBy(List, "Stampwell"));
        Assert.Equal("xbel", XDocument.Load(List).Root!.Name.LocalName);
    }
}
