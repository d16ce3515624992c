using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Kelvanth.Tests.Support.SideBySideFramework", "Kelvanth.Tests")]

namespace Kelvanth.Tests.Support;

/// <summary>xunit's own framework, run by <see cref="SideBySideRunner"/>.</summary>
public sealed class SideBySideFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName)
        => new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider info, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, info, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new SideBySideRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }
}

/// <summary>
/// Runs the suite as xunit does (collections in parallel, then the Scene collection one test at a time), and beside
/// all of it the cases of the <see cref="DesktopCollection"/>, several at once, each as a collection of its own: a
/// case spends its time waiting for the desktop program, not on this process's threads. Where the tests cannot have X servers of their
/// own (<see cref="Desktop.TestDisplay.OwnServers"/>) or parallel running is turned off, those cases share one
/// display and run one after another, as an ordinary collection.
/// </summary>
public sealed class SideBySideRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
    : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
{
    /// <summary>Desktop programs at once: each draws on the processor (software GL), so half the cores, 2 to 8.</summary>
    private static int Width(int processors, int maxParallelThreads)
    {
        int width = Math.Clamp(processors / 2, 2, 8);
        return maxParallelThreads > 0 ? Math.Min(width, maxParallelThreads) : width;
    }

    protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
    {
        var desktop = TestCases.Where(c => c.TestMethod.TestClass.TestCollection.CollectionDefinition?.Name == typeof(DesktopCollection).FullName).ToList();
        int width = Width(Environment.ProcessorCount, ExecutionOptions.MaxParallelThreadsOrDefault());
        if (desktop.Count == 0 || !Desktop.TestDisplay.OwnServers || ExecutionOptions.DisableParallelizationOrDefault() || width < 2)
            return await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);

        var others = TestCases.Except(desktop).ToList();
        TestCases = others;
        using var gate = new SemaphoreSlim(width);
        var side = desktop.Select(c => Task.Run(() => RunAlone(c, gate, messageBus, cancellationTokenSource))).ToList();
        var summary = await base.RunTestCollectionsAsync(messageBus, cancellationTokenSource);
        foreach (var s in await Task.WhenAll(side)) summary.Aggregate(s);
        return summary;
    }

    private async Task<RunSummary> RunAlone(IXunitTestCase testCase, SemaphoreSlim gate, IMessageBus messageBus, CancellationTokenSource cancel)
    {
        try
        {
            await gate.WaitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return new RunSummary();
        }
        try
        {
            var alone = Alone(testCase);
            return await new XunitTestCollectionRunner(alone.TestMethod.TestClass.TestCollection, [alone], DiagnosticMessageSink,
                messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancel).RunAsync();
        }
        finally
        {
            gate.Release();
        }
    }

    private static int copies;

    /// <summary>
    /// The case, copied into a collection of its own: the runner's messages name the collection, class and method
    /// by the collection's name, and two cases of one method running at once must not share one. The case's own
    /// identity, by which the results are reported, stays what it was.
    /// </summary>
    private static IXunitTestCase Alone(IXunitTestCase testCase)
    {
        var copy = SerializationHelper.Deserialize<IXunitTestCase>(SerializationHelper.Serialize(testCase));
        if (copy.TestMethod.TestClass.TestCollection is not TestCollection collection || copy.UniqueID != testCase.UniqueID)
            throw new InvalidOperationException($"{testCase.DisplayName} cannot run alone");
        collection.UniqueID = Guid.NewGuid();
        collection.DisplayName += $", case {Interlocked.Increment(ref copies)}";
        return copy;
    }
}
