namespace Vellio.Identity;

/// <summary>
/// The keys of one kind of signed text (session tickets, an issuer's reward tokens) a node holds: the current one,
/// which signs, and the previous ones, which still verify while the texts they signed live out. Every instance of a deployment gets the same ring from its settings; a key
/// left out of the ring is retired and its tickets are refused everywhere.
/// </summary>
public sealed class KeyRing
{
    /// <summary>Id of a key given without one; its tickets carry no id, as tickets did before keys had ids.</summary>
    public const string DEFAULT_ID = "0";
    public const int MAX_ID_LENGTH = 16;

    private readonly Dictionary<string, byte[]> mKeys = new(StringComparer.Ordinal);

    public string CurrentId { get; }
    public byte[] Current { get; }
    public IReadOnlyCollection<string> Ids => mKeys.Keys;

    public KeyRing(string currentId, byte[] current, IEnumerable<KeyValuePair<string, byte[]>>? previous = null)
    {
        CheckId(currentId);
        CheckKey(current);
        CurrentId = currentId;
        Current = current;
        mKeys[currentId] = current;
        foreach (var (id, key) in previous ?? [])
        {
            CheckId(id);
            CheckKey(key);
            if (!mKeys.TryAdd(id, key)) throw new ArgumentException($"key id {id} given twice");
        }
    }

    /// <summary>A ring of one key without an id (the single-machine default).</summary>
    public static KeyRing Single(byte[] key) => new(DEFAULT_ID, key);

    public byte[]? Find(string id) => mKeys.TryGetValue(id, out var k) ? k : null;

    /// <summary>Every key held, the current one first, for signed texts that do not name their key.</summary>
    public IEnumerable<byte[]> All => mKeys.Values.Prepend(Current).Distinct();

    public static bool IsValidId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= MAX_ID_LENGTH && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static void CheckId(string id)
    {
        if (!IsValidId(id)) throw new ArgumentException($"a key id must be 1 to {MAX_ID_LENGTH} letters, digits, '-' or '_'");
    }

    private static void CheckKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < 16) throw new ArgumentException("a key must be at least 16 bytes", nameof(key));
    }
}
