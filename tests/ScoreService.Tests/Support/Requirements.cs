using Xunit.Abstractions;
using Xunit.Sdk;

namespace Bowling.ScoreService.Tests.Support;

/// <summary>An outside tool a test class needs.</summary>
public enum Need
{
    Postgres,
    Curl,
    Redis,
    /// <summary>Root with network namespaces, HAProxy, redis-server and PostgreSQL's server programs: see <see cref="ScoreCluster"/>.</summary>
    NetworkHosts,
}

/// <summary>Marks a test class whose tests skip, with the reason, when the machine lacks the tool (unless BOWLING_REQUIRE_ALL=1).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute(Need need) : Attribute
{
    public Need Need { get; } = need;
}

/// <summary>What the machine offers the tests, read from the environment.</summary>
public static class Requirements
{
    public static bool RequireAll => Environment.GetEnvironmentVariable("BOWLING_REQUIRE_ALL") == "1";

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("BOWLING_TEST_POSTGRES") is { Length: > 0 } value ? value : null;

    /// <summary>A Redis server the tests may write short-lived keys to, such as 127.0.0.1:6379.</summary>
    public static string? RedisConnectionString =>
        Environment.GetEnvironmentVariable("BOWLING_TEST_REDIS") is { Length: > 0 } value ? value : null;

    public static string? CurlPath => OnPath(OperatingSystem.IsWindows() ? "curl.exe" : "curl");

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Why the tool is unavailable, or null when it is there.</summary>
    public static string? Missing(Need need) => need switch
    {
        Need.Postgres when PostgresConnectionString is null =>
            "BOWLING_TEST_POSTGRES is not set (a PostgreSQL connection string such as Host=127.0.0.1;Username=postgres;Password=...;Database=bowling_test)",
        Need.Curl when CurlPath is null => "curl is not on PATH",
        Need.Redis when RedisConnectionString is null => "BOWLING_TEST_REDIS is not set (a Redis server such as 127.0.0.1:6379)",
        Need.NetworkHosts => ScoreCluster.Missing(),
        _ => null,
    };

    /// <summary>The skip reason for a test class, or null when its tests run (always under BOWLING_REQUIRE_ALL=1).</summary>
    public static string? SkipReason(ITypeInfo testClass)
    {
        if (RequireAll || testClass is not IReflectionTypeInfo reflected) return null;
        foreach (var requirement in reflected.Type.GetCustomAttributes(typeof(RequiresAttribute), inherit: true))
            if (Missing(((RequiresAttribute)requirement).Need) is { } missing)
                return missing + "; BOWLING_REQUIRE_ALL=1 turns this skip into a failure";
        return null;
    }
}

/// <summary>A fact that skips when its class's <see cref="RequiresAttribute"/> tools are missing.</summary>
[XunitTestCaseDiscoverer("Bowling.ScoreService.Tests.Support.ServiceFactDiscoverer", "Bowling.ScoreService.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ServiceFactAttribute : FactAttribute;

/// <summary>A theory that skips when its class's <see cref="RequiresAttribute"/> tools are missing.</summary>
[XunitTestCaseDiscoverer("Bowling.ScoreService.Tests.Support.ServiceTheoryDiscoverer", "Bowling.ScoreService.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class ServiceTheoryAttribute : TheoryAttribute;

/// <summary>Finds <see cref="ServiceFactAttribute"/> tests; the skip depends on the class, so an inherited test skips per class.</summary>
public sealed class ServiceFactDiscoverer(IMessageSink diagnosticMessageSink) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var display = discoveryOptions.MethodDisplayOrDefault();
        var displayOptions = discoveryOptions.MethodDisplayOptionsOrDefault();
        if (Requirements.SkipReason(testMethod.TestClass.Class) is { } skip)
            return [new XunitSkippedDataRowTestCase(diagnosticMessageSink, display, displayOptions, testMethod, skip)];
        return [new XunitTestCase(diagnosticMessageSink, display, displayOptions, testMethod)];
    }
}

/// <summary>Finds <see cref="ServiceTheoryAttribute"/> tests, skipped whole when the class's tools are missing.</summary>
public sealed class ServiceTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute)
    {
        if (Requirements.SkipReason(testMethod.TestClass.Class) is { } skip)
            return [new XunitSkippedDataRowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(),
                discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, skip)];
        return base.Discover(discoveryOptions, testMethod, theoryAttribute);
    }
}
