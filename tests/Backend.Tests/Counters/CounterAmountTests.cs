/*
 * Sends counter events through an in-process service and reads back the stored row, to pin how
 * events and totals add up near the top of the long range. Each case signs in, sends its amounts
 * one by one, drains the service and compares "events,total" as text. A negative amount must be
 * turned down with InvalidAttribute.
 */
using Brackenfall.Backend.Protocol;

namespace Brackenfall.Backend.Tests.Counters;

/// <summary>The service's counter arithmetic at the edges of its amounts.</summary>
public sealed class CounterAmountTests
{
    /// <summary>
    /// The total grows by amount × batch and the event count by batch. In the third row the two
    /// halves make 9223372036854775806, so adding 5 would overflow and the total stays at
    /// long.MaxValue. In the fourth, 638000000000000000 × 100 passes the limit within a single
    /// request.
    /// </summary>
    public static TheoryData<long[], int, string> Amounts => new()
    {
        // amounts sent (batch 1 each, or the batch given), batch, events and total stored
        { [638_000_000_000_000_000], 1, "1,638000000000000000" },
        { [638_000_000_000_000_000, 638_000_000_000_000_000, 638_000_000_000_000_000], 1, "3,1914000000000000000" },
        { [long.MaxValue / 2, long.MaxValue / 2, 5], 1, $"3,{long.MaxValue}" },
        { [638_000_000_000_000_000], 100, $"100,{long.MaxValue}" },
        { [0], 100, "100,0" },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public async Task Time_stamp_amounts_are_counted_and_a_total_stops_at_the_largest_number(long[] amounts, int batch, string stored)
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);

        foreach (var amount in amounts)
        {
            var reply = await client.EventAsync("BF_Event_Count", new BackendData()
                .Set("Event_code", "start_practice").Set("Event_amount", amount).Set("Event_batch", batch), durable: true);
            Assert.False(reply.Error, reply.Errors.ToJson());
        }

        // Drained before the query, so counts the service still holds are in the table when it is
        // read.
        await world.Service.DrainAsync();
        Assert.Equal(stored, await world.ScalarAsync<string>("SELECT events || ',' || total FROM event_counters WHERE code = 'start_practice'"));
    }

    [Fact]
    public async Task A_negative_amount_is_refused()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        Assert.False((await client.SignInAsync()).Error);

        var reply = await client.EventAsync("BF_Event_Count", new BackendData().Set("Event_code", "start_practice").Set("Event_amount", -1L));

        Assert.Equal(ErrorCodes.InvalidAttribute, reply.ErrorCode);
    }
}
