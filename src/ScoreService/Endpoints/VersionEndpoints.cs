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
        var store = new Store(routes.ServiceProvider);
        var configured = routes.ServiceProvider.GetRequiredService<ConfiguredVersions>();
        routes.MapPost(CheckVersionPath, context => CheckVersion(context, store.Repository, configured));
        return routes;
    }

    private static async Task CheckVersion(HttpContext context, IScoreRepository repository, ConfiguredVersions configured)
    {
        var cancellationToken = context.RequestAborted;
        var fields = await FormFields.ReadAsync(context.Request, cancellationToken);
        string game = fields.Game();
        string version = fields.Version();
        if (fields.Failure is { } failure)
        {
            await Replies.Refuse(context, failure);
            return;
        }
        string? current = configured.For(game) ?? await repository.ReadVersionAsync(game, cancellationToken);
        // No current version means no build can be confirmed as current.
        await Replies.Text(context, ScoreWire.Version(current is not null && string.Equals(current, version, StringComparison.Ordinal)));
    }
}

/// <summary>Versions fixed by configuration ("Versions:GAME"); they take precedence over the stored ones.</summary>
internal sealed class ConfiguredVersions(IDictionary<string, string> versions)
{
    private readonly Dictionary<string, string> versions = new(versions, StringComparer.Ordinal);

    public string? For(string game) => versions.TryGetValue(game, out var version) ? version : null;
}
