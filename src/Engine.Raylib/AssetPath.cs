namespace Bowling.Engine.Raylib;

/// <summary>Finds asset files named relative to the executable, whatever the working folder is.</summary>
internal static class AssetPath
{
    public static string Resolve(string path)
    {
        if (Path.IsPathRooted(path) || File.Exists(path)) return path;
        var beside = Path.Combine(AppContext.BaseDirectory, path);
        return File.Exists(beside) ? beside : path;
    }
}
