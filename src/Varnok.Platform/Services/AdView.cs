namespace Varnok.Platform.Services;

/// <summary>The advertisement on screen, as the card presenter draws it.</summary>
public sealed record AdView(string placementId, AdKind kind, HouseAd ad, double elapsed, bool closeAvailable, double? remaining, bool testMode);
