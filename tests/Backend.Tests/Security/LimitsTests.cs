/*
 * Checks the service's rate limits in an in-process world, and the log redactor by calling it
 * directly. Requests past a session's burst and sign-ins past an address's allowance must answer
 * RateLimited, and letting the stated wait pass must lift the session limit. The default settings
 * are pinned as numbers in a test of their own, since the limit tests count on them.
 */
using Brackenfall.Backend.Protocol;
using Brackenfall.Backend.Service;
using Brackenfall.Backend.Service.Security;

namespace Brackenfall.Backend.Tests.Security;

/// <summary>Rate limits answer RateLimited with a wait to follow; the redactor keeps secrets out of debug logs.</summary>
public sealed class LimitsTests
{
    [Fact]
    public async Task A_session_past_its_burst_is_limited_with_a_wait_and_recovers_after_it()
    {
        await using var world = await BackendWorld.StartAsync(Transport.InProcess);
        var client = await world.ClientAsync();
        await client.SignInAsync();

        var replies = new List<ReplyFrame>();
        for (int i = 0; i < 60; i++) replies.Add(await client.CallAsync("dummy"));
        // A missing wait becomes 0, which the range check below refuses.
        long wait = replies[^1].Errors.GetLong("retry_after_ms") ?? 0;
        // The clock is moved instead of sleeping; at 30 tokens a second, one token is back after
        // about 33 ms.
        world.Clock.Advance(TimeSpan.FromMilliseconds(wait));
        var after = await client.CallAsync("dummy");

        // The sign-in took the first token of the burst of 60.
        Assert.All(replies[..59], r => Assert.False(r.Error));
        Assert.Equal(ErrorCodes.RateLimited, replies[^1].ErrorCode);
        Assert.InRange(wait, 1, 1000);
        Assert.False(after.Error);
    }

    public static TheoryData<double, int, int> SignInLimits => new()
    {
        // The default: 10 a minute from one address.
        { 0, 11, 10 },
        // A venue behind one address raises it: every client of a hall gets in.
        { 120, 120, 120 },
    };

    [Theory]
    [MemberData(nameof(SignInLimits))]
    public async Task Sign_ins_from_one_address_are_limited_by_the_setting(double perMinute, int clients, int signedIn)
    {
        // Zero picks the defaults. Otherwise the burst is raised with the rate, because these
        // clients arrive back to back and would soon use up a burst of 10.
        var limits = perMinute == 0 ? new ServiceLimits() : new ServiceLimits { SignInsPerMinutePerAddress = perMinute, SignInBurstPerAddress = perMinute };
        await using var world = await BackendWorld.StartAsync(Transport.InProcess, limits);
        var codes = new List<string?>();
        for (int i = 0; i < clients; i++)
        {
            var client = await world.ClientAsync();
            codes.Add((await client.SignInAsync()).ErrorCode);
            await client.Client.DisposeAsync();
        }

        Assert.All(codes[..signedIn], c => Assert.Null(c));
        // In the row 120, 120, 120 this range is empty and the check passes; in 0, 11, 10 it holds
        // the eleventh client.
        Assert.All(codes[signedIn..], c => Assert.Equal(ErrorCodes.RateLimited, c));
    }

    [Fact]
    public void The_default_limits_are_the_designed_ones()
    {
        var limits = new ServiceLimits();

        Assert.Equal((10.0, 10.0, 10), (limits.SignInsPerMinutePerAddress, limits.SignInBurstPerAddress, limits.SignInFailuresBeforeLockout));
        Assert.Equal((30.0, 60.0), (limits.RequestsPerSecondPerSession, limits.RequestBurstPerSession));
        Assert.Equal(TimeSpan.FromSeconds(60), limits.SilentTimeout);
    }

    [Fact]
    public void The_redactor_drops_secret_keys_at_any_depth_and_whole_sign_in_payloads()
    {
        // Secrets sit under keys of differing case and at two levels, beside two harmless values
        // that must survive.
        var attrs = new BackendData().Set("region", "Europe").Set("Email", "a@b.invalid").Set("code", "1234")
            .Set("nested", new BackendData().Set("ExternalToken", "tok-123").Set("recovery_code", "rc-9").Set("keep", 5));

        var text = Redactor.Attributes("BFP_Segment", attrs);

        Assert.Contains("Europe", text);
        Assert.Contains("\"keep\":5", text);
        foreach (var secret in new[] { "a@b.invalid", "1234", "tok-123", "rc-9" }) Assert.DoesNotContain(secret, text);
        // For these codes even the harmless region is dropped: the whole payload becomes one
        // marker.
        Assert.Equal("{redacted}", Redactor.Attributes("auth.device", attrs));
        Assert.Equal("{redacted}", Redactor.Attributes("BFP_RecoverySet", attrs));
    }
}
