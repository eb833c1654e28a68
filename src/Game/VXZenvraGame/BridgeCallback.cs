using System.Text.Json.Serialization;

namespace VXZenvraGame;

/// <summary>A service message of the operator's device-side library: a command and its data.</summary>
public sealed class BridgeCallback
{
    /// <summary>The library is connected to the operator service.</summary>
    public const int COMMAND_CONNECT = 1;
    /// <summary>The library lost the operator service.</summary>
    public const int COMMAND_DISCONNECT = 2;

    public int cmd;
    public string data = "";

    [JsonIgnore] public int Command => cmd;
    [JsonIgnore] public string Data => data;

    public override string ToString() => "BridgeCallback [cmd: " + cmd + ", data: " + data + "]";
}
