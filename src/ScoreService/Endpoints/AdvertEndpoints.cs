using System.Text.RegularExpressions;
using Bowling.ScoreService.Http;

namespace Bowling.ScoreService.Endpoints;

/// <summary>
/// "Adverts/NAME": the house adverts, read-only files of one folder. A name is one plain file name with a picture or
/// video extension; anything else (a path, a dot file, an empty name, the folder itself) is answered 404, and the
/// folder is never listed.
/// </summary>
internal static partial class AdvertEndpoints
{
    public const string Prefix = "Adverts";

    private static readonly Dictionary<string, string> contentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".mp4"] = "video/mp4",
        [".webm"] = "video/webm",
    };

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]{0,63}\.(png|jpg|jpeg|mp4|webm)$", RegexOptions.CultureInvariant)]
    private static partial Regex AdvertName();

    public static IEndpointRouteBuilder MapAdverts(this IEndpointRouteBuilder routes, string? folder)
    {
        string? root = folder is { Length: > 0 } ? Path.GetFullPath(folder) : null;
        routes.MapMethods(Prefix + "/{name}", [HttpMethods.Get, HttpMethods.Head], (string name) => Serve(root, name));
        return routes;
    }

    /// <summary>The file of a valid name in the folder, or 404 with a reason; a video may be read in ranges, as players seek and loop.</summary>
    private static IResult Serve(string? root, string name)
    {
        if (root is null) return NotFound("no adverts are served here");
        if (!AdvertName().IsMatch(name)) return NotFound("no such advert");
        string path = Path.Combine(root, name);
        // The name pattern already keeps to the folder; the check makes that independent of the pattern.
        if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal)
            || !File.Exists(path))
            return NotFound("no such advert");
        return TypedResults.PhysicalFile(path, contentTypes[Path.GetExtension(name)], enableRangeProcessing: true);
    }

    private static IResult NotFound(string reason) => TypedResults.Text(reason, Replies.TextType, statusCode: StatusCodes.Status404NotFound);
}
