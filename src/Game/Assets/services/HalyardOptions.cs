/// <summary>
/// How the local services layer behaves. The game sets these from the command line; tests tune the delays
/// and force availability so that every path can be reached frame by frame.
/// </summary>
public sealed class HalyardOptions
{
    /// <summary>Remote configuration file; null means "remote-config.json" in the data folder.</summary>
    public string? RemoteConfigPath { get; set; }
    /// <summary>Cohort forced from the command line; remembered for later runs.</summary>
    public string? Cohort { get; set; }
    /// <summary>Analytics log (JSON lines); null means "analytics.jsonl" in the data folder.</summary>
    public string? AnalyticsLogPath { get; set; }

    /// <summary>Real seconds until the layer reports that it has started.</summary>
    public float StartDelay { get; set; } = 0.3f;
    /// <summary>Real seconds a rewarded video or an interstitial takes to load, at start and after each show.</summary>
    public float AdLoadDelay { get; set; } = 2f;
    /// <summary>Length of a sponsored break's countdown, in real seconds.</summary>
    public float BreakSeconds { get; set; } = 5f;
    /// <summary>Forces rewarded videos available (true) or unavailable (false); null follows the load cycle.</summary>
    public bool? ForceRewardedAvailable { get; set; }
    /// <summary>A rewarded video is closed by the player on its first frame, so it gives no reward (--rv closed).</summary>
    public bool CloseRewardedAtOnce { get; set; }
    /// <summary>Forces interstitials on or off; null follows the load cycle and the pacing.</summary>
    public bool? ForceInterstitialAvailable { get; set; }
    /// <summary>Least real time between two interstitials.</summary>
    public float InterstitialMinInterval { get; set; } = 60f;
    /// <summary>Finished games before the first interstitial may show.</summary>
    public int InterstitialFreeGames { get; set; } = 2;

    public bool GdprApplicable { get; set; }
    public bool CrossPromoEnabled { get; set; } = true;
    public bool BannerEnabled { get; set; } = true;
}
