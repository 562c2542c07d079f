/*
 * Checks that JsonSplice edits JSON text in place, so that bytes outside an edit keep their
 * spacing, number spelling and escapes. One fixed source goes through Edit, which makes a fresh
 * splice, lets the case queue its edits, applies them and parses the result before handing it back
 * for an exact comparison. The table pairs a case name with its expected text and the switch turns
 * that name into calls, so the two must be kept in step. The remaining tests cover a splice with
 * no edits and one whose edits overlap.
 */
using System.Text;
using System.Text.Json.Nodes;
using Stampwell.Engine.Formats;
using Xunit;

namespace Stampwell.Engine.Tests.Formats;

public class JsonSpliceTests
{
    /// <summary>
    /// The space before the first colon and the line breaks would be lost if the document were
    /// parsed and written out anew, so an exact comparison exposes a rewrite.
    /// </summary>
    const string Source = "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }";

    /// <summary>
    /// Parsing throws on text that is no longer JSON, such as one with a stray comma, before the
    /// caller compares it.
    /// </summary>
    static string Edit(Action<JsonSplice> edit)
    {
        var s = new JsonSplice(Encoding.UTF8.GetBytes(Source));
        edit(s);
        var text = Encoding.UTF8.GetString(s.Apply());
        Assert.NotNull(JsonNode.Parse(text));
        return text;
    }

    [Fact]
    public void Without_edits_the_text_comes_back_as_it_was_byte_for_byte()
    {
        var bytes = Encoding.UTF8.GetBytes(Source);
        // Same compares references: with nothing queued, Apply must hand back the very array it
        // was given, not an equal copy.
        Assert.Same(bytes, new JsonSplice(bytes).Apply());
    }

    /// <summary>
    /// New members and elements go right before the closing bracket, after the whitespace already
    /// there, which is why "3 }" becomes "3 ,\"z\":[1,2]}".
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        // Replacing a value leaves the spacing, number spelling and escapes around it alone.
        { "set a", "{ \"a\" : 7,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
        { "add o.z", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 ,\"z\":[1,2]} }" },
        { "add deep", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } ,\"p\":{\"q\":{\"r\":1,\"s\":2}}}" },
        { "append list", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ,3,{\"y\":4}],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
        { "append new", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } ,\"fresh\":[5,6]}" },
        { "remove first", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"m\": null, \"n\": 3 } }" },
        { "remove middle", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true, \"n\": 3 } }" },
        { "remove two", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": { \"k\": true } }" },
        { "remove all and add", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"}, 2 ],\n  \"o\": {  \"w\":0} }" },
        // Array elements taken out, with their commas; the ones after move up.
        { "take first", "{ \"a\" : 1.50,\n  \"list\": [ 2 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
        { "take last", "{ \"a\" : 1.50,\n  \"list\": [ {\"x\": \"caf\\u00e9\"} ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
        { "take first, set the next", "{ \"a\" : 1.50,\n  \"list\": [ 5 ],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
        { "take all and append", "{ \"a\" : 1.50,\n  \"list\": [  3],\n  \"o\": { \"k\": true, \"m\": null, \"n\": 3 } }" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edits_change_only_their_own_bytes(string edit, string expected)
    {
        var text = Edit(s =>
        {
            switch (edit)
            {
                case "set a": s.Set(new object[] { "a" }, "7"); break;
                case "add o.z": s.Set(new object[] { "o", "z" }, "[1,2]"); break;
                // Neither p nor q exists, so the second Set has to land inside the objects queued
                // by the first, giving one p rather than two.
                case "add deep": s.Set(new object[] { "p", "q", "r" }, "1"); s.Set(new object[] { "p", "q", "s" }, "2"); break;
                case "append list":
                    // Append returns the new element's index, counting those already queued: the
                    // list holds two, so the results are 2 and then 3.
                    Assert.Equal(2, s.Append(new object[] { "list" }, "3"));
                    Assert.Equal(3, s.Append(new object[] { "list" }, "{\"y\":4}"));
                    break;
                case "append new":
                    // A missing array is created by the first Append, and Count sees its queued
                    // elements before Apply has run.
                    Assert.Equal(0, s.Append(new object[] { "fresh" }, "5"));
                    Assert.Equal(1, s.Append(new object[] { "fresh" }, "6"));
                    Assert.Equal(2, s.Count("fresh"));
                    break;
                case "remove first": s.Remove("o", "k"); break;
                case "remove middle": s.Remove("o", "m"); break;
                case "remove two": s.Remove("o", "m"); s.Remove("o", "n"); break;
                // With every old member gone, w must be written without a leading comma; the two
                // spaces left are those that stood around the removed members.
                case "remove all and add": s.Remove("o", "k"); s.Remove("o", "m"); s.Remove("o", "n"); s.Set(new object[] { "o", "w" }, "0"); break;
                case "take first": s.RemoveItem(new object[] { "list" }, 0); break;
                case "take last": s.RemoveItem(new object[] { "list" }, 1); break;
                // Indexes keep their meaning from the source text: after item 0 is removed, 1
                // still names the element 2, so the result is [ 5 ].
                case "take first, set the next": s.RemoveItem(new object[] { "list" }, 0); s.Set(new object[] { "list", 1 }, "5"); break;
                case "take all and append": s.RemoveItem(new object[] { "list" }, 1); s.RemoveItem(new object[] { "list" }, 0); s.Append(new object[] { "list" }, "3"); break;
            }
        });
        Assert.Equal(expected, text);
    }

    [Fact]
    public void Overlapping_edits_are_refused()
    {
        var s = new JsonSplice(Encoding.UTF8.GetBytes(Source));
        s.Set(new object[] { "o" }, "{}");
        // The bytes of k lie inside the value of o that is already being replaced. Both calls are
        // accepted, and the conflict surfaces only in Apply.
        s.Set(new object[] { "o", "k" }, "false");
        Assert.Throws<InvalidOperationException>(() => s.Apply());
    }
}
