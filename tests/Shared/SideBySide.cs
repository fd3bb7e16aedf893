/*
 * Replaces the chain of xunit runners so that the cases of a marked class can overlap. The
 * framework creates an executor, which starts an assembly runner; that creates a collection
 * runner, then a class runner, and the overrides down to there only put the next custom runner in
 * place of xunit's. The class runner decides: an unmarked class goes back to xunit's own path, a
 * marked one starts a method runner for each test method at once. Those method runners share one
 * semaphore and one table of constructor arguments, both owned by the class runner until the last
 * case has finished.
 */
using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace MarbleMischief.Testing;

/// <summary>
/// The cases of a class marked so run side by side, at most <see cref="AtOnce"/> at a time, rather
/// than one after another: for classes whose every case brings its own processes and ports and
/// shares nothing with the others but the class's fixtures. Takes effect in an assembly that runs
/// under <see cref="SideBySideFramework"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SideBySideAttribute(int atOnce) : Attribute
{
    /// <summary>
    /// Checked when the attribute is read by reflection, not at compile time, so a zero or negative
    /// limit throws as the class is about to run. A gate opened with 0 would let no case through
    /// and the run would hang.
    /// </summary>
    public int AtOnce { get; } = atOnce > 0 ? atOnce : throw new ArgumentOutOfRangeException(nameof(atOnce));
}

/// <summary>xunit's own framework, but for the classes marked <see cref="SideBySideAttribute"/>.</summary>
public sealed class SideBySideFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assembly, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assembly, sources, diagnostics)
    {
        /// <summary>
        /// The overridden signature returns void, so the caller gets control back at the first
        /// await and learns of progress and the end through the execution sink. The runner is
        /// disposed only after its run completes.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        /// <summary>
        /// The aggregator is copied at each level, so an exception recorded in one collection,
        /// class or method doesn't show up in its siblings.
        /// </summary>
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancellation)
    {
        /// <summary>
        /// The collection's fixtures must be handed on here, or test classes could not receive them
        /// in their constructors.
        /// </summary>
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancellation, collectionFixtures)
    {
        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            // The attribute isn't inherited, so a class derived from a marked one runs one case
            // after another unless it is marked itself.
            if (Class.Type.GetCustomAttribute<SideBySideAttribute>() is not { } sideBySide)
                return await base.RunTestMethodsAsync();

            // One gate for the whole class, not one for each method: with a limit of 4 and two
            // methods of 3 and 5 cases, all 8 are queued and 4 run at a time.
            using var gate = new SemaphoreSlim(sideBySide.AtOnce);
            var ordered = TestCaseOrderer.OrderTestCases(TestCases).ToList();
            // Arguments of its own for each case: an output helper serves one test at a time.
            var arguments = ordered.ToDictionary(testCase => testCase, _ => CreateTestClassConstructorArguments());
            // Each method starts and finishes once, as the runner's reporters expect; its cases run side by side within it.
            var runs = ordered.GroupBy(testCase => testCase.TestMethod, TestMethodComparer.Instance)
                .Select(method => new MethodRunner(method.Key, Class, (IReflectionMethodInfo)method.Key.Method, [.. method], DiagnosticMessageSink, MessageBus,
                    new ExceptionAggregator(Aggregator), CancellationTokenSource, gate, arguments).RunAsync())
                .ToList();
            var summary = new RunSummary();
            // Waiting for every method here also keeps the gate from being disposed while cases
            // still use it. The summary adds up the times of the cases, so it can exceed the time
            // that passed.
            foreach (var run in await Task.WhenAll(runs))
                summary.Aggregate(run);
            return summary;
        }
    }

    private sealed class MethodRunner : XunitTestMethodRunner
    {
        private readonly IMessageSink _diagnostics;
        private readonly SemaphoreSlim _gate;
        /// <summary>
        /// Filled before any method starts and only read afterwards, so concurrent lookups need no
        /// lock. The base class gets an empty argument list because the cases take theirs from
        /// here.
        /// </summary>
        private readonly IReadOnlyDictionary<IXunitTestCase, object[]> _arguments;

        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus,
            ExceptionAggregator aggregator, CancellationTokenSource cancellation, SemaphoreSlim gate, IReadOnlyDictionary<IXunitTestCase, object[]> arguments)
            : base(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancellation, [])
        {
            _diagnostics = diagnostics;
            _gate = gate;
            _arguments = arguments;
        }

        protected override async Task<RunSummary> RunTestCasesAsync()
        {
            var runs = TestCases.Select(async testCase =>
            {
                // Taken outside the try, so that only a case that got its place gives one back.
                await _gate.WaitAsync();
                try
                {
                    // Off the runner's own threads, so a case that blocks holds only its own.
                    return await Task.Run(() => testCase.RunAsync(_diagnostics, MessageBus, _arguments[testCase], new ExceptionAggregator(Aggregator), CancellationTokenSource));
                }
                finally
                {
                    // Runs even when the case throws; a place not returned would lower the limit
                    // for the rest of the class, and at a limit of 1 stall it.
                    _gate.Release();
                }
            }).ToList();
            var summary = new RunSummary();
            foreach (var run in await Task.WhenAll(runs))
                summary.Aggregate(run);
            return summary;
        }
    }
}
