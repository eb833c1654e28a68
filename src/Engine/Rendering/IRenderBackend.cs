namespace Bowling.Engine;

/// <summary>Draws a runtime's cameras, meshes, lights, particles and canvases once per frame.</summary>
public interface IRenderBackend
{
    void Render(GameRuntime runtime);
}

/// <summary>Draws nothing.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public static readonly NullRenderBackend Instance = new();
    public void Render(GameRuntime runtime) { }
}
