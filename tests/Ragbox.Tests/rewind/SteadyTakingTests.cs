using Ragbox.Platform.Rewind;
using Xunit;

namespace Ragbox.Tests.Rewind;

/// <summary>A taking made in one pass from the work laid out after the one before holds all a whole walk would.</summary>
public class SteadyTakingTests
{
    private sealed class Node
    {
        public int Value;
        public Node? Next;
        public List<Node> Kids = new();
        public Dictionary<int, Node> ByKey = new();
        public Action? Hook;
        public (Node? Held, int Tag) Pair;
    }

    // Ways something new comes to be reached: each returns the new object.
    public static TheoryData<string, bool> Ways()
    {
        var d = new TheoryData<string, bool>();
        foreach (var w in new[] { "field", "list", "dictionary", "delegate", "struct", "deep" })
        {
            d.Add(w, false);
            d.Add(w, true);
        }
        return d;
    }

    private static Node Bring(Node root, string way, int value)
    {
        var n = new Node { Value = value };
        switch (way)
        {
            case "field": root.Next = n; break;
            case "list": root.Kids.Add(n); break;
            case "dictionary": root.ByKey[value] = n; break;
            case "delegate": root.Hook = () => n.Value++; break;
            case "struct": root.Pair = (n, value); break;
            case "deep": root.Kids[0].Kids[0].Next = new Node { Next = n }; break;
        }
        return n;
    }

    private static Node Graph()
    {
        var root = new Node { Value = 1 };
        for (int i = 0; i < 3; i++)
        {
            var kid = new Node { Value = 10 + i, Next = root };
            kid.Kids.Add(new Node { Value = 100 + i });
            root.Kids.Add(kid);
            root.ByKey[i] = kid;
        }
        return root;
    }

    private static void HoldsAllOf(StateSnapshot whole, StateSnapshot steady)
    {
        var held = new HashSet<object>(steady.originals, ReferenceEqualityComparer.Instance);
        Assert.All(whole.originals, o => Assert.Contains(o, held));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void What_comes_to_be_reached_is_taken_and_put_back(string way, bool writtenAgain)
    {
        var root = Graph();
        var copier = new StateCopier();
        var steady = new SteadyTaking(copier, root);
        var first = copier.Capture(root);
        steady.Start(first);
        steady.Finish();
        var before = steady.Take();
        // Written again: the first taking, no longer wanted, lends its copies (and is compared with).
        if (writtenAgain) Assert.True(steady.Lend(first));

        var n = Bring(root, way, 5);
        root.Kids[1].Value = 7;
        steady.Finish();
        var taken = steady.Take();
        HoldsAllOf(copier.Capture(root), taken);

        n.Value = 99;
        root.Kids[1].Value = 70;
        StateCopier.Restore(before);
        Assert.Equal(11, root.Kids[1].Value);
        StateCopier.Restore(taken);
        Assert.Equal(5, n.Value);
        Assert.Equal(7, root.Kids[1].Value);

        // Back at the first, something else new: still found, though the work was laid out from a later taking.
        StateCopier.Restore(before);
        var m = Bring(root, way, 6);
        steady.Finish();
        var again = steady.Take();
        HoldsAllOf(copier.Capture(root), again);
        m.Value = 60;
        StateCopier.Restore(again);
        Assert.Equal(6, m.Value);
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_first_taking_laid_out_from_the_live_objects_holds_what_changed_while_it_was(string way, bool midway)
    {
        var root = Graph();
        var copier = new StateCopier();
        var steady = new SteadyTaking(copier, root);
        steady.StartLive();
        // A little at a time, the objects changing between: midway, or before any was met.
        if (midway) steady.Advance(25);
        Assert.False(steady.Ready);
        var n = Bring(root, way, 5);
        root.Kids[2].Value = 7;
        root.Kids[1].Kids.Clear();
        steady.Finish();
        var taken = steady.Take();
        HoldsAllOf(copier.Capture(root), taken);

        n.Value = 99;
        root.Kids[2].Value = 70;
        root.Kids.Clear();
        StateCopier.Restore(taken);
        Assert.Equal(5, n.Value);
        Assert.Equal(7, root.Kids[2].Value);
        Assert.Empty(root.Kids[1].Kids);
        // The next is laid out from it the usual way.
        Assert.True(steady.Started);
    }

    [Fact]
    public void What_is_shared_after_the_work_was_laid_out_sends_the_next_taking_the_long_way()
    {
        var root = Graph();
        var copier = new StateCopier();
        var steady = new SteadyTaking(copier, root);
        steady.Start(copier.Capture(root));
        steady.Finish();
        Assert.True(steady.Ready);
        copier.Share(typeof(List<Node>));
        Assert.False(steady.Ready);
        Assert.False(steady.Started);
    }
}
