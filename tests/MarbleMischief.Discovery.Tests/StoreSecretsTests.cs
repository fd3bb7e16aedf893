/*
 * Tests the secrets derived for each store from one master secret, and the making of a new master.
 * A derived secret must change with the master, the host or the port, yet stay the same for every
 * spelling of one address. The theory pins exact strings, so a change to the derivation fails
 * here.
 */
using MarbleMischief.Store.Client;
using MarbleMischief.Discovery.Secrets;
using MarbleMischief.Engine.Store;

namespace MarbleMischief.Discovery.Tests;

public sealed class StoreSecretsTests
{
    /// <summary>
    /// The expected strings of the theory below hold for this text only; changing it means
    /// computing them again.
    /// </summary>
    private const string Master = "master-secret-for-tests-0123456789";

    [Fact]
    public void EachStoreGetsASecretOfItsOwnAndOnlyThatOne()
    {
        var living = StoreSecrets.ForStore(Master, new Uri("http://192.168.1.20:7707/"));
        var rogue = StoreSecrets.ForStore(Master, new Uri("http://192.168.1.66:7707/"));
        Assert.NotEqual(living, rogue);
        Assert.NotEqual(living, StoreSecrets.ForStore(Master, new Uri("http://192.168.1.20:7708/")));
        Assert.NotEqual(living, StoreSecrets.ForStore("another-master-secret-000000000", new Uri("http://192.168.1.20:7707/")));
        Assert.DoesNotContain(Master, living);
        Assert.True(ClientSecretSettings.IsUsable(living));
        // A 32-byte HMAC in base64url without padding: 256 bits at 6 bits a character, rounded up,
        // is 43.
        Assert.Equal(43, living.Length);
    }

    /// <summary>
    /// A trailing slash, a path, the case of scheme or host, and the default port 443 of https must
    /// not change the secret.
    /// </summary>
    [Theory]
    [InlineData("http://192.168.1.20:7707", "UM7tQ002pkNxD1np64Ge_Up0T22dbppJ5SYd-NkN3ck")]
    [InlineData("http://192.168.1.20:7707/", "UM7tQ002pkNxD1np64Ge_Up0T22dbppJ5SYd-NkN3ck")]
    [InlineData("HTTP://192.168.1.20:7707/some/path", "UM7tQ002pkNxD1np64Ge_Up0T22dbppJ5SYd-NkN3ck")]
    [InlineData("https://Store.Example/", "nOTdiGZKQh7r7O47gCyIaRILm2j_s9-9yhZR_0pttu4")]
    [InlineData("https://store.example:443", "nOTdiGZKQh7r7O47gCyIaRILm2j_s9-9yhZR_0pttu4")]
    public void TheSameStoreGetsTheSameSecretHoweverItsAddressIsWritten(string store, string expected) =>
        // Expected values made apart from this code: base64url(HMAC-SHA256(master, "scheme://host:port")).
        Assert.Equal(expected, StoreSecrets.ForStore(Master, store));

    [Fact]
    public void AMasterSecretIsNewEachTime()
    {
        var one = StoreSecrets.NewMaster();
        Assert.True(ClientSecretSettings.IsUsable(one));
        Assert.NotEqual(one, StoreSecrets.NewMaster());
    }
}
