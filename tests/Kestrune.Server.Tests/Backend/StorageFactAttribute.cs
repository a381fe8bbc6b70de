using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kestrune.Server.Tests.Backend;

/// <summary>Marks a storage suite that runs against PostgreSQL and so needs <see cref="PostgresDatabase.Variable"/>.</summary>
public interface IRequiresPostgres;

/// <summary>
/// A fact of the shared storage suite. On a PostgreSQL run without a database outside CI it is skipped with the
/// reason; under CI it runs and fails, so a broken CI setup cannot pass silently.
/// </summary>
[XunitTestCaseDiscoverer("Kestrune.Server.Tests.Backend.StorageFactDiscoverer", "Kestrune.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StorageFactAttribute : FactAttribute;

/// <summary>The table-of-cases form of <see cref="StorageFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Kestrune.Server.Tests.Backend.StorageTheoryDiscoverer", "Kestrune.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StorageTheoryAttribute : TheoryAttribute;

internal static class StorageSkip
{
    public static string? Reason(ITestMethod method)
    {
        var type = method.TestClass.Class.ToRuntimeType();
        if (!typeof(IRequiresPostgres).IsAssignableFrom(type) || PostgresDatabase.ConnectionString is not null)
            return null;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? $"{PostgresDatabase.Variable} is not set: PostgreSQL storage tests skipped (bash .ci/run sets it up)."
            : null;
    }

    public static IEnumerable<IXunitTestCase> Skipped(IMessageSink sink, ITestFrameworkDiscoveryOptions options, ITestMethod method, string reason) =>
        [new XunitSkippedDataRowTestCase(sink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, reason)];
}

public sealed class StorageFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StorageSkip.Reason(method) is { } reason
            ? StorageSkip.Skipped(DiagnosticMessageSink, options, method, reason)
            : base.Discover(options, method, attribute);
}

public sealed class StorageTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute) =>
        StorageSkip.Reason(method) is { } reason
            ? StorageSkip.Skipped(DiagnosticMessageSink, options, method, reason)
            : base.Discover(options, method, attribute);
}
