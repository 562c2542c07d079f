using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Deployment settings: addresses and credentials that belong to a deployment, never to the code.
/// They come from the file "stampwell.settings.json" beside the executable (a JSON object; comments
/// allowed), and each one can be overridden by an environment variable. Nothing has a built-in
/// value: a setting that neither gives is empty. The mail password is never part of the text form.
/// </summary>
/// <remarks>
/// File member → environment variable:
/// configurationAddress → STAMPWELL_CONFIGURATION_ADDRESS,
/// translationHost → STAMPWELL_TRANSLATION_HOST,
/// mailRelayHost → STAMPWELL_MAIL_RELAY_HOST,
/// mailPassword → STAMPWELL_MAIL_PASSWORD,
/// supportMailbox → STAMPWELL_SUPPORT_MAILBOX,
/// communityInvite → STAMPWELL_COMMUNITY_INVITE,
/// storePage → STAMPWELL_STORE_PAGE,
/// freeModelsPage → STAMPWELL_FREE_MODELS_PAGE,
/// sampleModelAddress → STAMPWELL_SAMPLE_MODEL_ADDRESS,
/// gameLaunchCommand → STAMPWELL_GAME_LAUNCH_COMMAND (a JSON list of texts, or one program),
/// mailUser → STAMPWELL_MAIL_USER,
/// mailTrustedCertificate → STAMPWELL_MAIL_TRUSTED_CERTIFICATE,
/// developerMailSender → STAMPWELL_DEVELOPER_MAIL_SENDER,
/// developerMailSenderName → STAMPWELL_DEVELOPER_MAIL_SENDER_NAME,
/// developerMailbox → STAMPWELL_DEVELOPER_MAILBOX,
/// developerMailHost → STAMPWELL_DEVELOPER_MAIL_HOST,
/// developerMailUser → STAMPWELL_DEVELOPER_MAIL_USER,
/// developerMailPassword → STAMPWELL_DEVELOPER_MAIL_PASSWORD,
/// historyLimitMegabytes → STAMPWELL_HISTORY_LIMIT_MB.
/// An environment variable that is set (even to "") wins over the file.
/// </remarks>
public sealed class DeploymentSettings
{
    public const string FileName = "stampwell.settings.json";

    /// <summary>Secure web address of the remote configuration document, ending in "?".</summary>
    public string ConfigurationAddress { get; init; } = "";
    /// <summary>Base address (scheme, host, optional port) of the web translation service.</summary>
    public string TranslationHost { get; init; } = "";
    /// <summary>Host name of the outgoing mail relay.</summary>
    public string MailRelayHost { get; init; } = "";
    /// <summary>The mail relay's password (access key). Secret: never logged or shown.</summary>
    public string MailPassword { get; init; } = "";
    /// <summary>The support mailbox that bug reports are sent from and to.</summary>
    public string SupportMailbox { get; init; } = "";
    /// <summary>Invite address of the community chat.</summary>
    public string CommunityInvite { get; init; } = "";
    /// <summary>Address of the app's store page.</summary>
    public string StorePage { get; init; } = "";
    /// <summary>Address of the page with free models.</summary>
    public string FreeModelsPage { get; init; } = "";
    /// <summary>Download address of a sample GLB model (carried by the remote configuration's model list).</summary>
    public string SampleModelAddress { get; init; } = "";
    /// <summary>
    /// The command that starts the game, as given: a JSON list of texts (the program, then its
    /// arguments) or one program. <see cref="GameLaunchArguments"/> reads it.
    /// </summary>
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
    public string MailUser { get; init; } = "";
    /// <summary>
    /// SHA-256 fingerprint of a mail server certificate trusted besides the ones the system trusts
    /// (a private relay with a certificate of its own); empty for none.
    /// </summary>
    public string MailTrustedCertificate { get; init; } = "";
    /// <summary>The developer test sender: its sender address, the sender's display name, the mailbox it sends to, its mail host and login.</summary>
    public string DeveloperMailSender { get; init; } = "";
    public string DeveloperMailSenderName { get; init; } = "";
    public string DeveloperMailbox { get; init; } = "";
    public string DeveloperMailHost { get; init; } = "";
    public string DeveloperMailUser { get; init; } = "";
    /// <summary>The developer test sender's password. Secret: never logged or shown.</summary>
    public string DeveloperMailPassword { get; init; } = "";
    /// <summary>The most memory the undo history may hold, in megabytes (a whole number; empty or unreadable: the default).</summary>
    public int HistoryLimitMegabytes { get; init; } = DefaultHistoryLimitMegabytes;

