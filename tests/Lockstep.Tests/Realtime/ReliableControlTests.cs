namespace Brackenfall.Lockstep.Tests.Realtime;

/// <summary>Room control on the reliable channel under a steady stream of updates.</summary>
public sealed class ReliableControlTests
{
    // Waking the connection's thread after every send once left an update unsent for seconds
    // after a few hundred in a row; each must come back promptly.
    [Fact]
    public void A_thousand_property_updates_in_a_row_each_come_back_within_a_second()
    {
        using var relay = new RelayFixture();
        var a = relay.Member("m", "a", 1);
        int heard = 0;
        a.PropertiesChanged += (_, _) => heard++;
        for (int i = 1; i <= 1000; i++)
        {
            a.SetProperties(new Dictionary<string, object> { ["t"] = i });
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (heard < i)
            {
                relay.Pump();
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"update {i} did not come back within 1 s");
            }
        }
        Assert.Equal(1000, a.Properties["t"]);
    }
}
