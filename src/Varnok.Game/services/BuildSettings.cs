using System.Text.RegularExpressions;

/// <summary>
/// Settings of the build that the service gateways read: the ad network's game id, the store links and
/// the game-services identifiers. One data asset ("BuildSettings"), checked when it loads.
/// </summary>
public partial class BuildSettings : IDataAsset
{
    /// <summary>The ad network's game identifier: seven decimal digits.</summary>
    public string adGameId = "";
    /// <summary>The maker's developer page in the store (an https address).</summary>
    public string developerPageUrl = "";
    /// <summary>Package suffixes of the maker's other apps, one per cross-promotion link.</summary>
    public string[] crossPromotion = Array.Empty<string>();
    /// <summary>The leaderboard's resource name (31 characters).</summary>
    public string leaderboardName = "";
    /// <summary>The leaderboard's id in the game services (18 characters).</summary>
    public string leaderboardId = "";

    public const int CrossPromotionCount = 7;

    static readonly BuildSettings none = new();

    /// <summary>The loaded settings; empty ones (which open nothing and start no ads) when the file is missing or broken.</summary>
    public static BuildSettings current => Resources.Load<BuildSettings>("BuildSettings") ?? none;

    [GeneratedRegex("^[0-9]{7}$")]
    private static partial Regex GameIdPattern();

    [GeneratedRegex("^[a-z][a-z0-9_]*(\\.[a-z][a-z0-9_]*)*$")]
    private static partial Regex PackageSuffixPattern();

    /// <summary>Whether a package suffix may go into a store address (lower-case letters, digits, '_' and dots).</summary>
    public static bool IsPackageSuffix(string? suffix) => suffix != null && suffix.Length <= 100 && PackageSuffixPattern().IsMatch(suffix);

    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (adGameId == null || !GameIdPattern().IsMatch(adGameId)) problems.Add("adGameId must be 7 decimal digits");
        if (developerPageUrl == null || !Uri.TryCreate(developerPageUrl, UriKind.Absolute, out var page) || page.Scheme != Uri.UriSchemeHttps)
            problems.Add("developerPageUrl must be an https address");
        if (crossPromotion == null || crossPromotion.Length != CrossPromotionCount)
            problems.Add($"crossPromotion needs {CrossPromotionCount} package suffixes");
        else
            foreach (var s in crossPromotion)
                if (!IsPackageSuffix(s)) problems.Add($"'{s}' is not a package suffix");
        if (leaderboardName == null || leaderboardName.Length != 31) problems.Add("leaderboardName must be 31 characters");
        if (leaderboardId == null || leaderboardId.Length != 18) problems.Add("leaderboardId must be 18 characters");
        return problems;
    }
}
