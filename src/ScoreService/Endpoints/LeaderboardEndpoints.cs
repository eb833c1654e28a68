using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;
using Bowling.ScoreService.Wire;

namespace Bowling.ScoreService.Endpoints;

/// <summary>"LeaderBoard/UpdateScore.php": keeps a player's best score and answers with their rank and the ten best.</summary>
internal static class LeaderboardEndpoints
{
    public const string UpdateScorePath = "LeaderBoard/UpdateScore.php";

    public static IEndpointRouteBuilder MapLeaderboard(this IEndpointRouteBuilder routes)
    {
        var store = new Store(routes.ServiceProvider);
        routes.MapPost(UpdateScorePath, context => UpdateScore(context, store.Repository));
        return routes;
    }

    private static async Task UpdateScore(HttpContext context, IScoreRepository repository)
    {
        var cancellationToken = context.RequestAborted;
        var fields = await FormFields.ReadAsync(context.Request, cancellationToken);
        string game = fields.Game();
        string name = fields.Name(allowEmpty: true);
        int score = fields.Score();
        if (fields.Failure is { } failure)
        {
            await Replies.Refuse(context, failure);
            return;
        }

        if (FormFields.IsAnonymous(name))
        {
            await Replies.Text(context, ScoreWire.Leaderboard(null, await repository.ReadTopAsync(game, cancellationToken)));
            return;
        }
        var board = await repository.SubmitScoreAsync(game, name, score, cancellationToken);
        await Replies.Text(context, ScoreWire.Leaderboard(board.Own, board.Top));
    }
}

/// <summary>
/// The store as the endpoints reach it: taken from the application's services at the first request, so no request
/// pays for a service scope of its own.
/// </summary>
internal sealed class Store(IServiceProvider services)
{
    private IScoreRepository? repository;

    public IScoreRepository Repository => repository ??= services.GetRequiredService<IScoreRepository>();
}