    public const int DefaultHistoryLimitMegabytes = 256;

    /// <summary>Where the settings were read from, or null when no file was found.</summary>
    public string? SourceFile { get; init; }

    static readonly (string member, string env)[] names =
    {
        ("configurationAddress", "STAMPWELL_CONFIGURATION_ADDRESS"),
        ("translationHost", "STAMPWELL_TRANSLATION_HOST"),
        ("mailRelayHost", "STAMPWELL_MAIL_RELAY_HOST"),
        ("mailPassword", "STAMPWELL_MAIL_PASSWORD"),
        ("supportMailbox", "STAMPWELL_SUPPORT_MAILBOX"),
        ("communityInvite", "STAMPWELL_COMMUNITY_INVITE"),
        ("storePage", "STAMPWELL_STORE_PAGE"),
        ("freeModelsPage", "STAMPWELL_FREE_MODELS_PAGE"),
        ("sampleModelAddress", "STAMPWELL_SAMPLE_MODEL_ADDRESS"),
        ("gameLaunchCommand", "STAMPWELL_GAME_LAUNCH_COMMAND"),
        ("mailUser", "STAMPWELL_MAIL_USER"),
        ("mailTrustedCertificate", "STAMPWELL_MAIL_TRUSTED_CERTIFICATE"),
        ("developerMailSender", "STAMPWELL_DEVELOPER_MAIL_SENDER"),
        ("developerMailSenderName", "STAMPWELL_DEVELOPER_MAIL_SENDER_NAME"),
        ("developerMailbox", "STAMPWELL_DEVELOPER_MAILBOX"),
        ("developerMailHost", "STAMPWELL_DEVELOPER_MAIL_HOST"),
        ("developerMailUser", "STAMPWELL_DEVELOPER_MAIL_USER"),
        ("developerMailPassword", "STAMPWELL_DEVELOPER_MAIL_PASSWORD"),
        ("historyLimitMegabytes", "STAMPWELL_HISTORY_LIMIT_MB"),
    };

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
        string V(string member) => file.Get(member).Trim();
        return new DeploymentSettings
        {
            ConfigurationAddress = V("configurationAddress"),
            TranslationHost = V("translationHost"),
            MailRelayHost = V("mailRelayHost"),
            // A password is taken exactly as given.
            MailPassword = file.Get("mailPassword"),
            SupportMailbox = V("supportMailbox"),
            CommunityInvite = V("communityInvite"),
            StorePage = V("storePage"),
            FreeModelsPage = V("freeModelsPage"),
            SampleModelAddress = V("sampleModelAddress"),
            GameLaunchCommand = V("gameLaunchCommand"),
            MailUser = V("mailUser"),
            MailTrustedCertificate = V("mailTrustedCertificate"),
            DeveloperMailSender = V("developerMailSender"),
            DeveloperMailSenderName = V("developerMailSenderName"),
            DeveloperMailbox = V("developerMailbox"),
            DeveloperMailHost = V("developerMailHost"),
            DeveloperMailUser = V("developerMailUser"),
            DeveloperMailPassword = file.Get("developerMailPassword"),
            HistoryLimitMegabytes = int.TryParse(V("historyLimitMegabytes"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mb) && mb > 0
                ? mb : DefaultHistoryLimitMegabytes,
            SourceFile = file.SourceFile,
        };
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
    public override string ToString() =>
        $"configurationAddress={ForLog(ConfigurationAddress)}, translationHost={TranslationHost}, mailRelayHost={MailRelayHost}, " +
        $"mailPassword={Secret(MailPassword)}, supportMailbox={SupportMailbox}, communityInvite={WithoutUserInformation(CommunityInvite)}, " +
        $"storePage={WithoutUserInformation(StorePage)}, freeModelsPage={WithoutUserInformation(FreeModelsPage)}, sampleModelAddress={WithoutUserInformation(SampleModelAddress)}, gameLaunchCommand={GameLaunchCommand}, " +
        $"mailUser={MailUser}, mailTrustedCertificate={MailTrustedCertificate}, developerMailSender={DeveloperMailSender}, " +
        $"developerMailSenderName={DeveloperMailSenderName}, developerMailbox={DeveloperMailbox}, developerMailHost={DeveloperMailHost}, " +
        $"developerMailUser={DeveloperMailUser}, developerMailPassword={Secret(DeveloperMailPassword)}, " +
        $"historyLimitMegabytes={HistoryLimitMegabytes}";

    static string Secret(string value) => value.Length > 0 ? "(set)" : "(not set)";
}
