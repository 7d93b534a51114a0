using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Pellamoor.Realtime;

namespace Pellamoor.Benchmarks;

/// <summary>
/// The sensitive-word filter on 1 MiB (UTF-8) of chat text with the shipped word list, beside the
/// naive masker it replaces: an ordinal <see cref="string.IndexOf(string, int, StringComparison)"/>
/// pass over the text for every word. The text mixes everyday chat lines, Latin words, digits,
/// punctuation and emoji with a listed word every few lines.
/// </summary>
[MemoryDiagnoser]
public class SensitiveWordBenchmark
{
    private static readonly string[] Lines =
    [
        "你好，在吗？", "今天天气不错，出来走走吧", "晚上一起吃饭怎么样", "我刚下班，好累啊😂", "周末有空吗？想去看电影",
        "哈哈哈，你太逗了", "这家店的火锅很好吃，推荐给你", "我在成都，你呢", "明天早上8点见", "OK, see you tomorrow!",
        "刚才在开会，没看到消息", "你的照片拍得真好看", "最近在学吉他，手指好疼", "生日快乐🎂！", "路上堵车了，晚点到",
        "这个周末去爬山，要不要一起", "我喜欢猫，家里养了两只", "刚看完那本书，结局很意外", "发个定位给我吧", "晚安~",
    ];

    private string[] words = [];
    private string text = "";

    [GlobalSetup]
    public void Setup()
    {
        using var document = JsonDocument.Parse(SensitiveWordUtil.LoadShippedWordList()!);
        words = document.RootElement.GetProperty("words").EnumerateArray().Select(w => w.GetString()!).ToArray();
        SensitiveWordUtil.InitSensitiveWordMap(words);

        var random = new Random(7);
        var builder = new StringBuilder();
        while (Encoding.UTF8.GetByteCount(builder.ToString()) < 1 << 20)
        {
            for (var i = 0; i < 1000; i++)
            {
                builder.Append(Lines[random.Next(Lines.Length)]);
                if (random.Next(8) == 0)
                    builder.Append(words[random.Next(words.Length)]);
                builder.Append('\n');
            }
        }

        text = builder.ToString();
        if (SensitiveWordUtil.ReplaceSensitiveWords(text).Count(c => c == '*') == 0)
            throw new InvalidOperationException("the benchmark text holds no listed word");
    }

    [Benchmark]
    public string Filter() => SensitiveWordUtil.ReplaceSensitiveWords(text);

    [Benchmark(Baseline = true)]
    public string IndexOfEachWord()
    {
        var buffer = text.ToCharArray();
        foreach (var word in words)
        {
            for (var at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + word.Length, StringComparison.Ordinal))
                Array.Fill(buffer, '*', at, word.Length);
        }

        return new string(buffer);
    }
}
