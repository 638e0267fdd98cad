using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Ninefold.Tests.Support.SkipReasons", "Ninefold.Tests")]

namespace Ninefold.Tests.Support;

/// <summary>
/// The test framework as it is, but a skipped test's reason goes to the console as a diagnostic
/// line (xunit.runner.json turns them on): the console otherwise names the test and not why, and
/// a window test skipped for want of Xvfb must not pass for green unnoticed. It also readies the
/// test process's thread pool.
/// </summary>
public sealed class SkipReasons : XunitTestFramework
{
    public SkipReasons(IMessageSink messageSink)
        : base(new OnlySkips(messageSink))
    {
        // Made first thing in the test process: the score servers and loopback servers the tests host
        // answer on the thread pool, which the blocking waits of the tests beside them keep busy; a
        // pool that grows a thread at a time answered seconds late on a loaded machine.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink)
        {
        }

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new XunitTestAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink,
                new Reporting(executionMessageSink, DiagnosticMessageSink), executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>
    /// The framework's own diagnostics stay off as before (theories of objects that fall back to one
    /// case each, and the like): only the skips are worth a line on every run.
    /// </summary>
    private sealed class OnlySkips(IMessageSink inner) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message) =>
            message is not IDiagnosticMessage diagnostic || diagnostic.Message.StartsWith(SkippedPrefix, StringComparison.Ordinal)
                ? inner.OnMessage(message)
                : true;
    }

    private const string SkippedPrefix = "skipped ";

    private sealed class Reporting(IMessageSink inner, IMessageSink diagnostics) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestSkipped skipped)
                diagnostics.OnMessage(new DiagnosticMessage($"{SkippedPrefix}{skipped.Test.DisplayName}: {skipped.Reason}"));
            return inner.OnMessage(message);
        }
    }
}
