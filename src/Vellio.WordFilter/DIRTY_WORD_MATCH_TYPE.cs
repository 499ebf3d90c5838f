namespace Localization;

/// <summary>How a word is recorded when matching from one start position.</summary>
public enum DIRTY_WORD_MATCH_TYPE
{
    /// <summary>Only the shortest listed word starting there; the search from that position then stops.</summary>
    MinMatch = 1,

    /// <summary>Every listed word starting there, of every length.</summary>
    MaxMatch = 2,

    /// <summary>Only a listed word that starts there and ends exactly at the end of the text.</summary>
    FullMatch = 3,
}
