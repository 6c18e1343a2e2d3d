using Brackenfall.Engine;

namespace Brackenfall.Game.Online;

/// <summary>
/// The download status feed the login screen mirrors: a status key with its one argument and a
/// progress of 0 to 1, each with a dirty bit that reading it clears, so the screen redraws only on
/// change. Any start-up step may write it; it starts at "Mode_Connecting", progress 0.
/// </summary>
public static class GS_Downloadables_General
{
    /// <summary>The feed's per-loop values.</summary>
    public sealed class Feed
    {
        public string current_download_status_desc = "Mode_Connecting";
        public string current_download_status_arg = "";
        public bool current_download_desc_dirty_bit = true;
        public float current_download_progress;
        public bool current_download_prog_dirty_bit;
    }

    private static Feed F => PerLoop<Feed>.Current;

    public static string current_download_status_arg => F.current_download_status_arg;
    public static bool current_download_desc_dirty_bit => F.current_download_desc_dirty_bit;
    public static bool current_download_prog_dirty_bit => F.current_download_prog_dirty_bit;

    /// <summary>Sets the status key and its argument and marks them changed.</summary>
    public static void ChangeDownloadStatus_Desc(string key, string? arg)
    {
        F.current_download_status_desc = key ?? "";
        F.current_download_status_arg = arg ?? "";
        F.current_download_desc_dirty_bit = true;
    }

    /// <summary>Sets the progress (clamped to 0..1; not a number counts as 0) and marks it changed.</summary>
    public static void ChangeDownloadStatus_Prog(float progress)
    {
        F.current_download_progress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        F.current_download_prog_dirty_bit = true;
    }

    public static string GetDownloadStatus_Desc()
    {
        F.current_download_desc_dirty_bit = false;
        return F.current_download_status_desc;
    }

    public static float GetDownloadStatus_Prog()
    {
        F.current_download_prog_dirty_bit = false;
        return F.current_download_progress;
    }
}
