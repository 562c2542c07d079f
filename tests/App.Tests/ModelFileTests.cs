/*
 * Checks the library record of a model and the names given to saves. ModelFile is written to and
 * read from JSON, or built from a file on disk; ModelSaver first forms a name from the time of day
 * and then looks for a number that keeps it from overwriting another record. The naming tests open
 * an AppSandbox, because the names are full paths in its library folder.
 */
using Stampwell.App;
using Stampwell.App.Tests.Support;
using Xunit;

namespace Stampwell.App.Tests;

public class ModelFileTests
{
    [Fact]
    public void Record_text_is_compact_in_member_order_with_none_as_empty()
    {
        // The date is set here yet missing from the expected text, which shows it is never stored.
        // The null name is written as an empty string, and the double slash in the path is kept as
        // it is.
        var r = new ModelFile { json = "/x/Paint/robot.json", icon = "/x/Paint/robot/icon.png", gltf = "/x/Paint/robot/gltf//Model.gltf", date = DateTime.Now };
        Assert.Equal("{\"name\":\"\",\"json\":\"/x/Paint/robot.json\",\"icon\":\"/x/Paint/robot/icon.png\",\"gltf\":\"/x/Paint/robot/gltf//Model.gltf\",\"deepLink\":false}", r.ToJson());
    }

    [Fact]
    public void Reading_ignores_unknown_members_and_a_date_and_keeps_defaults_for_missing_ones()
    {
        var r = ModelFile.FromJson("{\"date\":\"2020-01-01\",\"gltf\":\"a.glb\",\"extra\":[1,2],\"deepLink\":true}");
        Assert.Equal("a.glb", r.gltf);
        Assert.True(r.deepLink);
        // Reading leaves a missing name null, while writing turns null into "", so code that uses
        // a record must cope with both.
        Assert.Null(r.name);
        Assert.Null(r.icon);
        Assert.Equal(default, r.date);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"gltf\":5}")]
    public void A_text_that_is_no_record_raises(string text) => Assert.ThrowsAny<Exception>(() => ModelFile.FromJson(text));

    [Fact]
    public void FromFile_names_the_record_after_the_file_with_its_extension()
    {
        var path = Path.Combine(Path.GetTempPath(), "sw-modelfile-" + Guid.NewGuid() + ".glb");
        File.WriteAllBytes(path, new byte[] { 1 });
        try
        {
            var r = ModelFile.FromFile(path);
            Assert.Equal(Path.GetFileName(path), r.name);
            Assert.Equal(path, r.gltf);
            Assert.Null(r.json);
            Assert.False(r.deepLink);
            Assert.Equal(File.GetLastWriteTime(path), r.date);
            Assert.Equal("given", ModelFile.FromFile(path, "given").name);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Hours 15 and 3 both become 03, so saves twelve hours apart can ask for the same name, and
    /// midnight becomes 12. Without a model name the file is named by the time alone.
    /// </summary>
    [Theory]
    [InlineData(15, 3, 42, "robot", "robot03-03-42.json")]
    [InlineData(3, 3, 42, "robot", "robot03-03-42.json")]
    [InlineData(0, 5, 9, null, "12-05-09.json")]
    public void Quick_save_names_use_the_12_hour_clock(int h, int m, int s, string? name, string expected)
    {
        using var sandbox = new AppSandbox();
        Assert.Equal(sandbox.Root + "Paint/" + expected, ModelSaver.QuickSaveName(name, new DateTime(2026, 12, 22, h, m, s)));
    }

    [Theory]
    [InlineData("", null, "robot03-03-42.json")]                                          // free
    [InlineData("robot03-03-42.json", null, "robot03-03-42-2.json")]                      // another save has it
    [InlineData("robot03-03-42.json", "robot03-03-42.json", "robot03-03-42.json")]        // the open record is saved again
    [InlineData("robot03-03-42.json robot03-03-42-2.json", "other.json", "robot03-03-42-3.json")]
    [InlineData("robot03-03-42-2.json", null, "robot03-03-42.json")]                      // only the number is taken
    public void A_quick_save_name_of_another_record_gets_the_next_free_number(string existing, string? open, string expected)
    {
        using var sandbox = new AppSandbox();
        // Removing empty entries makes the "" case create no file at all.
        foreach (var f in existing.Split(' ', StringSplitOptions.RemoveEmptyEntries)) File.WriteAllText(Paths.dir + f, "{}");

        // The open record may keep its own name. In the fourth case another record is open and
        // both the plain name and number 2 are taken, so the result is number 3.
        var name = ModelSaver.UnclaimedName(Paths.dir + "robot03-03-42.json", open == null ? null : Paths.dir + open);

        Assert.Equal(Paths.dir + expected, name);
    }
}
