using Brackenfall.Engine;

namespace Brackenfall.Game;

/// <summary>
/// The advertising glue. This build shows no advertisements: banners do nothing, and an
/// interstitial is only counted (and logged), so the screens that ask for one can be checked.
/// </summary>
public static class Ravelin_Integrator
{
    /// <summary>The calls of this loop, by kind.</summary>
    public sealed class Calls
    {
        public int ShowBanner;
        public int LastBannerCode;
        public int HideBanner;
        public int Interstitial;
    }

    public static Calls Counted => PerLoop<Calls>.Current;

    public static void ShowBannerAD(int alignment)
    {
        Counted.ShowBanner++;
        Counted.LastBannerCode = alignment;
    }

    public static void HideBannerAD() => Counted.HideBanner++;

    public static void ShowInterstitialAD()
    {
        int count = ++Counted.Interstitial;
        Log.Info($"ShowInterstitialAdDelegate False {count % 9}");
    }
}
