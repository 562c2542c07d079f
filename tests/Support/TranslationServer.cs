using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Stampwell.Tests;

/// <summary>
/// A web translation service on 127.0.0.1 for tests: it answers GET /translate_a/single (query keys
/// client, sl, tl, dt and q) with the service's reply, a JSON array whose first element lists the
/// segments, each an array led by a translated piece. The piece repeats the marker in front of the
/// text (everything up to and including :::" in q). German ("de") comes out at German length (the
/// editor's own words in real German, other words lengthened with umlauts), Japanese ("ja") in
/// kana and kanji; other languages get the text in brackets with the code. Every request is noted;
/// <see cref="Answer"/> replaces the answer for the edge cases.
/// </summary>
public sealed class TranslationServer : IDisposable
{
    /// <summary>One request as the server saw it, its query decoded.</summary>
    public sealed record Request(string path, string? client, string? sl, string? tl, string? dt, string? q, string rawQuery);

    readonly HttpListener listener = new();
    readonly List<Request> requests = new();
    readonly CancellationTokenSource stop = new();

    /// <summary>The base address to give as the translation host ("http://127.0.0.1:PORT").</summary>
    public string Host { get; }

    /// <summary>When set, gives the status and body for a request instead of a translation (null: translate as usual).</summary>
    public Func<Request, (int status, string body)?>? Answer { get; set; }

    /// <summary>Time each answer is held back.</summary>
    public TimeSpan Delay { get; set; }

