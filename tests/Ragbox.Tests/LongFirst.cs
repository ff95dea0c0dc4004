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

/// <summary>
/// Hands the long classes to the side-by-side runner first, the longest first: by what each took in the last run
/// where that is known, else a named collection holding one (its classes run one after the other) and then those with
/// the fewest cases (the longest each). The others keep the order they came in.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    internal const string PerClass = "Test collection for ";

    /// <summary>Each long collection's place in the queue (lower first), once the run has its cases.</summary>
    internal static readonly Dictionary<string, long> Places = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => Places.GetValueOrDefault(c.DisplayName, long.MaxValue));

    internal static bool IsLong(ITestClass c) => c.Class.ToRuntimeType()?.GetCustomAttribute<RunsLongAttribute>() != null;

    internal static void Place(IReadOnlyList<IXunitTestCase> cases, IReadOnlyDictionary<string, double> lastSeconds)
    {
        foreach (var collection in cases.GroupBy(c => c.TestMethod.TestClass.TestCollection.DisplayName))
        {
            var longOnes = collection.Where(c => IsLong(c.TestMethod.TestClass)).ToList();
            if (longOnes.Count == 0) continue;
            if (collection.All(c => lastSeconds.ContainsKey(c.UniqueID)))
                Places[collection.Key] = -(long)(collection.Sum(c => lastSeconds[c.UniqueID]) * 1000);
            else
                Places[collection.Key] = collection.Key.StartsWith(PerClass, StringComparison.Ordinal)
                    ? cases.Count(c => c.TestMethod.TestClass.Class.Name == longOnes[0].TestMethod.TestClass.Class.Name)
                    : 0;
        }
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
            ITestFrameworkExecutionOptions executionOptions)
        {
            var all = testCases.Select(Apart).ToList();
            var last = new LastDurations(executionMessageSink);
            LongFirst.Place(all, last.Seconds);
            base.RunTestCases(all, last, executionOptions);
        }

        // The case keeps its class, method and name; only the collection it is queued in is new.
        private static IXunitTestCase Apart(IXunitTestCase c, int index)
        {
            var home = c.TestMethod.TestClass;
            // A class in a named collection keeps to it: its cases may not run beside each other.
            if (c is not TestMethodTestCase movable || home.TestCollection.DisplayName != LongFirst.PerClass + home.Class.Name
                || !LongFirst.IsLong(home)) return c;
            var own = new TestCollection(home.TestCollection.TestAssembly, home.TestCollection.CollectionDefinition,
                $"{home.TestCollection.DisplayName} {index}");
            Method.SetValue(movable, new TestMethod(new TestClass(own, home.Class), c.TestMethod.Method));
            return c;
        }
    }
}
