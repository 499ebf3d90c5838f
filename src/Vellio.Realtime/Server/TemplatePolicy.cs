/*
 * Decides whether a sender may instantiate the template at a path. IsAllowed first checks the
 * path's form, then tries the player patterns and, for a master, the master patterns as well; no
 * match means refusal. Matches compares segment by segment, and SegmentMatches resolves '*' by
 * recursion.
 */
namespace Vellio.Realtime.Server;

/// <summary>Which template paths a sender may network-instantiate, by role.</summary>
public sealed class TemplatePolicy(IEnumerable<string> playerPatterns, IEnumerable<string> masterPatterns)
{
    private readonly string[] mPlayer = playerPatterns.ToArray();
    private readonly string[] mMaster = masterPatterns.ToArray();

    public bool IsAllowed(string path, bool isMaster)
    {
        if (!IsWellFormed(path)) return false;
        foreach (var p in mPlayer) if (Matches(p, path)) return true;
        if (isMaster) foreach (var p in mMaster) if (Matches(p, path)) return true;
        return false;
    }

    /// <summary>Asset-path characters only, no empty, dot or dot-dot segments.</summary>
    public static bool IsWellFormed(string path)
    {
        if (path.Length is 0 or > 200) return false;
        foreach (char c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/' or '.' or ' ')) return false;
        foreach (var seg in path.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Trim().Length == 0) return false;
        return true;
    }

    /// <summary>Segment-wise match; '*' matches any run of characters inside one segment.</summary>
    public static bool Matches(string pattern, string path)
    {
        var ps = pattern.Split('/');
        var xs = path.Split('/');
        if (ps.Length != xs.Length) return false;
        for (int i = 0; i < ps.Length; i++)
            if (!SegmentMatches(ps[i], xs[i])) return false;
        return true;
    }

    private static bool SegmentMatches(string p, string s)
    {
        int star = p.IndexOf('*');
        if (star < 0) return string.Equals(p, s, StringComparison.Ordinal);
        string head = p[..star], rest = p[(star + 1)..];
        if (!s.StartsWith(head, StringComparison.Ordinal)) return false;
        // Tries each length for the star, zero included, which is why i runs up to s.Length. For
        // "a*b" on "axb", the rest "b" fails against "xb" and then equals "b".
        for (int i = head.Length; i <= s.Length; i++)
            if (SegmentMatches(rest, s[i..])) return true;
        return false;
    }
}
