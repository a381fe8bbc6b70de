namespace Kestrune.Platform;

/// <summary>How a rewarded video ended; the values are the ones the reward logic compares.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
