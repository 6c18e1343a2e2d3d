/*
 * Smooths the updater's stepwise counts into a moving bar and label. The updater sets targets
 * through SetTargetDownloadedProgress or TargetDownloadedProgress, and OnUpdate moves the shown
 * values toward them frame by frame. NextStep must be set as well before a full bar fires the
 * callback, because on a first installation the last download fills the bar before the files are
 * moved in.
 */
using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>
/// The progress screen of the bundle update: a bar and a label that move toward the counts the
/// downloads reach, and that fire the completion callback once, when the bar is full and the
/// updater has allowed it. A failed update shows its error in the label instead.
/// </summary>
public sealed class UIShowUpdateAssetBundlesProgress : SingletonBehaviour<UIShowUpdateAssetBundlesProgress>
{
    public const string LabelFormat = "Updating AssetBundles\uFF1A{0}/{1}";

    private bool m_UpdateLock;
    private bool m_NextStep;
    private Scrollbar? m_AssetBundleUpdateProgressScrollbar;
    private TextLabel? m_AssetBundleUpdateProgressText;
    /// <summary>
    /// Counts are floats so that the shown one can glide between whole numbers.
    /// </summary>
    private float m_CurrentDownloadedAssetBundlesNum;
    private float m_TargetDownloadedAssetBundlesNum;
    private float m_NeedDownloadAssetbundlesTotalNum;
    private float m_CurrentDownloadedProgress;
    private float m_TargetDownloadedProgress;
    public Action? eventWhenUpdateAssetBundlesComplete;
    /// <summary>
    /// At 1 the bar moves by at most its full length per second.
    /// </summary>
    private float m_DownloadedProgressDamping = 1f;
    private string? m_ErrorMessage;

    public float TargetDownloadedProgress { set => m_TargetDownloadedProgress = value; }
    public bool NextStep { set => m_NextStep = value; }
    public float ShownProgress => m_CurrentDownloadedProgress;
    public bool HasFired => m_UpdateLock;
    public string LabelText => m_AssetBundleUpdateProgressText?.Text ?? "";

    protected override void OnCreated()
    {
        base.OnCreated();
        m_AssetBundleUpdateProgressScrollbar = SceneObject.FindChild("Scrollbar")?.GetComponent<Scrollbar>();
        m_AssetBundleUpdateProgressText = SceneObject.FindChild("ProgressNum")?.GetComponent<TextLabel>();
    }

    public void SetTargetDownloadedProgress(int currentDownloadedNum, int needDownloadTotalNum)
    {
        // Guards the division below; otherwise 1 of 4 gives 0.25.
        if (needDownloadTotalNum == 0) return;
        m_TargetDownloadedAssetBundlesNum = currentDownloadedNum;
        m_NeedDownloadAssetbundlesTotalNum = needDownloadTotalNum;
        m_TargetDownloadedProgress = (float)currentDownloadedNum / needDownloadTotalNum;
    }

    /// <summary>Shows why the start-up stopped; the bar stays where it was.</summary>
    public void ShowError(string message)
    {
        // Keeping the message stops OnUpdate from writing the count over it.
        m_ErrorMessage = message;
        if (m_AssetBundleUpdateProgressText is { } label)
        {
            label.Text = message;
            label.Color = new Color(1f, 0.35f, 0.3f);
        }
    }

    protected override void OnUpdate()
    {
        var dt = GameTime.DeltaTime;
        // The step is scaled by the total so that label and bar keep pace: with a total of 4 and
        // 0.05 seconds, the count moves 0.2 and the bar 0.05.
        m_CurrentDownloadedAssetBundlesNum = MoveTowards(m_CurrentDownloadedAssetBundlesNum, m_TargetDownloadedAssetBundlesNum, dt * m_DownloadedProgressDamping * m_NeedDownloadAssetbundlesTotalNum);
        m_CurrentDownloadedProgress = MoveTowards(m_CurrentDownloadedProgress, m_TargetDownloadedProgress, dt * m_DownloadedProgressDamping);
        // The cast truncates, so 2.9 still shows as 2. With no total the label stays blank, even
        // when the target is set to 1 directly.
        if (m_AssetBundleUpdateProgressText != null && m_ErrorMessage == null)
            m_AssetBundleUpdateProgressText.Text = m_TargetDownloadedProgress == 0f || m_NeedDownloadAssetbundlesTotalNum == 0f
                ? ""
                : string.Format(LabelFormat, (int)m_CurrentDownloadedAssetBundlesNum, (int)m_NeedDownloadAssetbundlesTotalNum);
        if (m_AssetBundleUpdateProgressScrollbar == null) return;
        m_AssetBundleUpdateProgressScrollbar.Size = m_CurrentDownloadedProgress;
        // Exact equality can be reached because MoveTowards returns the target itself at the end.
        if (m_AssetBundleUpdateProgressScrollbar.Size == 1f && m_NextStep && !m_UpdateLock)
        {
            m_UpdateLock = true;
            eventWhenUpdateAssetBundlesComplete?.Invoke();
        }
    }

    /// <summary>
    /// With a step of 0.1 toward 1, 0.2 becomes 0.3, while 0.95 lands on 1 without overshooting.
    /// </summary>
    private static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + Math.Sign(target - current) * maxDelta;
}
