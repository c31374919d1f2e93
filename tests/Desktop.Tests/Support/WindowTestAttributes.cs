using Xunit.Abstractions;
using Xunit.Sdk;

namespace MergeMarch.Desktop.Tests;

// xunit 2 has no skip decided while a test runs: these attributes give window tests one. A test that throws
// SkipTestException is reported as skipped, with its message as the reason, never as passed or failed.

/// <summary>Thrown by a test that cannot run here (no virtual display); it is then reported as skipped.</summary>
public sealed class SkipTestException(string reason) : Exception(reason);

/// <summary>A fact that may skip itself at run time by throwing <see cref="SkipTestException"/>.</summary>
[XunitTestCaseDiscoverer("MergeMarch.Desktop.Tests.WindowFactDiscoverer", "MergeMarch.Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute;

/// <summary>A theory whose rows may skip themselves at run time by throwing <see cref="SkipTestException"/>.</summary>
[XunitTestCaseDiscoverer("MergeMarch.Desktop.Tests.WindowTheoryDiscoverer", "MergeMarch.Desktop.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute;

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        yield return new SkippableTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options,
        ITestMethod method, IAttributeInfo theory, object[] row) =>
        [new SkippableTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row)];

    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions options,
        ITestMethod method, IAttributeInfo theory) =>
        [new SkippableTheoryTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method)];
}

public sealed class SkippableTestCase : XunitTestCase
{
    [Obsolete("for the test framework's deserialisation only")]
    public SkippableTestCase() { }

    public SkippableTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options,
        ITestMethod method, object[]? arguments = null) : base(diagnostics, display, options, method, arguments) { }

    public override Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellation) =>
        SkippingBus.Run(bus, b => base.RunAsync(diagnostics, b, constructorArguments, aggregator, cancellation));
}

public sealed class SkippableTheoryTestCase : XunitTheoryTestCase
{
    [Obsolete("for the test framework's deserialisation only")]
    public SkippableTheoryTestCase() { }

    public SkippableTheoryTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options,
        ITestMethod method) : base(diagnostics, display, options, method) { }

    public override Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments,
        ExceptionAggregator aggregator, CancellationTokenSource cancellation) =>
        SkippingBus.Run(bus, b => base.RunAsync(diagnostics, b, constructorArguments, aggregator, cancellation));
}

/// <summary>Turns the failure of a test that threw <see cref="SkipTestException"/> into a skip, and the counts with it.</summary>
sealed class SkippingBus(IMessageBus inner) : IMessageBus
{
    int _skipped;

    public bool QueueMessage(IMessageSinkMessage message)
    {
        if (message is ITestFailed failed && failed.ExceptionTypes.Length > 0
            && failed.ExceptionTypes[0] == typeof(SkipTestException).FullName)
        {
            _skipped++;
            return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages.FirstOrDefault() ?? "skipped"));
        }
        return inner.QueueMessage(message);
    }

    public void Dispose() { }

    public static async Task<RunSummary> Run(IMessageBus bus, Func<IMessageBus, Task<RunSummary>> run)
    {
        var skipping = new SkippingBus(bus);
        var summary = await run(skipping);
        if (skipping._skipped > 0)
        {
            summary.Failed -= skipping._skipped;
            summary.Skipped += skipping._skipped;
        }
        return summary;
    }
}
