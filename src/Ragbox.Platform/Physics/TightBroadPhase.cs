using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Ragbox.Platform.Physics;

/// <summary>
/// The library's broad phase pads every box by a fixed 0.1, which around limbs a tenth of a unit thick turns three
/// pairs in four into boxes that overlap while the shapes are apart: each such pair costs a narrow-phase test and
/// a walk in the island search every step. This one pads by a margin of our own. A pair still begins before its
/// shapes can touch (boxes hold their shapes, and the margin and the box stretched along the body's motion come on
/// top), so what collides, and when, is unchanged; only the idle pairs go.
/// Pairs are found in a grid (<see cref="PairGrid"/>), which a moved box asks faster than a tree in a pile; the
/// library's tree is kept for the world's queries and ray casts, which answer in its order as before.
/// A moved box hands the library only the boxes it meets anew: a pair whose boxes already met when pairs were last
/// found has its contact, or was turned down by filters that have not changed since (whatever could change that
/// answer rechecks the box, and a new, touched or rechecked box hands over all it meets). The library would find
/// each of those pairs known after walking the body's contacts, and do nothing: thousands a step in a moving pile.
/// </summary>
internal sealed class TightBroadPhase : IBroadPhase
{
    // The tree pads every box it is given by its own constant; we hand it boxes shrunk by as much.
    private const float TreePad = Settings.AABBExtension;
    // A moved box reaches one step of its motion ahead (the library reaches two): fast bodies leave their boxes every
    // step either way, and the shorter reach keeps a falling pile's idle pairs down.
    private const float Stretch = 1f;

    private readonly float margin;
    private readonly DynamicTree<int> tree = new();
    private readonly PairGrid grid = new();
    private readonly List<int> near = new();
    private FixtureProxy[] proxies = new FixtureProxy[256];
    private AABB[] fat = new AABB[256];
    private int[] node = new int[256];
    private bool[] moved = new bool[256];
    // Boxes added, touched or rechecked since they last handed over their pairs: all they meet is handed over.
    private bool[] fresh = new bool[256];
    // A moved box's fat box when pairs were last found.
    private AABB[] before = new AABB[256];
    private readonly Stack<int> freeIds = new();
    private int idCount;
    private int[] moveBuffer = new int[256];
    private int moveCount;
    private readonly BroadPhaseQueryCallback queryCallback;
    private readonly BroadPhaseRayCastCallback rayCallback;
    private BroadPhaseQueryCallback? outerQuery;
    private BroadPhaseRayCastCallback? outerRay;
    private int queryId;
    private (int A, int B)[] pairs = new (int, int)[256];
    private int pairCount;

