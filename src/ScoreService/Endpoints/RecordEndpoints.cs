/*
 * Reads and updates a player's record for one game over two POST routes. Both handlers read the
 * form, refuse on a failed field before touching the store, and answer with the record as text
 * from ScoreWire. They share one Store, which fetches the repository when a request first needs
 * it.
 */
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;
using Bowling.ScoreService.Wire;

namespace Bowling.ScoreService.Endpoints;

/// <summary>"LeaderBoard/RecordRead.php" and "LeaderBoard/RecordUpdate.php": a player's wins, losses and forced quits.</summary>
internal static class RecordEndpoints
{
    public const string RecordReadPath = "LeaderBoard/RecordRead.php";
    public const string RecordUpdatePath = "LeaderBoard/RecordUpdate.php";

    public static IEndpointRouteBuilder MapRecords(this IEndpointRouteBuilder routes)
    {
        var store = new Store(routes.ServiceProvider);
        // Store.Repository is read inside the lambda, so it is resolved when a request arrives,
        // not while routes are being mapped.
        routes.MapPost(RecordReadPath, context => RecordRead(context, store.Repository));
        routes.MapPost(RecordUpdatePath, context => RecordUpdate(context, store.Repository));
        return routes;
    }

    private static async Task RecordRead(HttpContext context, IScoreRepository repository)
    {
        var cancellationToken = context.RequestAborted;
        var fields = await FormFields.ReadAsync(context.Request, cancellationToken);
        string game = fields.Game();
        string name = fields.PlayerName();
        // Checked after all fields are taken and before the repository is called, so a refused
        // request reads no record.
        if (fields.Failure is { } failure)
        {
            await Replies.Refuse(context, failure);
            return;
        }
        await Replies.Text(context, ScoreWire.Record(await repository.ReadRecordAsync(game, name, cancellationToken)));
    }

    private static async Task RecordUpdate(HttpContext context, IScoreRepository repository)
    {
        var cancellationToken = context.RequestAborted;
        var fields = await FormFields.ReadAsync(context.Request, cancellationToken);
        string game = fields.Game();
        string name = fields.PlayerName();
        var result = fields.Info();
        if (fields.Failure is { } failure)
        {
            await Replies.Refuse(context, failure);
            return;
        }
        // The record written out is the one AddResultAsync returns, so the client gets its new
        // totals without a second read or a call to the read route.
        await Replies.Text(context, ScoreWire.Record(await repository.AddResultAsync(game, name, result, cancellationToken)));
    }
}
