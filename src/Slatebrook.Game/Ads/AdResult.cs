namespace Slatebrook.Game.Ads;

/// <summary>Outcome of a rewarded video as the offers hand it to their reward logic.</summary>
public enum AdResult
{
    FAILED_TO_LOAD = 0,
    SKIPPED = 1,
    SUCCESSFULLY_WATCHED = 2,
}
