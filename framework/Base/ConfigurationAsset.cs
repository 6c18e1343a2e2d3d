using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// The framework's settings record, kept among the built-in resources as "ConfigurationFile".
/// A new record holds the defaults below; the stored resource may override any of them.
/// </summary>
public sealed class ConfigurationAsset
{
    [Description("This folder is parent directory of the folder that stores the unencrypted AssetBundles on current platform")]
    public string BuildUnEncryptAssetBundlesOutputPathFolderName { get; set; } = "UnEncryptAssetBundlesFolder";

    [Description(" This folder is parent directory of the folder that stores the encrypted AssetBundles on current platform")]
    public string BuildEncryptAssetBundlesOutputPathFolderName { get; set; } = "EncryptAssetBundlesFolder";

    [Description("The server url when we update our Assetbundle files")]
    public string AssetBundlesServerURL { get; set; } = "http://127.0.0.1:8080";

    [Description("The Extensions AssetBundle file")]
    public string AssetBundleExtensions { get; set; } = ".bundle";

    [Description(" Do we want to encrypt the AssetBundles")]
    public bool AssetBundlesUseCipher { get; set; } = true;

    [Description("The encryption key when we build encrypt AssetBundles")]
    public string AssetBundleEncryptKey { get; set; } = "PlainHarborKeyString";

    [Description("The initialization vector of encryption key when we build encrypt AssetBundles")]
    public string AssetBundleIV { get; set; } = "CopperGlint";

    [Description(" Encryption algorithm type of AssetBundles")]
    public EnryptType AssetBundleEnryptType { get; set; } = EnryptType.AES;

    [Description("Seconds one download may take before it is abandoned")]
    public double DownloadTimeoutSeconds { get; set; } = 30;

    [Description("How many times a failed download is tried again")]
    public int DownloadRetries { get; set; } = 2;

    [JsonIgnore]
    public RuntimePlatform Platform { get; set; } = RuntimePlatforms.Current;

    [JsonIgnore]
    public string? CurrentPlatformName => GetPlatformName(Platform);

    [JsonIgnore]
    public string UnEncryptAssetBundlesFolderName => string.Format("{0}{1}", RequirePlatformName(), "UnEncrypt");

    [JsonIgnore]
    public string EncryptAssetBundlesFolderName => string.Format("{0}{1}", RequirePlatformName(), "Encrypt");

    /// <summary>The bundle folder and manifest name in force: the Encrypt variant with the cipher on.</summary>
    [JsonIgnore]
    public string PlatformFolderName => AssetBundlesUseCipher ? EncryptAssetBundlesFolderName : UnEncryptAssetBundlesFolderName;

    [JsonIgnore]
    public string BuildFolderName => AssetBundlesUseCipher ? BuildEncryptAssetBundlesOutputPathFolderName : BuildUnEncryptAssetBundlesOutputPathFolderName;

    /// <summary>The persistent data folder of the running engine.</summary>
    [JsonIgnore]
    public static string AssetBundlesLocalURL => DataPaths.PersistentDataPath;

    [JsonIgnore]
    public string AssetBundlesLocalPath => LocalPathUnder(AssetBundlesLocalURL);

    [JsonIgnore]
    public string AssetBundlesServerPath => string.Format("{0}/{1}/{2}", AssetBundlesServerURL.TrimEnd('/'), BuildFolderName, PlatformFolderName);

    /// <summary>The bundle folder under a chosen root (the persistent data folder on a device, the output folder of a build).</summary>
    public string LocalPathUnder(string root) => string.Format("{0}/{1}/{2}", root.Replace('\\', '/').TrimEnd('/'), BuildFolderName, PlatformFolderName);

    public static string? GetPlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "StandaloneWindows",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WebGLPlayer => "WebGL",
        // Desktop Linux builds need a folder of their own too.
        RuntimePlatform.LinuxPlayer => "StandaloneLinux",
        _ => null,
    };

    private string RequirePlatformName() =>
        CurrentPlatformName ?? throw new FrameworkException($"there is no bundle folder for the platform {Platform}");

    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads a stored record; a field the text leaves out keeps its default.</summary>
    public static ConfigurationAsset Parse(string json) =>
        JsonSerializer.Deserialize<ConfigurationAsset>(json, Json) ?? throw new JsonException("the record is empty");

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public ConfigurationAsset Clone() => (ConfigurationAsset)MemberwiseClone();
}
