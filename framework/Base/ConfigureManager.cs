using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// The static access point to the settings record of the current engine loop. The record is
/// looked up among the built-in resources on first use and then kept with the loop; a missing one
/// is looked up (and logged) again on every read. Reads that need a missing record throw
/// <see cref="FrameworkException"/>.
/// </summary>
public static class ConfigureManager
{
    public const string ConfigurationFileName = "ConfigurationFile";
    public const string MissingMessage = "The configuration file is missing !";

    /// <summary>The settings record, or null (logged) when the resource is missing or is not a settings record.</summary>
    public static ConfigurationAsset? Configuration
    {
        get
        {
            var state = PerLoop<FrameworkState>.Current;
            if (state.Configuration != null) return state.Configuration;
            state.Configuration = TryLoad();
            if (state.Configuration == null) Log.Error(MissingMessage);
            return state.Configuration;
        }
    }

    /// <summary>Installs a record for the current loop (or forgets the held one with null), in place of the stored resource.</summary>
    public static void Use(ConfigurationAsset? record) => PerLoop<FrameworkState>.Current.Configuration = record;

    /// <summary>Installs a record for <paramref name="loop"/> (or forgets the held one with null), in place of the stored resource.</summary>
    public static void Use(EngineLoop loop, ConfigurationAsset? record) => loop.State.Get<FrameworkState>().Configuration = record;

    private static ConfigurationAsset? TryLoad()
    {
        string? text;
        try
        {
            text = BuiltInResources.LoadText(ConfigurationFileName);
        }
        catch (InvalidOperationException)
        {
            return null; // no engine loop, so no built-in resources
        }
        if (text == null) return null;
        try
        {
            return ConfigurationAsset.Parse(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"{ConfigurationFileName} is not a settings record: {e.Message}");
            return null;
        }
    }

    private static ConfigurationAsset Record => Configuration ?? throw new FrameworkException(MissingMessage);

    public static string BuildUnEncryptAssetBundlesOutputPathFolderName => Record.BuildUnEncryptAssetBundlesOutputPathFolderName;
    public static string BuildEncryptAssetBundlesOutputPathFolderName => Record.BuildEncryptAssetBundlesOutputPathFolderName;
    public static string UnEncryptAssetBundlesFolderName => Record.UnEncryptAssetBundlesFolderName;
    public static string EncryptAssetBundlesFolderName => Record.EncryptAssetBundlesFolderName;

    /// <summary>The persistent data folder; answers even without a record.</summary>
    public static string AssetBundlesLocalURL
    {
        get
        {
            _ = Configuration;
            return ConfigurationAsset.AssetBundlesLocalURL;
        }
    }

    public static string AssetBundlesLocalPath => Record.AssetBundlesLocalPath;
    public static string AssetBundlesServerURL => Record.AssetBundlesServerURL;
    public static string AssetBundleExtensions => Record.AssetBundleExtensions;
    public static bool AssetBundlesUseCipher => Record.AssetBundlesUseCipher;
    public static string AssetBundleEncryptKey => Record.AssetBundleEncryptKey;
    public static string AssetBundleIV => Record.AssetBundleIV;
    public static EnryptType AssetBundleEnryptType => Record.AssetBundleEnryptType;
    public static string AssetBundlesServerPath => Record.AssetBundlesServerPath;
    public static TimeSpan DownloadTimeout => TimeSpan.FromSeconds(Math.Max(1, Record.DownloadTimeoutSeconds));
    public static int DownloadRetries => Math.Max(0, Record.DownloadRetries);
}
