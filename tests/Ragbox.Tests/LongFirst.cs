using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Ragbox.Tests.LongFirst", "Ragbox.Tests")]
[assembly: TestFramework("Ragbox.Tests.LongSpread", "Ragbox.Tests")]

namespace Ragbox.Tests;

/// <summary>
/// Marks a class whose run takes many seconds: it starts before the short ones, so it does not begin late and keep
/// the whole run waiting at the end, and (unless it is in a named collection) its cases run side by side, as if each
/// were a class of its own: they must share nothing but what the whole suite may share.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>Hands the long classes to the side-by-side runner first; the rest keep the order they came in.</summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    internal const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => IsLong(c) ? 0 : 1);

    internal static bool IsLong(ITestCollection c)
    {
        if (!c.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)) return false;
        var type = typeof(LongFirst).Assembly.GetType(c.DisplayName[PerClass.Length..].Split(' ')[0]);
        return type?.GetCustomAttribute<RunsLongAttribute>() != null;
    }
}

/// <summary>
/// The usual framework, but each case of a long class is a collection of its own, so its cases are not queued one
/// behind the other but run beside the rest, within the same limit of parallel threads.
/// </summary>
public sealed class LongSpread(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        private static readonly PropertyInfo Method = typeof(TestMethodTestCase).GetProperty(nameof(TestMethodTestCase.TestMethod))!;

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases.Select(Apart).ToList(), executionMessageSink, executionOptions);

        // The case keeps its class, method and name; only the collection it is queued in is new.
        private static IXunitTestCase Apart(IXunitTestCase c, int index)
        {
            var home = c.TestMethod.TestClass;
            // A class in a named collection keeps to it: its cases may not run beside each other.
            if (c is not TestMethodTestCase movable || home.TestCollection.DisplayName != LongFirst.PerClass + home.Class.Name
                || home.Class.ToRuntimeType()?.GetCustomAttribute<RunsLongAttribute>() == null) return c;
            var own = new TestCollection(home.TestCollection.TestAssembly, home.TestCollection.CollectionDefinition,
                $"{home.TestCollection.DisplayName} {index}");
            Method.SetValue(movable, new TestMethod(new TestClass(own, home.Class), c.TestMethod.Method));
            return c;
        }
    }
}
