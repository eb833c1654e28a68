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
        routes.MapPost(UpdateScorePath, UpdateScore);
        return routes;
    }

    private static async Task<IResult> UpdateScore(HttpRequest request, IScoreRepository repository, CancellationToken cancellationToken)
    {
        var fields = await FormFields.ReadAsync(request, cancellationToken);
        string game = fields.Game();
        string name = fields.Name(allowEmpty: true);
        int score = fields.Score();
        if (fields.Failure is { } failure) return failure;

        if (FormFields.IsAnonymous(name))
            return Replies.Text(ScoreWire.Leaderboard(null, await repository.ReadTopAsync(game, cancellationToken)));
        var board = await repository.SubmitScoreAsync(game, name, score, cancellationToken);
        return Replies.Text(ScoreWire.Leaderboard(board.Own, board.Top));
    }
}
