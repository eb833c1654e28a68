namespace Bowling.Realtime.Tests.Support;

/// <summary>One node shared by the scenario tests; each test keeps to lobbies and users of its own.</summary>
public sealed class NodeFixture : IAsyncLifetime
{
    private TestNode? node;

    public TestNode Node => node ?? throw new InvalidOperationException("The node has not started.");

    public async Task InitializeAsync() => node = await TestNode.StartAsync();

    public async Task DisposeAsync()
    {
        if (node != null) await node.DisposeAsync();
    }

    /// <summary>A name no other test uses.</summary>
    public static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..8];
}

[CollectionDefinition(Name)]
public sealed class SharedNode : ICollectionFixture<NodeFixture>
{
    public const string Name = "shared realtime node";
}
