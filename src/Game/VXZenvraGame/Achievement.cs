using System.Globalization;
using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>An achievement as the operator service reports it after progress was added: its texts, icon and the steps and percent reached.</summary>
public sealed class Achievement
{
    public string title = "";
    public string desc = "";
    public string iconUrl = "";
    public int curStep;
    public int curProgress;

    [JsonIgnore] public string Title => title;
    [JsonIgnore] public string Description => desc;
    [JsonIgnore] public string IconUrl => iconUrl;
    [JsonIgnore] public int CurrentStep => curStep;
    [JsonIgnore] public int CurrentProgress => curProgress;

    public override string ToString() =>
        "Achievement [title: " + title + ", description: " + desc + ", icon url: " + iconUrl
        + ", current step: " + curStep.ToString(CultureInfo.InvariantCulture) + ", current progress: " + curProgress.ToString(CultureInfo.InvariantCulture) + "]";
}
