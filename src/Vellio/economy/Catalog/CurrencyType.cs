namespace Catalog;

public enum CurrencyType
{
    /// <summary>Golds, the virtual currency (code "TS").</summary>
    TS = 0,
    /// <summary>Real money (code "RM"), prices in cents.</summary>
    RM = 1,
}
