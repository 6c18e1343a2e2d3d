/*
 * Damages, deletes or strips the device's credential file and checks which credential LoadOrCreate
 * returns next. A first call creates the credential together with a copy; the test then changes
 * one or both files and calls again, mostly with the log captured. While the copy is good the same
 * account comes back, and without it a damaged file leads to a new credential. Damaged text is
 * kept next to its file under the added ending .bad.
 */
using Brackenfall.Engine;
using Brackenfall.Game.Online;

namespace Brackenfall.Game.Tests.Online;

/// <summary>The device's credential file: a damaged one never sends the game offline, nor costs the player the account.</summary>
public sealed class DeviceCredentialTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing here creates the folder, so the first LoadOrCreate of each test starts
    /// with the folder missing.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bf-device-" + Guid.NewGuid().ToString("N"));

    private string FilePath => DeviceCredential.PathIn(_data);

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleaning up cannot fail a test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Contents a damaged disk, an editor or a sync tool leaves; {id}, {secret} and {check} are the
    /// stored credential's, {id*} and {secret*} the same with one character changed.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        """{"device_id": "{id}", "device_secret": "{secret*}", "check": "{check}"}""",
        """{"device_id": "{id*}", "device_secret": "{secret}", "check": "{check}"}""",
        """{"device_id": "{id}", "device_secret": "{secret}", "check": "0000000000000000"}""",
        """{"device_id": "{id}", "device_secret": "{secret}", "check": 7}""",
        """{"device_id": "{id}", "device_id": "{id}", "device_secret": "{secret}"}""",
        """{"device_id": "{id}", "device_secret": "{secret}", "device_secret": "{secret}"}""",
        """{"device_id": "{id}", "device_secret": "\ud800{secret}"}""",
        """{"device_id": "{id}\udc00", "device_secret": "{secret}"}""",
        """{"\ud800": 1, "device_id": "{id}", "device_secret": "{secret}"}""",
        """{"device_id": "{id}\n", "device_secret": "{secret}"}""",
        """{"device_id": "{id}", "device_secret": "{secret}\u0000"}""",
        """{"device_id": 12345678, "device_secret": "{secret}"}""",
        """{"device_id": "{id}"}""",
        """{"device_id": "{id}", "device_secret": "{secret}""",
        "[]",
        "",
    };

    /// <summary>
    /// Turns a template into file text for the credential just created. It reads the check from the
    /// credential file, so it must be called while that file is still intact, before the result is
    /// written over it.
    /// </summary>
    private string Fill(string text, DeviceCredential c)
    {
        var check = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement.GetProperty("check").GetString()!;
        // Gives a text of the same length that is sure to differ: "Q7x" becomes "A7x" and "A7x"
        // becomes "B7x". Only the comparison with the check can reveal such a change.
        static string Changed(string s) => (s[0] == 'A' ? 'B' : 'A') + s[1..];
        return text.Replace("{id*}", Changed(c.DeviceId), StringComparison.Ordinal).Replace("{secret*}", Changed(c.Secret), StringComparison.Ordinal)
            .Replace("{id}", c.DeviceId, StringComparison.Ordinal).Replace("{secret}", c.Secret, StringComparison.Ordinal).Replace("{check}", check, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_its_last_good_copy_keeps_the_account(string damaged)
    {
        var first = DeviceCredential.LoadOrCreate(_data);
        var text = Fill(damaged, first);
        File.WriteAllText(FilePath, text);
        // Captured only now, so what the first call logged while creating the credential is not
        // counted.
        using var log = Log.Capture();

        var loaded = DeviceCredential.LoadOrCreate(_data);

        Assert.Equal((first.DeviceId, first.Secret), (loaded.DeviceId, loaded.Secret));
        Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
        // Errors count as well, so the damage may cause one message of this weight in total, not a
        // warning plus an error.
        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("last good copy", warning.Message, StringComparison.Ordinal);
        // The file holds the secret, so the message may describe the damage but must not quote the
        // contents.
        Assert.DoesNotContain(first.Secret, warning.Message, StringComparison.Ordinal);
        // The file itself is whole again: the next start reads it without a word.
        using var again = Log.Capture();
        Assert.Equal(first.Secret, DeviceCredential.LoadOrCreate(_data).Secret);
        Assert.DoesNotContain(again.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Without_a_good_copy_a_damaged_file_is_set_aside_and_a_new_credential_made(string damaged)
    {
        var first = DeviceCredential.LoadOrCreate(_data);
        // With the copy gone, the damaged file is the only source left.
        File.Delete(DeviceCredential.CopyPathIn(_data));
        File.WriteAllText(FilePath, Fill(damaged, first));
        using var log = Log.Capture();

        var made = DeviceCredential.LoadOrCreate(_data);

        // This holds even for the row whose id and secret are intact and whose check alone is
        // wrong: a failed check rejects the whole file, and nothing is salvaged from it.
        Assert.NotEqual(first.Secret, made.Secret);
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        // The new credential was saved, so the next call returns it instead of making another.
        Assert.Equal(made.Secret, DeviceCredential.LoadOrCreate(_data).Secret);
    }

    /// <summary>
    /// A missing check is accepted and filled in without a warning, unlike a wrong one or one that
    /// is a number, both of which count as damage.
    /// </summary>
    [Fact]
    public void A_file_without_its_check_is_read_and_given_one()
    {
        var first = DeviceCredential.LoadOrCreate(_data);
        File.WriteAllText(FilePath, $$"""{"device_id": "{{first.DeviceId}}", "device_secret": "{{first.Secret}}"}""");
        // Removed so that the secret can only have come from the file; the same call is then
        // expected to write the copy anew.
        File.Delete(DeviceCredential.CopyPathIn(_data));
        using var log = Log.Capture();

        Assert.Equal(first.Secret, DeviceCredential.LoadOrCreate(_data).Secret);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("\"check\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.True(File.Exists(DeviceCredential.CopyPathIn(_data)));
    }

    /// <summary>
    /// The steps build on each other: the file is restored from the copy, the copy is then repaired
    /// from the file, and at last the file is damaged again to prove that the repaired copy works.
    /// </summary>
    [Fact]
    public void A_missing_file_comes_back_from_its_copy_and_a_damaged_copy_is_kept_aside_and_made_good()
    {
        var first = DeviceCredential.LoadOrCreate(_data);
        File.Delete(FilePath);
        Assert.Equal(first.Secret, DeviceCredential.LoadOrCreate(_data).Secret);
        Assert.True(File.Exists(FilePath));

        var copy = DeviceCredential.CopyPathIn(_data);
        File.WriteAllText(copy, "{ torn");
        Assert.Equal(first.Secret, DeviceCredential.LoadOrCreate(_data).Secret);
        Assert.Equal("{ torn", File.ReadAllText(copy + ".bad"));
        // The secret can now come only from the copy, which was itself torn a moment ago.
        File.WriteAllText(FilePath, "{ torn too");
        Assert.Equal(first.Secret, DeviceCredential.LoadOrCreate(_data).Secret); // the copy was made good again
        // The copy holds the same secret as the file, so only the owner may read or write it.
        // Windows has no such modes, and GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
    }
}