    public TightBroadPhase(float margin)
    {
        this.margin = margin;
        queryCallback = n => outerQuery!(tree.GetUserData(n));
        rayCallback = (ref RayCastInput input, int n) => outerRay!(ref input, tree.GetUserData(n));
    }

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id = freeIds.Count > 0 ? freeIds.Pop() : idCount++;
        Grow(id + 1);
        var box = Padded(aabb, AVec.Zero);
        Insert(id, ref box);
        grid.Add(id, fat[id]);
        ProxyCount++;
        BufferMove(id);
        fresh[id] = true;
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        fresh[proxyId] = false;
        grid.Remove(proxyId);
        tree.RemoveProxy(node[proxyId]);
        node[proxyId] = -1;
        proxies[proxyId] = default;
        freeIds.Push(proxyId);
        ProxyCount--;
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        ref var f = ref fat[proxyId];
        // The swept box holds the box now, so a fat box that holds the sweep needs no shape's box worked out again.
        if (Holds(f, aabb)) return;
        var now = Settings.ContinuousPhysics ? aabb : Now(proxyId, aabb);
        if (Holds(f, now)) return;
        if (!moved[proxyId]) before[proxyId] = f;
        tree.RemoveProxy(node[proxyId]);
        var box = Padded(now, displacement * Stretch);
        Insert(proxyId, ref box);
        grid.Move(proxyId, fat[proxyId]);
        BufferMove(proxyId);
    }

    private static bool Holds(in AABB outer, in AABB inner) =>
        outer.LowerBound.X <= inner.LowerBound.X && outer.LowerBound.Y <= inner.LowerBound.Y
        && inner.UpperBound.X <= outer.UpperBound.X && inner.UpperBound.Y <= outer.UpperBound.Y;

    // The library hands over the box swept from the body's last pose to this one. Time of impact needs the sweep;
    // without it only the pose now matters, since pairs are found after the step at the poses the next step judges
    // touching at. In a landing pile the sweeps paired every falling limb with all it passed: a quarter of the
    // contacts at impact, each tested every step.
    private AABB Now(int proxyId, in AABB swept)
    {
        ref var p = ref proxies[proxyId];
        if (p.Fixture?.Body is not { } body) return swept;
        body.GetTransform(out var xf);
        p.Fixture.Shape.ComputeAABB(out var box, ref xf, p.ChildIndex);
        return box;
    }

    public void TouchProxy(int proxyId)
    {
        BufferMove(proxyId);
        fresh[proxyId] = true;
    }

    /// <summary>
    /// The body's boxes hand over all they meet when they next move, as the library's own broad phase would: a
    /// filter that turned a pair down may let it be now.
    /// </summary>
    internal static void Recheck(Body? body)
    {
        if (body?.World == null) return;
        foreach (var f in body.FixtureList) Recheck(f);
    }

    internal static void Recheck(Fixture f)
    {
        if (f.Body?.World?.ContactManager.BroadPhase is not TightBroadPhase phase) return;
        for (int i = 0; i < f.ProxyCount; i++) phase.fresh[f.Proxies[i].ProxyId] = true;
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = fat[proxyId];

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => proxies[proxyId] = proxy;

    public FixtureProxy GetProxy(int proxyId) => proxies[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        if (AABB.TestOverlap(ref fat[proxyIdA], ref fat[proxyIdB])) return true;
        // The library drops this contact now. Boxes moved since pairs were last found may still have met before,
        // and the pair would go unreported: they hand over all they meet.
        if (moved[proxyIdA] || moved[proxyIdB]) fresh[proxyIdA] = fresh[proxyIdB] = true;
        return false;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < moveCount; i++)
        {
            queryId = moveBuffer[i];
            if (queryId < 0) continue;
            ref var box = ref fat[queryId];
            grid.Near(box, near);
            foreach (int other in near)
                if (AABB.TestOverlap(ref box, ref fat[other])) PairFound(other);
        }
        for (int i = 0; i < moveCount; i++)
            if (moveBuffer[i] >= 0) moved[moveBuffer[i]] = fresh[moveBuffer[i]] = false;
        moveCount = 0;
        for (int i = 0; i < pairCount; i++) callback(pairs[i].A, pairs[i].B);
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        var saved = outerQuery;
        outerQuery = callback;
        try { tree.Query(queryCallback, ref aabb); }
        finally { outerQuery = saved; }
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var saved = outerRay;
        outerRay = callback;
        try { tree.RayCast(rayCallback, ref input); }
        finally { outerRay = saved; }
    }

    public void ShiftOrigin(AVec newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        for (int i = 0; i < idCount; i++)
        {
            if (node[i] < 0) continue;
            fat[i].LowerBound -= newOrigin;
            fat[i].UpperBound -= newOrigin;
            before[i].LowerBound -= newOrigin;
            before[i].UpperBound -= newOrigin;
        }
        grid.Refile(idCount, id => node[id] < 0 ? null : fat[id]);
    }

    private void PairFound(int other)
    {
        if (other == queryId) return;
        // Two moved boxes meet in both of their queries: keep the pair from one of them.
        if (moved[other] && other > queryId) return;
        if (!fresh[queryId] && !fresh[other] && AABB.TestOverlap(ref Before(queryId), ref Before(other))) return;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount++] = other < queryId ? (other, queryId) : (queryId, other);
    }

    private ref AABB Before(int id) => ref moved[id] ? ref before[id] : ref fat[id];

    private AABB Padded(AABB aabb, AVec ahead)
    {
        var box = aabb;
        box.LowerBound -= new AVec(margin, margin);
        box.UpperBound += new AVec(margin, margin);
        if (ahead.X < 0) box.LowerBound.X += ahead.X; else box.UpperBound.X += ahead.X;
        if (ahead.Y < 0) box.LowerBound.Y += ahead.Y; else box.UpperBound.Y += ahead.Y;
        return box;
    }

    private void Insert(int id, ref AABB box)
    {
        // Shrunk by the tree's own pad (inside out for thin boxes, which the tree's pad turns right again).
        var shrunk = box;
        shrunk.LowerBound += new AVec(TreePad, TreePad);
        shrunk.UpperBound -= new AVec(TreePad, TreePad);
        int n = tree.AddProxy(ref shrunk);
        tree.SetUserData(n, id);
        node[id] = n;
        tree.GetFatAABB(n, out fat[id]);
    }

    private void BufferMove(int proxyId)
    {
        if (moved[proxyId]) return;
        moved[proxyId] = true;
        if (moveCount == moveBuffer.Length) Array.Resize(ref moveBuffer, moveBuffer.Length * 2);
        moveBuffer[moveCount++] = proxyId;
    }

    private void UnBufferMove(int proxyId)
    {
        if (!moved[proxyId]) return;
        moved[proxyId] = false;
        for (int i = 0; i < moveCount; i++)
            if (moveBuffer[i] == proxyId) moveBuffer[i] = -1;
    }

    private void Grow(int count)
    {
        if (count <= node.Length) return;
        int size = Math.Max(count, node.Length * 2);
        Array.Resize(ref proxies, size);
        Array.Resize(ref fat, size);
        Array.Resize(ref node, size);
        Array.Resize(ref moved, size);
        Array.Resize(ref fresh, size);
        Array.Resize(ref before, size);
    }
}
