namespace Vorn.Server.Store;

/// <summary>What became of a change of display name.</summary>
public enum NameOutcome
{
    Changed,
    Taken,
    NoSuchPlayer,
}
