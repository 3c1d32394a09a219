/*
 * Checks that state reached through the current engine context belongs to one host, even when
 * hosts share a process. A behaviour in each host looks up the Manager on every update, counts a
 * frame on it and notes its owner. The hosts are stepped first in turn on one thread, then at the
 * same time on two, and any mixing would show as a wrong owner or a wrong count.
 */
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>Several headless hosts in one process, as several players on several devices.</summary>
public class HostIsolationTests
{
    /// <summary>An app-wide object reached the way game code reaches its single instances.</summary>
    private sealed class Manager
    {
        /// <summary>
        /// The factory runs in the context that asks first, so Owner keeps the name of the host the
        /// instance was made for.
        /// </summary>
        public static Manager Instance => EngineContext.Current.Single(() => new Manager(EngineContext.Current.Name));
        public string Owner { get; }
        public int Frames;
        private Manager(string owner) => Owner = owner;
    }

    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            Manager.Instance.Frames++;
            Seen.Add(Manager.Instance.Owner);
        }
    }

    [Fact]
    public async Task Two_hosts_keep_their_own_single_instances_stepped_in_turn_and_on_two_threads()
    {
        using var a = new HeadlessHost(new HostOptions { Name = "A", Seed = 1 });
        // Made before host B exists: a GameObject takes no host argument and joins the current
        // one, so creation order decides where the reader lives.
        var readerA = new GameObject("reader").AddComponent<Reader>();
        using var b = new HeadlessHost(new HostOptions { Name = "B", Seed = 1 });
        var readerB = new GameObject("reader").AddComponent<Reader>();

        for (int i = 0; i < 5; i++) { a.Step(); b.Step(); }
        var managerA = a.Run(() => Manager.Instance);
        var managerB = b.Run(() => Manager.Instance);
        Assert.NotSame(managerA, managerB);
        Assert.Equal(("A", 5), (managerA.Owner, managerA.Frames));
        Assert.Equal(("B", 5), (managerB.Owner, managerB.Frames));

        // each host pumping its own loop on its own thread
        var ta = Task.Run(() => a.Step(500));
        var tb = Task.Run(() => b.Step(500));
        await Task.WhenAll(ta, tb);
        Assert.All(readerA.Seen, s => Assert.Equal("A", s));
        Assert.All(readerB.Seen, s => Assert.Equal("B", s));
        // 5 steps in turn plus 500 on the thread. The count also proves that the owner lists above
        // were not empty, which Assert.All would accept.
        Assert.Equal(505, managerA.Frames);
        Assert.Equal(505, managerB.Frames);
        Assert.Same(managerA, a.Run(() => Manager.Instance));
        // If both drew from one source, the second call would get the next number of the sequence
        // instead of the same one.
        Assert.Equal(a.Run(() => Rng.Range(0, 1_000_000)), b.Run(() => Rng.Range(0, 1_000_000))); // same seed, own source
    }
}
