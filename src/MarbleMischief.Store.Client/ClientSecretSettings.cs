using MarbleMischief.Store.Client;
using MarbleMischief.Store.Protocol;

namespace MarbleMischief.Store.Client;

/// <summary>
/// The device's client secret: 256 random bits, made once and kept in the device's settings
/// file under <see cref="SettingName"/>.
/// </summary>
public static class ClientSecretSettings
{
    public const string SettingName = "clientSecret";

    /// <summary>Where a screen kept its secret before it had a settings file of its own.</summary>
    public static string DefaultPath() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        "MarbleMischief",
        "store.json");

    public static string NewSecret() => ClientSecret.New();

    /// <summary>At least 128 bits in the base64url alphabet.</summary>
    public static bool IsUsable(string secret) => ClientSecret.IsBase64Url(secret);
}
