/*
 * Checks how the Config record gets its defaults and how it passes through JSON. Each test opens
 * an AppSandbox first and, where it needs addresses, assigns AppServices.Settings before a record
 * is made, because a new record fills its defaults from there. The same defaults fill whatever a
 * JSON document leaves out.
 */
using Stampwell.App.Tests.Support;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Core;

public class ConfigTests
{
    /// <summary>
    /// The password is a parameter, since just one test needs it to be non-empty.
    /// </summary>
    static DeploymentSettings Deployment(string password = "") => new()
    {
        SupportMailbox = "help@example.org",
        MailRelayHost = "relay.example.org",
        MailPassword = password,
        CommunityInvite = "https://chat.example.org/invite",
        SampleModelAddress = "https://files.example.org/robot.glb",
    };

    [Fact]
    public void A_new_record_takes_its_addresses_and_password_from_the_deployment_settings()
    {
        using var app = new AppSandbox();
        AppServices.Settings = Deployment("SG.key");
        var c = new Config();
        Assert.Equal("help@example.org", c.email);
        Assert.Equal("apikey", c.emailUser);
        Assert.Equal("relay.example.org", c.smtp);
        Assert.Equal("SG.key", c.password);
        Assert.Equal(587, c.port);
        // The single sample address of the settings becomes a list with one entry; without an
        // address the list is empty, as the next test shows.
        Assert.Equal(new[] { "https://files.example.org/robot.glb" }, c.models);
        Assert.Equal("https://chat.example.org/invite", c.discord);
        Assert.Equal("Your Skin Code is unlocked! Code:{0}", c.notificationTitle);
        Assert.Equal("Come and claim it! your new skin unlocked! Code:{0}", c.notificationText);
        Assert.False(c.enable5star);
    }

    [Fact]
    public void Without_deployment_settings_nothing_is_built_in()
    {
        // The sandbox is left without settings of its own, so the addresses and the password stay
        // empty.
        using var app = new AppSandbox();
        var c = new Config();
        Assert.Equal("", c.password);
        Assert.Equal("", c.smtp);
        Assert.Equal("", c.email);
        Assert.Empty(c.models);
    }

    [Fact]
    public void A_document_with_some_members_replaces_the_whole_record_and_unknown_members_are_dropped()
    {
        using var app = new AppSandbox();
        AppServices.Settings = Deployment();
        // Deserialized first with other values, so that anything carried over into the next record
        // would show.
        var previous = JsonRecord.Deserialize<Config>("{\"port\":2525,\"discord\":\"https://old\",\"enable5star\":true}");
        Assert.Equal(2525, previous.port);

        // Names smtp and enable5star, so these come from the text; port, discord and email are
        // missing and take their defaults. The members colour and nested match nothing and are
        // skipped, even with an array inside.
        var next = JsonRecord.Deserialize<Config>("{\"enable5star\":true,\"smtp\":\"mail.example.net\",\"colour\":\"red\",\"nested\":{\"a\":[1]}}");

        Assert.Equal("mail.example.net", next.smtp);
        Assert.True(next.enable5star);
        Assert.Equal(587, next.port);                                      // not 2525 from the previous document
        Assert.Equal("https://chat.example.org/invite", next.discord);     // the default, not "https://old"
        Assert.Equal("help@example.org", next.email);
    }

    [Fact]
    public void A_record_is_written_with_every_member_in_declared_order()
    {
        using var app = new AppSandbox();
        // One entry in models shows how the list is written. The text is compared whole, so
        // renaming, adding or reordering a member of Config breaks this test.
        var text = JsonRecord.Serialize(new Config { models = new List<string> { "m" } });
        Assert.Equal("{\"email\":\"\",\"emailUser\":\"apikey\",\"smtp\":\"\",\"password\":\"\",\"port\":587,\"models\":[\"m\"],\"discord\":\"\"," +
                     "\"notificationTitle\":\"Your Skin Code is unlocked! Code:{0}\",\"notificationText\":\"Come and claim it! your new skin unlocked! Code:{0}\",\"enable5star\":false}",
            text);
    }

    /// <summary>
    /// Empty text and HTML are not JSON at all, while the third row is valid JSON with a quoted
    /// number, which is not converted to the integer port.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"port\":\"587\"}")]
    public void Text_that_is_no_configuration_document_raises_a_json_error(string text)
    {
        using var app = new AppSandbox();
        // ThrowsAny also accepts types derived from JsonException, which the parser may raise for
        // malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonRecord.Deserialize<Config>(text));
    }
}
