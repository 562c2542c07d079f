/*
 * Checks how deployment settings come together from a JSON file and environment variables: which
 * source wins, what is trimmed, what falls back to a default, what the text form reveals and how a
 * broken file is reported. Most tests write a file into a temporary folder, pass its path and a
 * variable lookup to DeploymentSettings.Load, and read the properties of the result. Because the
 * lookup is a parameter, a test picks its variables without touching the process environment. The
 * text form is checked on an object built directly, and the last test loads the settings file that
 * lies beside the test binaries.
 */
using Xunit;

namespace Stampwell.App.Tests.Core;

public sealed class DeploymentSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder, and
    /// Dispose removes it with whatever the case wrote.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-settings-").FullName;
    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// When no name matches, FirstOrDefault gives the default tuple, whose v is null, so an
    /// unlisted variable reads as not set. One listed with "" reads as set but empty, a difference
    /// the tests rely on.
    /// </summary>
    static Func<string, string?> Env(params (string k, string v)[] vars) => k => vars.FirstOrDefault(v => v.k == k).v;

    [Fact]
    public void The_file_gives_the_values_and_each_environment_variable_overrides_its_own()
    {
        var file = Path.Combine(folder, DeploymentSettings.FileName);
        // The comment line and the unknown member with a number as its value are there to show
        // that Load accepts both.
        File.WriteAllText(file, """
            // comments are allowed
            { "configurationAddress": "https://cfg.example.org/c.json?", "mailRelayHost": "relay.example.org",
              "mailPassword": "from-file", "storePage": "https://store.example.org", "somethingElse": 3 }
            """);
        // Each variable tests a different case: two replace a value of the file, the empty one
        // still wins over the file's store page, and the launch command has no entry in the file
        // at all.
        var s = DeploymentSettings.Load(file, Env(("STAMPWELL_MAIL_RELAY_HOST", "other.example.org"), ("STAMPWELL_STORE_PAGE", ""),
            ("STAMPWELL_MAIL_PASSWORD", "from-env"), ("STAMPWELL_GAME_LAUNCH_COMMAND", "vexmoor-launch")));

        Assert.Equal("https://cfg.example.org/c.json?", s.ConfigurationAddress);
        Assert.Equal("other.example.org", s.MailRelayHost);
        Assert.Equal("", s.StorePage);
        Assert.Equal("from-env", s.MailPassword);
        Assert.Equal("vexmoor-launch", s.GameLaunchCommand);
        // Named in neither source, so it is an empty string and not null.
        Assert.Equal("", s.TranslationHost);
        Assert.Equal(Path.GetFullPath(file), s.SourceFile);
        // The password's value must not leak into the text form, which says just that one is set.
        Assert.DoesNotContain("from-env", s.ToString());
        Assert.Contains("mailPassword=(set)", s.ToString());
    }

    [Fact]
    public void Without_a_file_or_variables_every_setting_is_empty()
    {
        // The path is never created: a missing file is no error, and SourceFile stays null to show
        // that nothing was read.
        var s = DeploymentSettings.Load(Path.Combine(folder, "none.json"), Env());
        Assert.Null(s.SourceFile);
        // Reflection takes in string settings added later without a change here. SourceFile is
        // left out because it is null in this case, not empty.
        foreach (var p in typeof(DeploymentSettings).GetProperties().Where(p => p.PropertyType == typeof(string) && p.Name != nameof(DeploymentSettings.SourceFile)))
            Assert.Equal("", (string?)p.GetValue(s));
    }

    [Fact]
    public void Texts_are_taken_trimmed_and_passwords_exactly_as_given()
    {
        var file = Path.Combine(folder, DeploymentSettings.FileName);
        // In a raw string literal \t is a backslash and a t, which the JSON reader turns into a
        // tab. The variables below hold a real tab and newline, made by the C# compiler.
        File.WriteAllText(file, """
            { "mailRelayHost": "  relay.example.org\t", "mailPassword": " key with spaces ", "historyLimitMegabytes": " 64 ",
              "gameLaunchCommand": [" vexmoor ", "--fast"] }
            """);
        var s = DeploymentSettings.Load(file, Env(("STAMPWELL_DEVELOPER_MAIL_PASSWORD", "\tsecret\n"), ("STAMPWELL_SUPPORT_MAILBOX", " help@example.org ")));
        Assert.Equal("relay.example.org", s.MailRelayHost);
        Assert.Equal(" key with spaces ", s.MailPassword);
        Assert.Equal("\tsecret\n", s.DeveloperMailPassword);
        Assert.Equal("help@example.org", s.SupportMailbox);
        // Given as the JSON text " 64 ", so it must be trimmed and then parsed as a number.
        Assert.Equal(64, s.HistoryLimitMegabytes);
        // The parts of a command given as an array keep their spaces, unlike the single texts
        // above.
        Assert.Equal(new[] { " vexmoor ", "--fast" }, s.GameLaunchArguments);
    }

    [Fact]
    public void The_text_form_shows_every_setting_in_order_without_secrets_or_credentials()
    {
        // The addresses carry user names and passwords on purpose, and DeveloperMailPassword stays
        // unset so that both password markers, (set) and (not set), appear in the result.
        var s = new DeploymentSettings
        {
            ConfigurationAddress = "https://cfg:pw@cfg.example.org/c.json?key=1", TranslationHost = "https://t.example.org",
            MailRelayHost = "relay.example.org", MailPassword = "relay-key", SupportMailbox = "help@example.org",
            CommunityInvite = "https://u:p@chat.example.org/i", StorePage = "https://u:p@store.example.org/?ref=1",
            FreeModelsPage = "https://u@models.example.org", SampleModelAddress = "https://u:p@x.example.org/d.glb",
            GameLaunchCommand = "[\"vexmoor\"]", MailUser = "mailer", MailTrustedCertificate = "AB:CD",
            DeveloperMailSender = "dev@example.org", DeveloperMailSenderName = "Dev", DeveloperMailbox = "box@example.org",
            DeveloperMailHost = "mail.example.org", DeveloperMailUser = "devuser", HistoryLimitMegabytes = 64,
        };
        // The whole string is compared, so order and separators count too. User information is cut
        // from the addresses. The query goes as well from configurationAddress, where ?key=1
        // disappears, while storePage keeps its ?ref=1.
        Assert.Equal(
            "configurationAddress=https://cfg.example.org/c.json, translationHost=https://t.example.org, mailRelayHost=relay.example.org, " +
            "mailPassword=(set), supportMailbox=help@example.org, communityInvite=https://chat.example.org/i, " +
            "storePage=https://store.example.org/?ref=1, freeModelsPage=https://models.example.org, sampleModelAddress=https://x.example.org/d.glb, " +
            "gameLaunchCommand=[\"vexmoor\"], mailUser=mailer, mailTrustedCertificate=AB:CD, developerMailSender=dev@example.org, " +
            "developerMailSenderName=Dev, developerMailbox=box@example.org, developerMailHost=mail.example.org, " +
            "developerMailUser=devuser, developerMailPassword=(not set), historyLimitMegabytes=64",
            s.ToString());
    }

    [Theory]
    // in the file, in the variable (null: not set): megabytes the undo history may hold
    [InlineData(null, null, 256)]
    [InlineData("64", null, 64)]
    [InlineData("64", "1024", 1024)]
    [InlineData(null, "", 256)]
    [InlineData("0", null, 256)]
    [InlineData("-5", null, 256)]
    [InlineData("lots", null, 256)]
    [InlineData("12.5", null, 256)]
    public void The_history_limit_is_a_whole_number_of_megabytes_else_the_default(string? inFile, string? inVariable, int megabytes)
    {
        var file = Path.Combine(folder, DeploymentSettings.FileName);
        // Doubled braces stand for single ones in an interpolated string: "64" gives {
        // "historyLimitMegabytes": "64" }. The value is thus a JSON text in each row, and null
        // gives an object without the member.
        File.WriteAllText(file, inFile == null ? "{}" : $"{{ \"historyLimitMegabytes\": \"{inFile}\" }}");
        // A null row leaves the name out of the lookup, while "" sets it to nothing; with no value
        // in the file either, both end at 256.
        var env = inVariable == null ? Env() : Env(("STAMPWELL_HISTORY_LIMIT_MB", inVariable));
        Assert.Equal(megabytes, DeploymentSettings.Load(file, env).HistoryLimitMegabytes);
    }

    /// <summary>
    /// Three kinds of damage: JSON that ends too early, a root that is an array instead of an
    /// object, and a number where a text setting is expected. A number under an unknown name, as in
    /// the first test, is accepted.
    /// </summary>
    [Theory]
    [InlineData("{ \"mailRelayHost\": ")]
    [InlineData("[\"a\"]")]
    [InlineData("{ \"mailRelayHost\": 25 }")]
    public void A_broken_file_is_reported_with_its_path(string text)
    {
        var file = Path.Combine(folder, "bad.json");
        File.WriteAllText(file, text);
        var e = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(file, Env()));
        Assert.Contains(file, e.Message);
    }

    [Fact]
    public void The_shipped_settings_file_names_every_setting_and_holds_no_secret()
    {
        // BaseDirectory is where the test binaries run from, so the build has to copy the settings
        // file there.
        var shipped = Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        Assert.True(File.Exists(shipped));
        var text = File.ReadAllText(shipped);
        foreach (var (member, env) in DeploymentSettings.Names)
        {
            // The quotes keep a longer name from passing for a shorter one:
            // developerMailSenderName contains developerMailSender, but not with a closing quote
            // after it.
            Assert.Contains("\"" + member + "\"", text);
            Assert.Contains(env, text);
        }
        // Loaded with no variables set, so the values checked below come from the shipped file
        // alone.
        var s = DeploymentSettings.Load(shipped, Env());
        Assert.Equal("", s.MailPassword);
        Assert.Equal("", s.ConfigurationAddress);
        Assert.NotEqual("", s.MailRelayHost);
    }
}
