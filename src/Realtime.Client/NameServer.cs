using System.Diagnostics;
using System.Net;
using System.Text;
using Bowling.Realtime.Protocol;
using LiteNetLib;

namespace Bowling.Realtime.Client;

/// <summary>Asks the realtime service's name service (any node answers) for the edges of the live nodes of a region.</summary>
public static class NameServer
{
    /// <summary>
    /// Asks every one of <paramref name="servers"/> at once and takes the first answer: the nodes' "host:port" edges,
    /// the one to use first at the head. Null when none answered within the time; empty when the region has no node.
    /// </summary>
    public static async Task<IReadOnlyList<(string Host, int Port)>?> AskAsync(IReadOnlyList<(string Host, int Port)> servers, string region, TimeSpan timeout)
    {
        var targets = new List<IPEndPoint>();
        foreach (var (host, port) in servers)
        {
            var address = IPAddress.TryParse(host, out var parsed) ? parsed : (await Dns.GetHostAddressesAsync(host).ConfigureAwait(false)).FirstOrDefault();
            if (address != null) targets.Add(new IPEndPoint(address, port));
        }
        if (targets.Count == 0) return null;
        var answer = new TaskCompletionSource<IReadOnlyList<(string, int)>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            if (reader.AvailableBytes > 4096) return;
            if (NameService.ReadAnswer(Encoding.UTF8.GetString(reader.GetRemainingBytesSpan())) is { } nodes) answer.TrySetResult(nodes);
        };
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true };
        if (!net.Start()) return null;
        try
        {
            byte[] request = NameService.Request(region);
            long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < deadline)
            {
                foreach (var target in targets) net.SendUnconnectedMessage(request, target);
                var done = await Task.WhenAny(answer.Task, Task.Delay(150)).ConfigureAwait(false);
                if (done == answer.Task) return answer.Task.Result;
            }
            return null;
        }
        finally
        {
            net.Stop();
        }
    }
}
