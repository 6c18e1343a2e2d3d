/*
 * Checks the simulated datagram network on a virtual clock, so no test waits for real time. The
 * link tests go through Run, which sends numbered datagrams from one endpoint to another and
 * records when each arrives; they then judge the order, delays and count of that list. Fixed seeds
 * make the random rates repeatable, so the tolerance ranges give the same verdict on each run. The
 * last test drives the endpoints directly and never moves the clock.
 */
using Brackenfall.Lockstep.Netcode;

namespace Brackenfall.Lockstep.Tests.Netcode;

public class InProcessNetworkTests
{
    // Sends datagrams 0..count-1 from a to b, one per millisecond, then drains b; returns what arrived, in order, with its time.
    private static List<(int Value, double AtMs)> Run(ulong seed, LinkConditions conditions, int count = 2000)
    {
        var network = new InProcessNetwork(seed, conditions);
        var a = network.CreateEndpoint();
        var b = network.CreateEndpoint();
        var arrived = new List<(int, double)>();
        var buffer = new byte[16];
        // The clock runs 1000 ms past the last send so that datagrams still in flight arrive
        // before the list is judged.
        for (int ms = 0; ms < count + 1000; ms++)
        {
            // Sending before advancing means datagram n leaves at n ms, so arrival time minus
            // value is its delay: with 40 ms latency, datagram 0 is read when the clock shows 40.
            if (ms < count) a.Send(b.Address, BitConverter.GetBytes(ms));
            network.Advance(TimeSpan.FromMilliseconds(1));
            while (b.TryReceive(buffer, out int source, out int length))
            {
                Assert.Equal((a.Address, 4), (source, length));
                arrived.Add((BitConverter.ToInt32(buffer), network.Now.TotalMilliseconds));
            }
        }
        return arrived;
    }

    [Fact]
    public void A_seed_repeats_a_run_exactly_and_another_seed_does_not()
    {
        var bad = LinkConditions.Milliseconds(50, 15, loss: 0.1, duplicate: 0.05, reorder: 0.05);
        Assert.Equal(Run(7, bad), Run(7, bad));
        Assert.NotEqual(Run(7, bad), Run(8, bad));
    }

    [Fact]
    public void Latency_holds_every_datagram_back_and_keeps_order_without_jitter()
    {
        var arrived = Run(1, LinkConditions.Milliseconds(40), count: 100);
        Assert.Equal(Enumerable.Range(0, 100), arrived.Select(a => a.Value));
        Assert.All(arrived, a => Assert.Equal(a.Value + 40, a.AtMs, 3));
    }

    [Fact]
    public void Jitter_spreads_delays_and_reorders()
    {
        var arrived = Run(3, LinkConditions.Milliseconds(50, 20));
        var delays = arrived.Select(a => a.AtMs - a.Value).ToList();
        // A delay of 50 ms give or take 20 lies between 30 and 70, and 2000 samples come close to
        // both ends.
        Assert.InRange(delays.Min(), 30, 32);
        Assert.InRange(delays.Max(), 68, 70);
        Assert.Contains(arrived.Zip(arrived.Skip(1)), pair => pair.First.Value > pair.Second.Value);
        Assert.Equal(2000, arrived.Count);
    }

    [Theory]
    [InlineData(0.05, 0, 1900, 0)]
    [InlineData(0, 0.1, 2000, 200)]
    public void Loss_and_duplication_come_at_their_rates(double loss, double duplicate, int expectedDistinct, int expectedDuplicates)
    {
        var arrived = Run(11, LinkConditions.Milliseconds(10, loss: loss, duplicate: duplicate));
        // Losing 5% of 2000 leaves about 1900 distinct values; duplicating 10% adds about 200
        // arrivals beyond the distinct ones.
        int distinct = arrived.Select(a => a.Value).Distinct().Count();
        Assert.InRange(distinct, expectedDistinct - 40, expectedDistinct + 40);
        Assert.InRange(arrived.Count - distinct, expectedDuplicates - 40, expectedDuplicates + 40);
    }

    [Fact]
    public void Reordering_lets_later_datagrams_overtake()
    {
        var arrived = Run(5, LinkConditions.Milliseconds(20, reorder: 0.2), count: 500);
        // Counts neighbours that arrived in the wrong order, not datagrams held back: one that
        // falls behind several others still makes a single such pair.
        int overtaken = arrived.Zip(arrived.Skip(1)).Count(pair => pair.First.Value > pair.Second.Value);
        Assert.InRange(overtaken, 30, 120);
        Assert.Equal(500, arrived.Count);
    }

    [Fact]
    public void A_small_receive_buffer_truncates_and_a_send_to_nobody_is_lost()
    {
        var network = new InProcessNetwork(1);
        var a = network.CreateEndpoint();
        var b = network.CreateEndpoint();
        a.Send(b.Address, [1, 2, 3, 4, 5, 6]);
        // No endpoint has address 99, so this datagram raises Sent to 2 while Delivered stays at
        // 1.
        a.Send(99, [1]);
        var small = new byte[4];
        Assert.True(b.TryReceive(small, out _, out int length));
        Assert.Equal(4, length);
        Assert.Equal([1, 2, 3, 4], small);
        Assert.Equal((2L, 1L), (network.Stats.Sent, network.Stats.Delivered));
    }
}
