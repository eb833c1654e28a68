/*
 * Runs score instances behind a balancer on separate test hosts and checks that records stay right
 * when something fails. One test kills an instance under load and compares each client's answer
 * with the rows in the database; one sends writes over a delayed link; one cuts an instance off
 * from Redis and heals it again. Each test starts a cluster of its own, sends form posts to the
 * balancer's address, and waits for a state or a log line before it goes on. Measured times are
 * written to the test output.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Bowling.ScoreService.Tests.Support;
using Bowling.Testing;
using Npgsql;
using Xunit.Abstractions;

namespace Bowling.ScoreService.Tests;

/// <summary>Score instances behind HAProxy on test hosts: losing an instance under load, and a slow client link.</summary>
[Requires(Need.NetworkHosts)]
public sealed class BalancedClusterTests(ITestOutputHelper output)
{
    private const string RecordUpdate = "LeaderBoard/RecordUpdate.php";
    private const string RecordRead = "LeaderBoard/RecordRead.php";
    /// <summary>
    /// Separates the fields of an answer, as in name, wins, losses and one further field.
    /// </summary>
    private const char Field = '\u2592';

    private static MultipartFormDataContent Form(params (string Name, string Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value, Encoding.UTF8), name);
        return form;
    }

    /// <summary>
    /// Answered is true only for status 200. Another status keeps its text in Reply but counts as
    /// unanswered, and a failed request has no Reply. At is when the request ended, not when it was
    /// sent.
    /// </summary>
    private sealed record Outcome(string Name, bool Answered, string? Reply, TimeSpan At);

    [ServiceFact]
    public async Task Killed_instance_under_write_load_loses_no_answered_write_and_counts_none_twice()
    {
        await using var cluster = await ScoreCluster.StartAsync();
        // The 64 connections allowed exceed the 16 workers, so no worker waits for another's
        // connection.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
        {
            BaseAddress = cluster.BaseAddress,
            Timeout = TimeSpan.FromSeconds(10),
        };
        var outcomes = new ConcurrentQueue<Outcome>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();

        // Each write counts one win for a name of its own, so the store shows exactly how often each one was counted.
        async Task WorkerAsync(int worker)
        {
            // The stop is looked at only between writes and is not passed to the request, so a
            // write under way at the end still finishes and is recorded.
            for (int sequence = 0; !stop.IsCancellationRequested; sequence++)
            {
                // Worker 3's eighteenth write is "w3-17". A name is not sent again after a
                // failure, so a count above one can only come from inside the service.
                string name = $"w{worker}-{sequence}";
                try
                {
                    using var reply = await client.PostAsync(RecordUpdate, Form(("Game", "Bowling"), ("Name", name), ("Info", "win")));
                    string text = await reply.Content.ReadAsStringAsync();
                    outcomes.Enqueue(new Outcome(name, reply.StatusCode == HttpStatusCode.OK, text, clock.Elapsed));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // A client time-out arrives as TaskCanceledException. The write may have been
                    // stored or not, so it is noted as unanswered and the worker goes on with a
                    // new name.
                    outcomes.Enqueue(new Outcome(name, false, null, clock.Elapsed));
                }
            }
        }

        var workers = Enumerable.Range(0, 16).Select(worker => Task.Run(() => WorkerAsync(worker))).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(3));
        var victim = cluster.Instance(0);
        // Read before the kill, so the printed time until the balancer reacts includes the kill
        // itself.
        var killedAt = clock.Elapsed;
        NetworkHosts.Kill(victim);
        // The test relies on Instance(0) being the server that the balancer lists as "score1".
        // Writes go on during this wait, so some may meet the dead instance.
        await cluster.WaitAsync(async () => (await cluster.ServerStatesAsync())["score1"] == "DOWN", TimeSpan.FromSeconds(20), "killed instance taken out");
        var droppedAt = clock.Elapsed;
        // Three more seconds of load give the remaining instance time to answer writes that count
        // as after the drop.
        await Task.Delay(TimeSpan.FromSeconds(3));
        stop.Cancel();
        // The outcomes and the store are compared only after the workers have finished; otherwise
        // a late write could be in one and not yet in the other.
        await Task.WhenAll(workers);
        var endedAt = clock.Elapsed;

        var counted = new Dictionary<string, (long Wins, long Losses)>();
        // Reads the database directly instead of through the service, so the check does not depend
        // on the service's own answers.
        await using (var store = new NpgsqlConnection(cluster.DatabaseConnectionString))
        {
            await store.OpenAsync();
            await using var query = new NpgsqlCommand("SELECT name, wins, losses FROM records WHERE game = 'Bowling'", store);
            await using var rows = await query.ExecuteReaderAsync();
            while (await rows.ReadAsync()) counted[rows.GetString(0)] = (rows.GetInt64(1), rows.GetInt64(2));
        }

        var all = outcomes.ToArray();
        var answered = all.Where(o => o.Answered).ToArray();
        var unanswered = all.Where(o => !o.Answered).ToArray();
        // Counts by the time of the answer, so a write sent shortly before the drop and answered
        // after it is included.
        var answeredAfterDrop = answered.Count(o => o.At > droppedAt);
        output.WriteLine($"writes answered: {answered.Length} in {endedAt.TotalSeconds:F1} s ({answered.Length / endedAt.TotalSeconds:F0}/s), " +
            $"{answeredAfterDrop} after the drop ({answeredAfterDrop / (endedAt - droppedAt).TotalSeconds:F0}/s on one instance)");
        output.WriteLine($"kill to out of the balancer: {(droppedAt - killedAt).TotalMilliseconds:F0} ms");
        // An unanswered write that is in the store after all is allowed: the instance may have
        // died between storing it and answering. The number is only printed.
        output.WriteLine($"unanswered writes: {unanswered.Length} (in the store after all: {unanswered.Count(o => counted.ContainsKey(o.Name))})");

        // Every write that was answered 200 is stored, with the count its answer gave, and counted once.
        Assert.All(answered, o =>
        {
            // A first win for "w3-17" must be answered with that name, then 1, 0 and 0, so an
            // answer giving 2 would already show a double count.
            Assert.Equal($"{o.Name}{Field}1{Field}0{Field}0", o.Reply);
            Assert.True(counted.TryGetValue(o.Name, out var stored), $"{o.Name} was answered 200 but is not in the store");
            Assert.Equal((1L, 0L), stored);
        });
        // None is counted twice, answered or not, and nothing is stored that was never sent.
        Assert.All(counted, entry => Assert.Equal((1L, 0L), entry.Value));
        // Includes the unanswered names too, because such a write may have reached the store.
        var sent = all.Select(o => o.Name).ToHashSet();
        Assert.All(counted.Keys, name => Assert.Contains(name, sent));
        // The load goes on through the instance that is left.
        Assert.True(answeredAfterDrop > 0, "no write was answered after the balancer dropped the killed instance");
        Assert.All(all.Where(o => o.At > droppedAt + TimeSpan.FromSeconds(0.5)), o => Assert.True(o.Answered, $"{o.Name} failed after the drop"));
    }

    [ServiceFact]
    public async Task Records_through_a_slow_client_link_count_once_and_read_back()
    {
        await using var cluster = await ScoreCluster.StartAsync();
        // netem where the kernel has it, on the balancer's host; otherwise a relay on the machine holds every chunk.
        bool kernelDelay = await cluster.Hosts.DelayAsync(ScoreCluster.BalancerHost, 50, 10);
        // With the kernel's delay in place relay stays null, which await using accepts, and the
        // client talks to the balancer directly. Otherwise the relay listens on a free port of
        // this machine and passes traffic on to the balancer.
        await using var relay = kernelDelay ? null : DelayRelay.Start(new IPEndPoint(cluster.Hosts.Machine, 0),
            new IPEndPoint(cluster.Hosts.Address(ScoreCluster.BalancerHost), ScoreCluster.ServicePort),
            TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(10));
        var address = relay is null ? cluster.BaseAddress : new Uri($"http://{relay.Endpoint}/");
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

        var times = new List<TimeSpan>();
        // The name is new for this run, so the totals start from zero and depend only on the five
        // writes below.
        string name = "slow-" + Guid.NewGuid().ToString("N")[..8];
        string[] results = ["win", "lose", "win", "win", "lose"];
        for (int i = 0; i < results.Length; i++)
        {
            var sent = Stopwatch.StartNew();
            using var reply = await client.PostAsync(RecordUpdate, Form(("Game", "Bowling"), ("Name", name), ("Info", results[i])));
            // PostAsync returns once the answer has been read, so this is a whole round trip. The
            // 40 ms asserted below is the 50 ms delay less its 10 ms of variation.
            times.Add(sent.Elapsed);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        using var read = await client.PostAsync(RecordRead, Form(("Game", "Bowling"), ("Name", name)));

        output.WriteLine($"delay by {(kernelDelay ? "netem" : "relay")}; round trips (ms): {string.Join(", ", times.Select(t => t.TotalMilliseconds.ToString("F0")))}");
        // The five results hold three wins and two losses, so 3 and 2 show that each was counted
        // once.
        Assert.Equal($"{name}{Field}3{Field}2{Field}0", await read.Content.ReadAsStringAsync());
        // The link really is slow: each request and its answer cross it once each way, at least 40 ms every time.
        Assert.All(times, t => Assert.True(t >= TimeSpan.FromMilliseconds(40), $"a round trip of {t.TotalMilliseconds:F0} ms"));
    }

    [ServiceFact]
    public async Task Instance_cut_off_from_redis_keeps_answering_on_its_own_limits_and_shares_them_again_once_healed()
    {
        await using var cluster = await ScoreCluster.StartAsync();
        using var client = new HttpClient { BaseAddress = cluster.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
        // Output lines start with the host's name in brackets, so this prefix picks out the lines
        // of the instance that is cut off.
        string cutOff = $"[{ScoreCluster.FirstInstanceHost} ";
        bool Logged(string text) => cluster.Hosts.Output.Any(line => line.StartsWith(cutOff, StringComparison.Ordinal) && line.Contains(text));
        // Status and time are returned together, and the time runs until the answer has been read
        // in full.
        async Task<(HttpStatusCode Status, TimeSpan Time)> ReadAsync()
        {
            var sent = Stopwatch.StartNew();
            using var reply = await client.PostAsync(RecordRead, Form(("Game", "Bowling"), ("Name", "kim")));
            return (reply.StatusCode, sent.Elapsed);
        }

        // Only the path between this instance and Redis is cut, so the balancer can still send it
        // requests.
        await cluster.Hosts.PartitionAsync(ScoreCluster.FirstInstanceHost, ScoreCluster.RedisHost);
        var during = new List<(HttpStatusCode Status, TimeSpan Time)>();
        // The reads run one after another through the balancer, which picks the instance for each,
        // so the test does not know which answers came from the one cut off.
        for (int i = 0; i < 40; i++) during.Add(await ReadAsync());
        // The note reaches the test through the collected output and may lag behind the answers,
        // so it is waited for instead of checked once.
        await cluster.WaitAsync(() => Task.FromResult(Logged("rate limits are counted by this instance alone")), TimeSpan.FromSeconds(10),
            "note of the lost Redis");
        await cluster.Hosts.HealAsync(ScoreCluster.FirstInstanceHost, ScoreCluster.RedisHost);
        var healing = Stopwatch.StartNew();
        await cluster.WaitAsync(async () =>
        {
            // Each try sends a read before it looks for the note, so traffic continues while the
            // instance finds Redis again. The status of these reads is not checked.
            await ReadAsync();
            return Logged("Redis answers again");
        }, TimeSpan.FromSeconds(30), "note of Redis answering again");

        // For 40 reads the median is the sorted entry at index 20, the upper of the two middle
        // ones. The times are only reported; what the test demands is status 200 for all 40.
        output.WriteLine($"while cut off: slowest answer {during.Max(d => d.Time).TotalMilliseconds:F0} ms, " +
            $"median {during.Select(d => d.Time).Order().ElementAt(during.Count / 2).TotalMilliseconds:F0} ms; shared again {healing.Elapsed.TotalSeconds:F1} s after healing");
        Assert.All(during, d => Assert.Equal(HttpStatusCode.OK, d.Status));
    }
}
