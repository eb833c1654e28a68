namespace Bowling.Game.Platform;

/// <summary>
/// The remote calls a game accepts, each with its argument layout. A call that is not listed, or whose
/// arguments do not follow its layout, is never dispatched: a peer can reach only these handlers.
/// </summary>
public sealed class RemoteCallTable
{
    private readonly Dictionary<string, RpcArgKind[]> calls = new(StringComparer.Ordinal);

    /// <summary>Lists a call; listing a name again replaces its layout.</summary>
    public RemoteCallTable Add(string name, params RpcArgKind[] layout)
    {
        if (RemoteCallLimits.Check(name, default) is { } fault) throw new ArgumentException($"Remote call name: {fault}.", nameof(name));
        if (layout.Length > RemoteCallLimits.MaxArguments) throw new ArgumentException("Too many arguments.", nameof(layout));
        calls[name] = layout;
        return this;
    }

    public bool Contains(string name) => calls.ContainsKey(name);

    public IEnumerable<string> Names => calls.Keys;

    /// <summary>Why the call may not be dispatched; null when it is listed and its arguments follow the layout.</summary>
    public string? Check(string method, ReadOnlySpan<RpcArg> args)
    {
        if (!calls.TryGetValue(method, out var layout)) return "it is not a call of this game";
        if (args.Length != layout.Length) return $"it came with {args.Length} arguments, not {layout.Length}";
        for (int i = 0; i < layout.Length; i++)
            if (args[i].Kind != layout[i]) return $"argument {i + 1} is {KindName(args[i].Kind)}, not {KindName(layout[i])}";
        return null;
    }

    private static string KindName(RpcArgKind kind) => kind == 0 ? "empty" : kind.ToString().ToLowerInvariant();
}
