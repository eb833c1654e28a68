using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;
using Bowling.ScoreService.Wire;

namespace Bowling.ScoreService.Endpoints;

/// <summary>"Version/CheckVersion.php": "1" when the posted version is the game's current one, "0" for anything else.</summary>
internal static class VersionEndpoints
{
    public const string CheckVersionPath = "Version/CheckVersion.php";

    public static IEndpointRouteBuilder MapVersionCheck(this IEndpointRouteBuilder routes)
    {
        routes.MapPost(CheckVersionPath, CheckVersion);
        return routes;
    }

    private static async Task<IResult> CheckVersion(
        HttpRequest request, IScoreRepository repository, ConfiguredVersions configured, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string game = fields.Game();
        string version = fields.Version();
        if (fields.Failure is { } failure) return failure;
        string? current = configured.For(game) ?? await repository.ReadVersionAsync(game, cancellationToken);
        // No current version means no build can be confirmed as current.
        return Replies.Text(ScoreWire.Version(current is not null && string.Equals(current, version, StringComparison.Ordinal)));
    }
}

/// <summary>Versions fixed by configuration ("Versions:GAME"); they take precedence over the stored ones.</summary>
internal sealed class ConfiguredVersions(IDictionary<string, string> versions)
{
    private readonly Dictionary<string, string> versions = new(versions, StringComparer.Ordinal);

    public string? For(string game) => versions.TryGetValue(game, out var version) ? version : null;
}
