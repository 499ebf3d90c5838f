namespace UserData;

/// <summary>
/// List values of player data: each element followed by ';'. Elements are matched whole, so ids of
/// different lengths never match each other ("12" is not in "112;").
/// </summary>
public static class UserDataList
{
    public static bool Contains(string? text, string? element)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(element)) return false;
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf(';', start);
            if (end < 0) end = text.Length;
            if (end - start == element.Length && string.CompareOrdinal(text, start, element, 0, element.Length) == 0) return true;
            start = end + 1;
        }
        return false;
    }
}
