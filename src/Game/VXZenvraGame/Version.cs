/*
 * Carries version data in public mutable fields that JSON maps by name, with read-only properties
 * returning the same values live to callers.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>The operator service's version information: the installed and the newest version, whether the update is forced, and the store address.</summary>
public sealed class Version
{
    /// <summary>
    /// System.Text.Json skips fields unless IncludeFields is set in its options; renaming one
    /// changes its JSON key.
    /// </summary>
    public bool isForce;
    public long curVersionCode;
    public string curVersion = "";
    public long newVersionCode;
    public string newVersion = "";
    public string marketUrl = "";

    /// <summary>
    /// Ignored so that each value is serialized once, through its field.
    /// </summary>
    [JsonIgnore] public bool IsForce => isForce;
    [JsonIgnore] public long CurrentVersionCode => curVersionCode;
    [JsonIgnore] public string CurrentVersion => curVersion;
    [JsonIgnore] public long NewVersionCode => newVersionCode;
    [JsonIgnore] public string NewVersion => newVersion;
    [JsonIgnore] public string MarketUrl => marketUrl;

    /// <summary>
    /// Invariant culture keeps a negative code's minus sign independent of the device's locale.
    /// </summary>
    public override string ToString() =>
        "Version [IsForce: " + (isForce ? "True" : "False") + ", CurrentVersionCode: " + curVersionCode.ToString(CultureInfo.InvariantCulture)
        + ", CurrentVersion: " + curVersion + ", NewVersionCode: " + newVersionCode.ToString(CultureInfo.InvariantCulture)
        + ", NewVersion: " + newVersion + ", MarketUrl: " + marketUrl + "]";
}
