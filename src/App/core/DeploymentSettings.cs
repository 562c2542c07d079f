using System.Globalization;
using System.Reflection;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Deployment settings: addresses and credentials that belong to a deployment, never to the code.
/// They come from the file "stampwell.settings.json" beside the executable (a JSON object; comments
/// allowed), and each one can be overridden by an environment variable. Nothing has a built-in
/// value: a setting that neither gives is empty. The mail password is never part of the text form.
/// Each setting is said once, by its property and its <see cref="DeploymentSettingAttribute"/>
/// (file member, variable, type, default, bounds and how it is shown); reading and showing go by them.
/// </summary>
public sealed class DeploymentSettings
{
    public const string FileName = "stampwell.settings.json";

    /// <summary>Secure web address of the remote configuration document, ending in "?".</summary>
    [DeploymentSetting("STAMPWELL_CONFIGURATION_ADDRESS", Address = true, KeyInQuery = true)]
    public string ConfigurationAddress { get; init; } = "";
    /// <summary>Base address (scheme, host, optional port) of the web translation service.</summary>
    [DeploymentSetting("STAMPWELL_TRANSLATION_HOST")]
    public string TranslationHost { get; init; } = "";
    /// <summary>Host name of the outgoing mail relay.</summary>
    [DeploymentSetting("STAMPWELL_MAIL_RELAY_HOST")]
    public string MailRelayHost { get; init; } = "";
    /// <summary>The mail relay's password (access key). Secret: never logged or shown.</summary>
    [DeploymentSetting("STAMPWELL_MAIL_PASSWORD", Secret = true)]
    public string MailPassword { get; init; } = "";
    /// <summary>The support mailbox that bug reports are sent from and to.</summary>
    [DeploymentSetting("STAMPWELL_SUPPORT_MAILBOX")]
    public string SupportMailbox { get; init; } = "";
    /// <summary>Invite address of the community chat.</summary>
    [DeploymentSetting("STAMPWELL_COMMUNITY_INVITE", Address = true)]
    public string CommunityInvite { get; init; } = "";
    /// <summary>Address of the app's store page.</summary>
    [DeploymentSetting("STAMPWELL_STORE_PAGE", Address = true)]
    public string StorePage { get; init; } = "";
    /// <summary>Address of the page with free models.</summary>
    [DeploymentSetting("STAMPWELL_FREE_MODELS_PAGE", Address = true)]
    public string FreeModelsPage { get; init; } = "";
    /// <summary>Download address of a sample GLB model (carried by the remote configuration's model list).</summary>
    [DeploymentSetting("STAMPWELL_SAMPLE_MODEL_ADDRESS", Address = true)]
    public string SampleModelAddress { get; init; } = "";
    /// <summary>
    /// The command that starts the game, as given: a JSON list of texts (the program, then its
    /// arguments) or one program (the variable gives a list in the same JSON form).
    /// <see cref="GameLaunchArguments"/> reads it.
    /// </summary>
    [DeploymentSetting("STAMPWELL_GAME_LAUNCH_COMMAND")]
    public string GameLaunchCommand { get; init; } = "";

    /// <summary>
    /// The game's launch command as a program and its arguments, each passed on as it is (never
    /// through a shell): the elements of a JSON list of texts, or the whole text as the program.
    /// Empty when no game is set up. A text that begins with "[" and is no list of texts raises an
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public IReadOnlyList<string> GameLaunchArguments
    {
        get
        {
            var text = GameLaunchCommand.Trim();
            if (text.Length == 0) return Array.Empty<string>();
            if (!text.StartsWith('[')) return new[] { text };
            try
            {
                var list = System.Text.Json.JsonSerializer.Deserialize<string?[]>(text) ?? Array.Empty<string?>();
                if (list.Length == 0) return Array.Empty<string>();
                if (list.Any(a => a == null)) throw new InvalidDataException("gameLaunchCommand holds a null where a text belongs.");
                if (list[0]!.Trim().Length == 0) throw new InvalidDataException("gameLaunchCommand names no program.");
                return list!;
            }
            catch (System.Text.Json.JsonException e)
            {
                throw new InvalidDataException($"gameLaunchCommand is neither a program nor a JSON list of texts: {e.Message}", e);
            }
        }
    }
    /// <summary>User name of the mail relay's login; when set it wins over the remote configuration's.</summary>
    [DeploymentSetting("STAMPWELL_MAIL_USER")]
    public string MailUser { get; init; } = "";
    /// <summary>
    /// SHA-256 fingerprint of a mail server certificate trusted besides the ones the system trusts
    /// (a private relay with a certificate of its own); empty for none.
    /// </summary>
    [DeploymentSetting("STAMPWELL_MAIL_TRUSTED_CERTIFICATE")]
    public string MailTrustedCertificate { get; init; } = "";
    /// <summary>The developer test sender: its sender address, the sender's display name, the mailbox it sends to, its mail host and login.</summary>
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAIL_SENDER")]
    public string DeveloperMailSender { get; init; } = "";
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAIL_SENDER_NAME")]
    public string DeveloperMailSenderName { get; init; } = "";
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAILBOX")]
    public string DeveloperMailbox { get; init; } = "";
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAIL_HOST")]
    public string DeveloperMailHost { get; init; } = "";
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAIL_USER")]
    public string DeveloperMailUser { get; init; } = "";
    /// <summary>The developer test sender's password. Secret: never logged or shown.</summary>
    [DeploymentSetting("STAMPWELL_DEVELOPER_MAIL_PASSWORD", Secret = true)]
    public string DeveloperMailPassword { get; init; } = "";
    /// <summary>The most memory the undo history may hold, in megabytes (a whole number; empty or unreadable: the default).</summary>
    [DeploymentSetting("STAMPWELL_HISTORY_LIMIT_MB", Minimum = 1)]
    public int HistoryLimitMegabytes { get; init; } = DefaultHistoryLimitMegabytes;

