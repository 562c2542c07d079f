namespace Stampwell.App;

/// <summary>
/// Marks a property of <see cref="DeploymentSettings"/> as a deployment setting, all that is said of
/// it in one place: its member in the settings file is the property's name in camel case, the
/// variable named here overrides it, its type is the property's (a text, or a whole number), and
/// its default is the property's first value. A text is taken trimmed (a secret exactly as given);
/// a number that is unreadable, not whole or below <see cref="Minimum"/> keeps the default.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class DeploymentSettingAttribute(string environmentVariable) : Attribute
{
    /// <summary>The environment variable that, when set (even to ""), wins over the file.</summary>
    public string EnvironmentVariable { get; } = environmentVariable;

    /// <summary>A password: taken exactly as given, and shown only as "(set)" or "(not set)".</summary>
    public bool Secret { get; init; }

    /// <summary>An address: shown without its user information ("user:password@").</summary>
    public bool Address { get; init; }

    /// <summary>An address whose query may carry a key: shown without its query either.</summary>
    public bool KeyInQuery { get; init; }

    /// <summary>The smallest whole number a number setting takes.</summary>
    public int Minimum { get; init; } = int.MinValue;
}
