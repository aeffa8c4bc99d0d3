namespace Varnok.Platform.Services;

/// <summary>How an advertisement ended.</summary>
public enum AdResult
{
    /// <summary>It could not be shown, or was cut off.</summary>
    Failed = 0,
    /// <summary>The player closed it before the end.</summary>
    Skipped = 1,
    /// <summary>It ran to the end.</summary>
    Finished = 2,
}
