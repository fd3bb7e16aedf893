/*
 * Checks that a device's client secret is created on first use, kept across later calls, and
 * replaced when the settings file holds no usable one. LoadOrCreate works on real files in a
 * temporary folder. The test framework makes a new instance per test, so each test has its own
 * folder, which Dispose deletes.
 */
using System.Text.Json.Nodes;
using MarbleMischief.Engine.Store;
using MarbleMischief.Store.Client;

namespace MarbleMischief.Store.Client.Tests;

public sealed class ClientSecretSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mm-settings-").FullName;

    /// <summary>
    /// The nested folder does not exist at first, so a first LoadOrCreate has to make it as well.
    /// </summary>
    private string SettingsFile => Path.Combine(_folder, "nested", "store.json");

    [Fact]
    public void The_secret_is_made_once_per_device_and_kept()
    {
        var secret = ClientSecretSettings.LoadOrCreate(SettingsFile);
        // At six bits a character, 22 characters hold 132 bits, where 21 would hold only 126.
        Assert.True(secret.Length >= 22, "at least 128 bits");
        Assert.Equal(secret, ClientSecretSettings.LoadOrCreate(SettingsFile));
        Assert.NotEqual(secret, ClientSecretSettings.LoadOrCreate(Path.Combine(_folder, "other.json")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    /// <summary>
    /// Three ways to have no usable secret: absent, too short, and a number where text is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"storeUrl\":\"http://127.0.0.1:7707/\"}")]
    [InlineData("{\"storeUrl\":\"http://127.0.0.1:7707/\",\"clientSecret\":\"short\"}")]
    [InlineData("{\"storeUrl\":\"http://127.0.0.1:7707/\",\"clientSecret\":42}")]
    public void A_missing_or_unusable_secret_is_replaced_and_other_settings_stay(string existing)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, existing);
        var secret = ClientSecretSettings.LoadOrCreate(SettingsFile);
        Assert.True(ClientSecretSettings.IsUsable(secret));
        var settings = JsonNode.Parse(File.ReadAllText(SettingsFile))!.AsObject();
        Assert.Equal("http://127.0.0.1:7707/", (string?)settings["storeUrl"]);
        Assert.Equal(secret, (string?)settings[ClientSecretSettings.SettingName]);
    }

    [Fact]
    public void A_corrupt_settings_file_gets_a_fresh_secret()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsFile)!);
        File.WriteAllText(SettingsFile, "{not json");
        Assert.True(ClientSecretSettings.IsUsable(ClientSecretSettings.LoadOrCreate(SettingsFile)));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
