/*
 * Builds repeatable multi-script chat text for the benchmark. Generate draws words from a main
 * pool chosen per line, cuts the line to a fixed length and adds lines until the UTF-8 byte target
 * is reached. Lines asks Generate for more text than it needs, then splits it and takes the first
 * entries. Each call seeds its own Random, so the same arguments give the same text on one
 * runtime.
 */
using System.Text;

namespace Vellio.WordFilter.Bench;

/// <summary>Deterministic chat-like text in the scripts players write, with a few listed words mixed in.</summary>
internal static class MixedText
{
    private static readonly string[][] Pools =
    [
        ["hello", "anyone", "want", "to", "defend", "the", "castle", "tonight", "nice", "shot", "gg", "lol", "room", "join", "me", "avatar", "draw", "lines"],
        ["Hallo", "zusammen", "wer", "spielt", "heute", "Schöne", "Grüße", "später", "Raum"],
        ["Salut", "tout", "le", "monde", "on", "joue", "très", "bien", "joué", "à", "demain"],
        ["¡Hola", "alguien", "quiere", "jugar", "mañana", "sala", "qué", "bueno"],
        ["大家好", "今晚一起守城吗", "我刚买了新的头像", "操作很简单", "谢谢", "明天见"],
        ["皆さんこんにちは", "一緒に遊びましょう", "新しいアバター", "かわいい", "またね"],
        ["안녕하세요", "같이", "게임해요", "오늘", "방", "만들었어요", "내일", "봐요"],
        ["Всем", "привет", "Кто", "хочет", "поиграть", "Наша", "команда", "готова", "До", "завтра"],
        ["مرحبا", "بالجميع", "من", "يريد", "اللعب", "الليلة", "الغرفة", "جاهزة"],
        ["नमस्ते", "दोस्तों", "आज", "रात", "कौन", "खेलेगा", "नया", "अवतार", "अच्छा", "है"],
        ["<sprite=3>", "<sprite=15>", "42", "100%", "!!!", "...", "?", "😀"],
    ];

    private static readonly string[] Listed = ["fuck", "Shit", "他妈的", "сука", "씨발", "चूतिया", "شرموطة", "操 你.妈", "f.u.c.k", "пиз-да"];

    /// <summary>About <paramref name="utf8Bytes"/> bytes of UTF-8, as lines of about <paramref name="lineLength"/> code units.</summary>
    public static string Generate(int utf8Bytes, int lineLength, int seed = 8)
    {
        var random = new Random(seed);
        var sb = new StringBuilder(utf8Bytes);
        var line = new StringBuilder(lineLength + 32);
        var bytes = 0;
        while (bytes < utf8Bytes)
        {
            line.Clear();
            var pool = Pools[random.Next(Pools.Length)];
            while (line.Length < lineLength)
            {
                // Mostly one language per line, sometimes another, rarely a listed word.
                var roll = random.Next(100);
                // Roll 0 (1%) picks a listed word, 1 to 14 (14%) a word from a freshly drawn pool,
                // which may be the line's own, and the rest (85%) the line's pool. The var pattern
                // always matches and only names the drawn pool, so the empty string is never
                // chosen.
                var word = roll < 1 ? Listed[random.Next(Listed.Length)]
                    : roll < 15 ? Pools[random.Next(Pools.Length)] is var other ? other[random.Next(other.Length)] : ""
                    : pool[random.Next(pool.Length)];
                line.Append(word).Append(' ');
            }
            // The loop leaves at least lineLength units, so this only cuts: 98 units plus "castle
            // " make 105, cut to 100.
            line.Length = lineLength;
            line.Append('\n');
            bytes += Encoding.UTF8.GetByteCount(line.ToString());
            sb.Append(line);
        }
        return sb.ToString();
    }

    /// <summary>One chat line of exactly <paramref name="length"/> code units per entry.</summary>
    public static string[] Lines(int count, int length, int seed = 9)
    {
        // A code unit needs at most 3 bytes in UTF-8. For 20,000 lines of 100 that asks for
        // 6,060,000 bytes; a line takes at most 301, so enough lines come out.
        var text = Generate(count * (length + 1) * 3, length, seed);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Length == length).Take(count).ToArray();
    }
}
