namespace Bowling.Engine;

/// <summary>The runtime's rigid-body world.</summary>
public sealed class PhysicsWorld
{
    private readonly GameRuntime runtime;

    internal PhysicsWorld(GameRuntime runtime) => this.runtime = runtime;

    internal void Step(float dt) { _ = runtime; _ = dt; }
}
