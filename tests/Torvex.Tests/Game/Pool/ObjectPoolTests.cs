/*
 * Drives ObjectPool in a headless scene through spawning, despawning, pre-allocation and
 * registration. NewPool puts a pool into the scene, and the tests then look at its groups, which
 * hold the instances in use and the free ones per template, and at its record for each instance.
 * xUnit builds a new object of this class for each test, so each has its own host. The pool
 * registers itself in a static Instance, so tests that make a second pool depend on the order in
 * which the pools are added.
 */
using _Torvex;
using Torvex.Platform;

namespace Torvex.Tests.Game.Pool;

[Collection(SceneCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Each build returns a new empty object, so identity checks can tell a reused instance from a
    /// fresh one. The pool groups instances by template, and a second template shows that groups
    /// stay apart.
    /// </summary>
    private static readonly Template Ball = new("Ball", () => new GameObject());
    private static readonly Template Other = new("Other", () => new GameObject());

    private readonly HeadlessHost host = new();

    /// <summary>
    /// The host goes first and the statics are reset after it, so whatever the scene's teardown
    /// does to them doesn't reach the next test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        GameStatics.Reset();
    }

    private Scene Scene => host.Scene;

    private ObjectPool NewPool(params PreAllocation[] preAllocations)
    {
        var obj = new GameObject("Pool");
        var pool = obj.AddComponent(new ObjectPool());
        // The entries must be in place before the object joins the scene, because the pool starts
        // making them while it is being added.
        pool.preAllocations.AddRange(preAllocations);
        Scene.Add(obj);
        return pool;
    }

    [Fact]
    public void Spawn_AfterDespawn_ReusesTheSameObject_AtTheNewPose_ActiveAndListed()
    {
        var pool = NewPool();
        var first = pool.Spawn(Ball, new Vec3(1, 2, 3), Quaternion.Identity);
        pool.Despawn(first);
        Assert.False(first.ActiveSelf);
        Assert.True(first.HideInListing);

        var again = pool.Spawn(Ball, new Vec3(4, 5, 6), Rotation.Euler(0, 90, 0));

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.False(again.HideInListing);
        Assert.Equal(new Vec3(4, 5, 6), again.Transform.Position);
        Assert.True(Rotation.Angle(Rotation.Euler(0, 90, 0), again.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void FreeInstances_AreReusedFirstInFirstOut()
    {
        var pool = NewPool();
        var a = pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity);
        var b = pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity);
        pool.Despawn(a);
        pool.Despawn(b);

        Assert.Same(a, pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity));
        Assert.Same(b, pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity));
        Assert.NotSame(a, pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity)); // none free: a new one
        Assert.Equal(3, pool.GetGroup(Ball)!.actives.Count);
    }

    [Fact]
    public void DespawnTwice_TakesTheInstanceBackOnce()
    {
        var pool = NewPool();
        var a = pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity);

        pool.Despawn(a);
        pool.Despawn(a);
        host.Step();

        // The second despawn must not queue the instance again, or two later spawns would be
        // handed the same object.
        Assert.Equal([a], pool.GetGroup(Ball)!.deactives);
        Assert.Empty(pool.GetGroup(Ball)!.actives);
        Assert.True(GameObject.Exists(a));
        Assert.False(pool.instances[a].Active);
    }

    [Fact]
    public void Despawn_OfAnObjectThePoolNeverSpawned_DestroysIt()
    {
        var pool = NewPool();
        var stranger = Scene.CreateObject("Stranger");

        pool.Despawn(stranger);
        // Destruction is checked after a step, which gives a destroy deferred within the frame
        // time to take effect.
        host.Step();

        Assert.False(GameObject.Exists(stranger));
        Assert.Empty(pool.groups);
    }

    [Fact]
    public void Despawn_DetachesTheInstance_KeepingItsWorldPose_AndStopsItsSequences()
    {
        var pool = NewPool();
        var holder = Scene.CreateObject("Holder");
        holder.Transform.Position = new Vec3(10, 0, 0);
        var ball = pool.Spawn(Ball, new Vec3(1, 1, 1), Quaternion.Identity);
        // The ball keeps its world position under the holder, so its local position becomes (-9,
        // 1, 1); detaching it without keeping the world pose would leave it there instead of at
        // (1, 1, 1).
        ball.Transform.SetParent(holder.Transform);
        var ticker = ball.AddComponent(new Ticker());
        var running = ticker.StartSequence(ticker.Forever());

        pool.Despawn(ball);

        Assert.Null(ball.Transform.Parent);
        Assert.Contains(ball, Scene.Roots);
        Assert.Equal(new Vec3(1, 1, 1), ball.Transform.Position);
        Assert.True(running.IsStopped);
    }

    [Fact]
    public void DespawnAllOfPrefab_FreesEveryInstanceInUse_OfThatTemplateOnly()
    {
        var pool = NewPool();
        var balls = Enumerable.Range(0, 3).Select(_ => pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity)).ToArray();
        var other = pool.Spawn(Other, Vec3.Zero, Quaternion.Identity);

        pool.DespawnAllOfPrefab(Ball);
        pool.DespawnAllOfPrefab(new Template("Never", () => new GameObject())); // no group: nothing

        // The free list has the order in which the balls were spawned, which is also the order in
        // which they will be handed out again.
        Assert.Equal(balls, pool.GetGroup(Ball)!.deactives);
        Assert.All(balls, b => Assert.False(b.ActiveSelf));
        Assert.True(other.ActiveSelf);

        // The records still say "in use"; a later despawn clears that and neither destroys nor frees twice.
        Assert.True(pool.instances[balls[0]].Active);
        pool.Despawn(balls[0]);
        host.Step();
        Assert.False(pool.instances[balls[0]].Active);
        Assert.True(GameObject.Exists(balls[0]));
        Assert.Equal(3, pool.GetGroup(Ball)!.deactives.Count);
    }

    public static TheoryData<int[], int[], int[]> Allocations => new()
    {
        // counts of the entries -> instances made by the end of the first frame, and by the end of the next
        { [30, 20, 5], [30, 20, 0], [30, 20, 5] },
        { [40, 1, 1], [40, 1, 0], [40, 1, 1] }, // 40 is not past 40: the break comes after the 41st
        { [50, 5], [50, 0], [50, 5] }, // one large entry is still made in one frame
        { [10, 10], [10, 10], [10, 10] },
    };

    /// <summary>
    /// The pool adds up the counts as it makes the entries and waits a frame once the sum is past
    /// 40. With 30, 20 and 5 the sum is 30, then 50, so the break falls after the second entry and
    /// the last 5 come in the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Allocations))]
    public void PreAllocation_PutsAFrameBreakAfterEveryPointPastForty(int[] counts, int[] firstFrame, int[] nextFrame)
    {
        // One template per entry gives each its own group, so the counts can be read separately.
        var templates = counts.Select((_, i) => new Template($"T{i}", () => new GameObject())).ToArray();

        var pool = NewPool([.. counts.Select((c, i) => new PreAllocation(templates[i], c))]);
        // An entry not reached yet has no group, and that counts as zero.
        int[] Made() => [.. templates.Select(t => pool.GetGroup(t)?.deactives.Count ?? 0)];

        Assert.Equal(firstFrame, Made()); // made inside the pool's creation, before any frame ran
        host.Step();
        Assert.Equal(nextFrame, Made());
        Assert.All(templates.SelectMany(t => pool.GetGroup(t)?.deactives ?? []), o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.True(o.HideInListing);
            Assert.Null(o.Transform.Parent);
        });
    }

    /// <summary>
    /// The count covers instances in use as well as free ones. With 2 in use, 1 free and 5 asked, 2
    /// are made and 3 are free; with 2 asked the group already holds 3, so nothing is made or
    /// removed.
    /// </summary>
    [Theory]
    // held in use, held free, count asked -> free afterwards
    [InlineData(2, 1, 5, 3)]
    [InlineData(0, 3, 5, 5)]
    [InlineData(2, 1, 3, 1)]
    [InlineData(2, 1, 2, 1)]
    public void Allocate_FillsTheGroupUpToTheCount(int inUse, int free, int count, int freeAfter)
    {
        var pool = NewPool();
        // All are spawned before any goes back; returning them in between would let the next spawn
        // reuse one and leave the group too small.
        var spawned = Enumerable.Range(0, inUse + free).Select(_ => pool.Spawn(Ball, Vec3.Zero, Quaternion.Identity)).ToList();
        foreach (var obj in spawned.Take(free))
            pool.Despawn(obj);

        pool.GetOrCreateGroup(Ball).Allocate(count);

        Assert.Equal(freeAfter, pool.GetGroup(Ball)!.deactives.Count);
        Assert.Equal(inUse, pool.GetGroup(Ball)!.actives.Count);
    }

    [Fact]
    public void ASecondPool_DestroysItsOwnObject_AndTheFirstKeepsWorking()
    {
        var first = NewPool();
        // The pre-allocation is there to be ignored: a second pool that got as far as making its
        // entries would have a group for Ball.
        var second = NewPool(new PreAllocation(Ball, 5));
        host.Step();

        Assert.False(GameObject.Exists(second.GameObject));
        Assert.Empty(second.groups); // it did nothing else
        Assert.Same(first, ObjectPool.Instance);
        Assert.NotNull(first.Spawn(Ball, Vec3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void APoolWhoseObjectIsGone_NoLongerCounts_SoTheNextOneRegisters()
    {
        var first = NewPool();
        // Destroyed at once rather than at a later step, so Instance can be checked straight away
        // and the next pool finds the place free.
        Scene.DestroyImmediate(first.GameObject);
        Assert.Null(ObjectPool.Instance);

        var next = NewPool();
        Assert.Same(next, ObjectPool.Instance);
    }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Doesn't end by itself, so a stopped sequence in the test means that the despawn stopped
        /// it.
        /// </summary>
        public IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextFrame;
        }
    }
}
