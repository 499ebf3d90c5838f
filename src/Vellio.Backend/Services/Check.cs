/*
 * Validates caller input before the services use it: each method throws BackendException.Invalid
 * for the named field or hands the value back, so a check can sit inside an assignment.
 */
using Vellio.Backend.Http;

namespace Vellio.Backend.Services;

/// <summary>Input checks shared by the services; each failure names the field.</summary>
internal static class Check
{
    /// <summary>Identifiers: 1..64 of letters, digits, '_', '-', '.'.</summary>
    public static string Id(string field, string? value, int max = 64)
    {
        // Null and empty fail alike, so optional ids must be tested for null before the call.
        if (string.IsNullOrEmpty(value) || value.Length > max) throw BackendException.Invalid(field, $"required, at most {max} characters");
        foreach (char ch in value)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.' or ':'))
                throw BackendException.Invalid(field, "only letters, digits, '_', '-', '.' and ':' are allowed");
        return value;
    }

    /// <summary>Free text without control characters (line breaks allowed when asked).</summary>
    public static string Text(string field, string? value, int min, int max, bool multiline = false)
    {
        // Null becomes an empty string, which passes when min is 0 and fails on length otherwise.
        value ??= "";
        if (value.Length < min || value.Length > max) throw BackendException.Invalid(field, $"length must be between {min} and {max}");
        foreach (char ch in value)
            if (char.IsControl(ch) && !(multiline && ch is '\n' or '\r' or '\t'))
                throw BackendException.Invalid(field, "control characters are not allowed");
        return value;
    }

    /// <summary>
    /// Sets an upper bound alone: 0 passes, so a caller that needs at least one entry tests that
    /// itself.
    /// </summary>
    public static int Count(string field, int count, int max)
    {
        if (count > max) throw BackendException.Invalid(field, $"at most {max} entries");
        return count;
    }
}
