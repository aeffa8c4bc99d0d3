namespace Varnok.Platform.Services;

/// <summary>
/// Our own ad network: full-screen house advertisements on interstitial and rewarded placements. A
/// placement is ready a short load time after start-up and after each show; interstitials are capped at
/// one per <see cref="AdNetworkOptions.interstitialIntervalSeconds"/>. The close button appears after
/// <see cref="AdNetworkOptions.closeButtonSeconds"/>; a rewarded video finishes after
/// <see cref="AdNetworkOptions.rewardedSeconds"/> and reports Skipped when closed before that. All
/// durations run on the injectable clock, never on game time, so a paused game does not hold an ad.
/// </summary>
public static class AdNetwork
{
    sealed class Placement
    {
        public required string id;
        public AdKind kind;
        public double readyAt;
        public bool announced;
    }

    sealed class Showing
    {
        public required Placement placement;
        public required HouseAd ad;
        public double startedAt;
        public bool startReported;
    }

    static readonly List<IAdNetworkListener> listeners = new();
    static readonly Dictionary<string, Placement> placements = new(StringComparer.Ordinal);
    static Showing? current;
    static double? lastInterstitialAt;
    static int nextCreative;

    /// <summary>Configuration (kept across engine resets).</summary>
    public static AdNetworkOptions options { get; set; } = new();

    /// <summary>Draws the card; none in headless runs.</summary>
    public static IAdPresenter? presenter { get; set; }

    /// <summary>The advertisements the network rotates through.</summary>
    public static IReadOnlyList<HouseAd> creatives { get; set; } = new[]
    {
        new HouseAd { headline = "Drive something new", line = "New cars wait in the garage.", callToAction = "Play", emblem = "DRIVE" },
    };

    public static bool initialized { get; private set; }
    public static string? gameId { get; private set; }
    public static bool testMode { get; private set; }

    static double now => (options.clock ?? Time.clock).Now;

    /// <summary>Starts the network for a game. A second call is ignored.</summary>
    public static void Initialize(string gameId, bool testMode)
    {
        if (initialized)
        {
            Debug.LogWarning("ad network: already initialised");
            return;
        }
        if (string.IsNullOrWhiteSpace(gameId) || gameId.Length > 64 || !gameId.All(char.IsAsciiLetterOrDigit))
        {
            Notify(l => l.OnAdError($"ad network: invalid game id '{gameId}'"));
            return;
        }
        AdNetwork.gameId = gameId;
        AdNetwork.testMode = testMode;
        initialized = true;
        double t = now;
        foreach (var id in options.interstitialPlacements) placements[id] = new Placement { id = id, kind = AdKind.Interstitial, readyAt = t + options.loadSeconds };
        foreach (var id in options.rewardedPlacements) placements[id] = new Placement { id = id, kind = AdKind.Rewarded, readyAt = t + options.loadSeconds };
    }

    public static void AddListener(IAdNetworkListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public static void RemoveListener(IAdNetworkListener listener) => listeners.Remove(listener);

    /// <summary>An advertisement is on screen.</summary>
    public static bool isShowing => current != null;

    /// <summary>What is on screen, or null.</summary>
    public static AdView? view => current == null ? null : View(current);

    public static bool IsReady(string placementId)
    {
        if (!initialized || options.nothingReady || current != null) return false;
        if (placementId == null || !placements.TryGetValue(placementId, out var p)) return false;
        double t = now;
        if (t < p.readyAt) return false;
        if (p.kind == AdKind.Interstitial && lastInterstitialAt is double last && t - last < options.interstitialIntervalSeconds) return false;
        return true;
    }

    /// <summary>Shows the placement's advertisement; a placement that is not ready ends at once as Failed.</summary>
    public static void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            string why = !initialized ? "not initialised" : current != null ? "another advertisement is on screen" : "placement not ready";
            Notify(l => l.OnAdError($"ad network: cannot show '{placementId}': {why}"));
            Notify(l => l.OnAdFinished(placementId, AdResult.Failed));
            return;
        }
        var p = placements[placementId];
        var list = creatives.Count > 0 ? creatives : new[] { new HouseAd() };
        var ad = list[nextCreative++ % list.Count];
        current = new Showing { placement = p, ad = ad, startedAt = now };
        if (p.kind == AdKind.Interstitial) lastInterstitialAt = current.startedAt;
        try
        {
            presenter?.Show(View(current));
        }
        catch (Exception e)
        {
            Fail("the card could not be shown: " + e.Message);
        }
    }

    /// <summary>The close button: refused (false) until it has appeared.</summary>
    public static bool Close()
    {
        if (current == null) return false;
        double elapsed = now - current.startedAt;
        if (elapsed < options.closeButtonSeconds) return false;
        End(current.placement.kind == AdKind.Rewarded && elapsed < options.rewardedSeconds ? AdResult.Skipped : AdResult.Finished);
        return true;
    }

    /// <summary>Ends what is on screen as Failed (the presenter lost its surface, for example).</summary>
    public static void Fail(string reason)
    {
        if (current == null) return;
        Notify(l => l.OnAdError("ad network: " + reason));
        End(AdResult.Failed);
    }

    internal static void Tick()
    {
        if (!initialized) return;
        if (current != null)
        {
            var c = current;
            if (!c.startReported)
            {
                c.startReported = true;
                Notify(l => l.OnAdStarted(c.placement.id));
                if (current != c) return;
            }
            double elapsed = now - c.startedAt;
            double length = c.placement.kind == AdKind.Rewarded ? options.rewardedSeconds : options.interstitialSeconds;
            if (elapsed >= length) End(AdResult.Finished);
            else presenter?.Refresh(View(c));
        }
        foreach (var p in placements.Values)
        {
            if (p.announced || !IsReady(p.id)) continue;
            p.announced = true;
            Notify(l => l.OnAdReady(p.id));
        }
    }

    static void End(AdResult result)
    {
        var c = current;
        if (c == null) return;
        current = null;
        c.placement.readyAt = now + options.loadSeconds;
        c.placement.announced = false;
        try { presenter?.Hide(); }
        catch (Exception e) { Debug.LogException(e); }
        // a show that never reached the screen still reports its start first, so listeners see a whole story
        if (!c.startReported && result != AdResult.Failed)
        {
            c.startReported = true;
            Notify(l => l.OnAdStarted(c.placement.id));
        }
        Notify(l => l.OnAdFinished(c.placement.id, result));
    }

    static AdView View(Showing c)
    {
        double elapsed = now - c.startedAt;
        double? remaining = c.placement.kind == AdKind.Rewarded ? Math.Max(0, options.rewardedSeconds - elapsed) : null;
        return new AdView(c.placement.id, c.placement.kind, c.ad, elapsed, elapsed >= options.closeButtonSeconds, remaining, testMode);
    }

    static void Notify(Action<IAdNetworkListener> call)
    {
        foreach (var l in listeners.ToArray())
        {
            if (l is EngineObject eo && !eo) { listeners.Remove(l); continue; }
            try { call(l); }
            catch (Exception e)
            {
                if (Engine.rethrowExceptions) throw;
                Debug.LogException(e);
            }
        }
    }

    internal static void ResetState()
    {
        if (current != null)
        {
            try { presenter?.Hide(); } catch (Exception e) { Debug.LogException(e); }
        }
        listeners.Clear();
        placements.Clear();
        current = null;
        lastInterstitialAt = null;
        nextCreative = 0;
        initialized = false;
        gameId = null;
        testMode = false;
    }
}