    public TranslationServer()
    {
        var free = new TcpListener(IPAddress.Loopback, 0);
        free.Start();
        int port = ((IPEndPoint)free.LocalEndpoint).Port;
        free.Stop();
        Host = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Host + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public IReadOnlyList<Request> Requests { get { lock (requests) return requests.ToList(); } }

    int inFlight, maxInFlight;

    /// <summary>The most requests that were being answered at the same moment.</summary>
    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    /// <summary>The texts asked for (q without its marker), in order.</summary>
    public IReadOnlyList<string> Asked => Requests.Select(r => Unmarked(r.q ?? "")).ToList();

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            var url = ctx.Request.Url!;
            var query = ParseQuery(url.Query);
            string? Get(string k) => query.TryGetValue(k, out var v) ? v : null;
            var request = new Request(url.AbsolutePath, Get("client"), Get("sl"), Get("tl"), Get("dt"), Get("q"), url.Query);
            lock (requests) requests.Add(request);
            int now = Interlocked.Increment(ref inFlight);
            int seen;
            while (now > (seen = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen) { }
            try { if (Delay > TimeSpan.Zero) await Task.Delay(Delay); }
            finally { Interlocked.Decrement(ref inFlight); }
            var (status, body) = Answer?.Invoke(request) ?? Translated(request);
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    /// <summary>The query's keys and values, form-decoded (a plus is a space).</summary>
    static Dictionary<string, string> ParseQuery(string query)
    {
        var d = new Dictionary<string, string>();
        foreach (var part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            var k = WebUtility.UrlDecode(eq < 0 ? part : part[..eq]);
            d[k] = eq < 0 ? "" : WebUtility.UrlDecode(part[(eq + 1)..]);
        }
        return d;
    }

    (int, string) Translated(Request r)
    {
        if (r.path != "/translate_a/single" || r.q == null) return (404, "not found");
        var q = r.q;
        int end = q.IndexOf(":::\"", StringComparison.Ordinal);
        var marker = end >= 0 ? q[..(end + 4)] : "";
        var text = end >= 0 ? q[(end + 4)..] : q;
        return (200, ReplyFor(marker + Translate(text, r.tl ?? ""), q));
    }

    /// <summary>A reply of the service with the given translated pieces (the first one should carry the marker).</summary>
    public static string Reply(params string[] pieces) => Reply(pieces, "");

    static string ReplyFor(string piece, string original) => Reply(new[] { piece }, original);

    static string Reply(string[] pieces, string original)
    {
        var segments = pieces.Select((p, i) => new object?[] { p, i == 0 ? original : "", null, null, 10 }).ToArray();
        return JsonSerializer.Serialize(new object?[] { segments, null, "en" });
    }

    static string Unmarked(string q)
    {
        int end = q.IndexOf(":::\"", StringComparison.Ordinal);
        return end >= 0 ? q[(end + 4)..] : q;
    }

    /// <summary>What the server gives for an English text in a language.</summary>
    public static string Translate(string text, string lang) => lang switch
    {
        "de" => German.TryGetValue(text, out var g) ? g : Words(text, GermanWord),
        "ja" => Japanese.TryGetValue(text, out var j) ? j : Words(text, JapaneseWord),
        "ar" => Arabic.TryGetValue(text, out var a) ? a : Words(text, ArabicWord),
        _ => $"[{lang}] {text}",
    };

    static string Words(string text, Func<string, int, string> word)
    {
        var sb = new StringBuilder();
        int i = 0, n = 0;
        while (i < text.Length)
        {
            if (!char.IsLetter(text[i])) { sb.Append(text[i]); i++; continue; }
            int j = i;
            while (j < text.Length && char.IsLetter(text[j])) j++;
            sb.Append(word(text[i..j], n++));
            i = j;
        }
        return sb.ToString();
    }

    /// <summary>A word lengthened the way German lengthens English: umlauts, longer endings.</summary>
    static string GermanWord(string w, int n)
    {
        var s = w.Replace("a", "ä").Replace("o", "ö").Replace("u", "ü").Replace("ss", "ß");
        return w.Length <= 2 ? s + "e" : w.Length <= 5 ? s + "en" : s + "ungen";
    }

    const string Kanji = "模型塗装色選択保存読込画像表示回転拡大縮小移動背景設定部分関節骨格面";
    const string Kana = "のをにはがでとへもやかな";

    /// <summary>A word as about half as many kanji, and a kana particle after every other word.</summary>
    static string JapaneseWord(string w, int n)
    {
        var sb = new StringBuilder();
        int count = Math.Max(1, (w.Length + 1) / 2);
        int seed = w.Aggregate(7, (h, c) => h * 31 + c) & 0x7fffffff;
        for (int k = 0; k < count; k++) sb.Append(Kanji[(seed + k * 7) % Kanji.Length]);
        if (n % 2 == 1) sb.Append(Kana[seed % Kana.Length]);
        return sb.ToString();
    }

    static readonly string[] ArabicWords = { "النموذج", "اللون", "الصورة", "حفظ", "فتح", "الجزء", "العظم", "السطح", "الخلفية", "تدوير", "تكبير", "نقل" };

    /// <summary>A word as one of a few Arabic words, picked by the English word.</summary>
    static string ArabicWord(string w, int n) => ArabicWords[(w.Aggregate(7, (h, c) => h * 31 + c) & 0x7fffffff) % ArabicWords.Length];

    static readonly Dictionary<string, string> German = new()
    {
        ["Library"] = "Bibliothek",
        ["Open…"] = "Öffnen…",
        ["Save"] = "Speichern",
        ["Save as…"] = "Speichern unter…",
        ["Clear"] = "Leeren",
        ["Share"] = "Teilen",
        ["Report"] = "Fehlerbericht",
        ["Rewards"] = "Belohnungen",
        ["Free models"] = "Kostenlose Modelle",
        ["Back to game"] = "Zurück zum Spiel",
        ["Move"] = "Verschieben",
        ["Rotate"] = "Drehen",
        ["Scale"] = "Skalieren",
        ["Pose"] = "Pose",
        ["Colour"] = "Farbe",
        ["Decals"] = "Aufkleber",
        ["Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic"] =
            "Auf dem Modell ziehen, um den Aufkleber zu platzieren · daneben ziehen zum Umkreisen · Mausrad zum Zoomen · mit rechts ziehen zum Verschieben · O: orthografisch",
    };

    static readonly Dictionary<string, string> Japanese = new()
    {
        ["Library"] = "ライブラリ",
        ["Open…"] = "開く…",
        ["Save"] = "保存",
        ["Save as…"] = "名前を付けて保存…",
        ["Clear"] = "クリア",
        ["Share"] = "共有",
        ["Report"] = "報告",
        ["Rewards"] = "報酬",
        ["Free models"] = "無料モデル",
        ["Back to game"] = "ゲームに戻る",
        ["Move"] = "移動",
        ["Rotate"] = "回転",
        ["Scale"] = "拡大縮小",
        ["Pose"] = "ポーズ",
        ["Colour"] = "色",
        ["Decals"] = "デカール",
        ["Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic"] =
            "モデル上をドラッグしてデカールを配置 · 横をドラッグして周回 · ホイールでズーム · 右ドラッグで移動 · O: 平行投影",
    };

    static readonly Dictionary<string, string> Arabic = new()
    {
        ["Library"] = "المكتبة",
        ["Open…"] = "فتح…",
        ["Save"] = "حفظ",
        ["Save as…"] = "حفظ باسم…",
        ["Clear"] = "مسح",
        ["Undo"] = "تراجع",
        ["Redo"] = "إعادة",
        ["Share"] = "مشاركة",
        ["Report"] = "إبلاغ",
        ["Rewards"] = "المكافآت",
        ["Keys"] = "المفاتيح",
        ["Free models"] = "نماذج مجانية",
        ["Back to game"] = "العودة إلى اللعبة",
        ["Move"] = "نقل",
        ["Rotate"] = "تدوير",
        ["Scale"] = "تحجيم",
        ["Pose"] = "وضعية",
        ["Pick"] = "التقاط",
        ["On the surface"] = "على السطح",
        ["Colour"] = "اللون",
        ["Decals"] = "الملصقات",
        ["Daily reward · day"] = "المكافأة اليومية · اليوم",
        ["Drag on the model to place the decal · drag beside it to orbit · wheel to zoom · right-drag to pan · O: orthographic"] =
            "اسحب على النموذج لوضع الملصق · اسحب بجانبه للدوران · العجلة للتكبير · اسحب بالزر الأيمن للتحريك · O: إسقاط متعامد",
    };

    /// <summary>Stops answering: later requests find no server.</summary>
    public void Stop()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Stop();
}
