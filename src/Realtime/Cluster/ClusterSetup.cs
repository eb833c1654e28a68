using System.Net;
using Orleans.Configuration;
using Orleans.Hosting;
using Microsoft.Extensions.Hosting;
using StackExchange.Redis;

namespace Bowling.Realtime;

/// <summary>A node as a member of a cluster: Redis holds the membership and the rooms' state.</summary>
internal static class ClusterSetup
{
    public static void Configure(ISiloBuilder silo, RealtimeServerOptions options, NodeIdentity identity)
    {
        var c = options.Cluster;
        var redis = ConfigurationOptions.Parse(c.Redis);
        // A node that cannot reach Redis at start-up keeps trying instead of failing its start.
        redis.AbortOnConnectFail = false;
        silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
        silo.AddRedisGrainStorage(Grains.RoomGrain.StorageName, o => o.ConfigurationOptions = redis.Clone());
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = c.ClusterId;
            o.ServiceId = c.ServiceId;
        });
        var address = c.SiloAddress ?? NodeIdentity.Reachable(options.BindAddress);
        silo.Configure<EndpointOptions>(o =>
        {
            o.AdvertisedIPAddress = address;
            o.SiloPort = c.SiloPort > 0 ? c.SiloPort : RealtimeNode.FreeTcpPort();
            // No Orleans clients connect: the edges in the nodes are the only way in.
            o.GatewayPort = 0;
            o.SiloListeningEndpoint = new IPEndPoint(address, o.SiloPort);
        });
        silo.Configure<SiloOptions>(o => o.SiloName = identity.SiloName);
        // Fast failover: a node that misses two probes of a second is declared dead on one vote, so its rooms come
        // back on another node about a second after it died (the defaults take 11-14 s).
        // The risk: a node that stalls longer than that (a long collector pause, a frozen VM, an overloaded host) is
        // declared dead while it still runs, and its rooms open a second time elsewhere. Guards: probes are answered
        // off the request path, and the probe time-out stretches while the node itself reports ill health (Orleans'
        // degradation monitor); a node that learns it was declared dead stops itself at once (Orleans' own rule)
        // instead of serving on beside the new copies; its clients then reconnect to a live node and rejoin their
        // rooms, whose state the room grain wrote to Redis with an ETag, so a stale copy can no longer overwrite it.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromMilliseconds(c.ProbeTimeoutMs);
            o.NumMissedProbesLimit = c.MissedProbes;
            o.NumVotesForDeathDeclaration = c.Votes;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
            o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
            o.ExtendProbeTimeoutDuringDegradation = true;
        });
        // A call to a node that just died fails within this, so an edge asks again (a rejoin) instead of waiting 30 s.
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }
}
