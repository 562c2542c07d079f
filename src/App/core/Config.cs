using System.Text.Json.Nodes;
using Stampwell.Engine.Services;
namespace Stampwell.App;

/// <summary>
/// The remote configuration record: mail settings of the bug report, the community link, the
/// notification texts and the rating switch. Addresses and the password default to the
/// deployment settings; nothing secret is built in. The password is always the deployment's: a
/// password that a configuration document carries is neither taken nor kept.
/// </summary>
public class Config
{
    public string email = AppServices.Settings.SupportMailbox;
    public string emailUser = "apikey";
    public string smtp = AppServices.Settings.MailRelayHost;
    public string password = AppServices.Settings.MailPassword;
    public int port = 587;
    public List<string> models = DefaultModels();
    public string discord = AppServices.Settings.CommunityInvite;
    public string notificationTitle = "Your Skin Code is unlocked! Code:{0}";
    public string notificationText = "Come and claim it! your new skin unlocked! Code:{0}";
    public bool enable5star = false;

    /// <summary>Reads a configuration document; members it lacks keep the built-in defaults, unknown ones are dropped.</summary>
    public static Config Parse(string text)
    {
        var c = JsonRecord.Deserialize<Config>(text) ?? throw new FormatException("The configuration document is empty.");
        c.password = AppServices.Settings.MailPassword;
        return c;
    }

    /// <summary>
    /// The document's text as it may be kept on the disk: without a "password" member. Text that
    /// carries none is returned as it is.
    /// </summary>
    public static string WithoutSecrets(string text)
    {
        if (!text.Contains("password", StringComparison.OrdinalIgnoreCase)) return text;
        if (JsonNode.Parse(text) is not JsonObject doc) return text;
        var secret = doc.Select(p => p.Key).Where(k => string.Equals(k, nameof(password), StringComparison.OrdinalIgnoreCase)).ToList();
        if (secret.Count == 0) return text;
        foreach (var k in secret) doc.Remove(k);
        return doc.ToJsonString();
    }

    static List<string> DefaultModels()
    {
        var address = AppServices.Settings.SampleModelAddress;
        return address.Length > 0 ? new List<string> { address } : new List<string>();
    }
}
