using System.Reflection;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Ragbox.Tests.LongFirst", "Ragbox.Tests")]

namespace Ragbox.Tests;

/// <summary>
/// Marks a class whose run takes many seconds: it starts before the short ones, so it does not begin late and keep
/// the whole run waiting at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute;

/// <summary>Hands the long classes to the side-by-side runner first; the rest keep the order they came in.</summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.OrderBy(c => IsLong(c) ? 0 : 1);

    private static bool IsLong(ITestCollection c)
    {
        if (!c.DisplayName.StartsWith(PerClass, StringComparison.Ordinal)) return false;
        var type = typeof(LongFirst).Assembly.GetType(c.DisplayName[PerClass.Length..]);
        return type?.GetCustomAttribute<RunsLongAttribute>() != null;
    }
}
