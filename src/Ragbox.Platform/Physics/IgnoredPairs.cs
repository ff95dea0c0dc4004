using nkast.Aether.Physics2D.Dynamics;

namespace Ragbox.Platform.Physics;

/// <summary>Pairs of colliders that never touch: the contact filter asks here before the library makes a contact.</summary>
internal sealed class IgnoredPairs
{
    /// <summary>The two colliders never touch again (or touch again, with ignore false).</summary>
    public void Ignore(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        if (ignore)
        {
            if (!IsIgnored(a, b))
            {
                (a.ignoring ??= new List<Collider>(4)).Add(b);
                (b.ignoring ??= new List<Collider>(4)).Add(a);
            }
        }
        else
        {
            a.ignoring?.Remove(b);
            b.ignoring?.Remove(a);
        }
        // Contacts that already exist between them are dropped at once: off for this step, and gone at the next,
        // when the library filters them again. A new body finds its pairs as it enters the world, so a figure's parts
        // meet one another before the figure's first frame can tell them apart.
        if (!ignore)
        {
            // The pair was turned down whenever their boxes met: they must be handed over again.
            foreach (var fa in a.fixtures) TightBroadPhase.Recheck(fa);
            return;
        }
        foreach (var fa in a.fixtures)
        {
            bool found = false;
            for (var ce = fa.Body?.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if ((c.FixtureA == fa && b.fixtures.Contains(c.FixtureB)) || (c.FixtureB == fa && b.fixtures.Contains(c.FixtureA)))
                {
                    c.Enabled = false;
                    found = true;
                }
            }
            if (found) Refilter(fa);
        }
    }

    // The library filters a fixture's contacts again only when its filter data changes: a change and back asks it to.
    private static void Refilter(Fixture f)
    {
        var group = f.CollisionGroup;
        f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
        f.CollisionGroup = group;
    }

    public bool IsIgnored(Collider a, Collider b)
    {
        // Each collider lists the few it ignores (a figure's part, its ten fellows): the shorter list is searched.
        var la = a.ignoring;
        var lb = b.ignoring;
        if (la == null || lb == null) return false;
        return la.Count <= lb.Count ? la.Contains(b) : lb.Contains(a);
    }

    /// <summary>A collider gone from the world is dropped from the lists of those it ignored.</summary>
    public void Forget(Collider c)
    {
        if (c.ignoring == null) return;
        foreach (var other in c.ignoring) other.ignoring?.Remove(c);
        c.ignoring = null;
    }

    public bool Filter(Fixture fa, Fixture fb)
    {
        return !(fa.Tag is Collider a && fb.Tag is Collider b && IsIgnored(a, b));
    }
}