    public const int DefaultHistoryLimitMegabytes = 256;

    /// <summary>Where the settings were read from, or null when no file was found.</summary>
    public string? SourceFile { get; init; }

    /// <summary>A setting: its property, its member in the file and its rules, from its attribute.</summary>
    sealed record Setting(PropertyInfo Property, string Member, DeploymentSettingAttribute Rules)
    {
        /// <summary>Sets the setting from the text the file or its variable gave ("" when neither did).</summary>
        public void Read(DeploymentSettings into, string text)
        {
            if (Property.PropertyType == typeof(int))
            {
                if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= Rules.Minimum)
                    Property.SetValue(into, n);
                return;
            }
            // A password is taken exactly as given.
            Property.SetValue(into, Rules.Secret ? text : text.Trim());
        }

        /// <summary>What the text form shows of the setting.</summary>
        public string Shown(DeploymentSettings of)
        {
            var value = Property.GetValue(of);
            if (value is not string text) return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
            if (Rules.Secret) return text.Length > 0 ? "(set)" : "(not set)";
            if (Rules.KeyInQuery) return ForLog(text);
            return Rules.Address ? WithoutUserInformation(text) : text;
        }
    }

    /// <summary>The settings in the order they are declared.</summary>
    static readonly Setting[] settings = typeof(DeploymentSettings).GetProperties()
        .Select(p => (property: p, rules: p.GetCustomAttribute<DeploymentSettingAttribute>()))
        .Where(p => p.rules != null)
        .OrderBy(p => p.property.MetadataToken)
        .Select(p => new Setting(p.property, char.ToLowerInvariant(p.property.Name[0]) + p.property.Name[1..], p.rules!))
        .ToArray();

    static readonly (string member, string env)[] names = settings.Select(s => (s.Member, s.Rules.EnvironmentVariable)).ToArray();

    /// <summary>The file member names with their environment variables.</summary>
    public static IReadOnlyList<(string member, string env)> Names => names;

    /// <summary>
    /// Reads the settings file (default: beside the executable) and applies the environment
    /// overrides. A missing file gives empty values; a file that is not a JSON object of strings
    /// raises an <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static DeploymentSettings Load(string? filePath = null, Func<string, string?>? env = null)
    {
        var file = SettingsFile.Load(filePath ?? Path.Combine(AppContext.BaseDirectory, FileName), names, env);
        var loaded = new DeploymentSettings { SourceFile = file.SourceFile };
        foreach (var setting in settings) setting.Read(loaded, file.Get(setting.Member));
        return loaded;
    }

    /// <summary>An address without its query (which may carry a key).</summary>
    public static string WithoutQuery(string address)
    {
        int q = address.IndexOf('?');
        return q < 0 ? address : address[..q];
    }

    /// <summary>The user information ("user:password@") of an address, wherever one stands in a text.</summary>
    static readonly System.Text.RegularExpressions.Regex UserInformation = new(
        @"(?<scheme>\b[A-Za-z][A-Za-z0-9+.\-]*://)[^/?#\s@]*@", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A text with the user information of every address in it taken out ("http://user:pass@host/" reads "http://host/").</summary>
    public static string WithoutUserInformation(string text) => UserInformation.Replace(text, "${scheme}");

    /// <summary>
    /// What logs and reports show of an address: no user information and no query, both of which
    /// may carry credentials.
    /// </summary>
    public static string ForLog(string address) => WithoutQuery(WithoutUserInformation(address));

    /// <summary>A text form for logs and reports; the passwords show only whether they are set, no address shows its user information, and the configuration address has no query.</summary>
    public override string ToString() => string.Join(", ", settings.Select(s => $"{s.Member}={s.Shown(this)}"));
}
