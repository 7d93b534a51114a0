using BenchmarkDotNet.Attributes;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Utilities;

namespace Pellamoor.Benchmarks;

/// <summary>
/// What a recycled list row pays for its avatar: <see cref="ImageLoadBehaviour.Load"/> of a URL already
/// in the memory map, beside the reference of reading and decoding the same 200 × 200 avatar from its
/// cache file (what the row would pay without the map, before any texture upload).
/// </summary>
[MemoryDiagnoser]
public class ImageLoadBenchmark
{
    private const string Url = "http://127.0.0.1:5000/files/avatar/42.png";
    private readonly StbImageCodec codec = new();
    private string cacheFile = "";
    private ImageLoadBehaviour row = null!;

    [GlobalSetup]
    public void Setup()
    {
        var pixels = new byte[200 * 200 * 4];
        new Random(42).NextBytes(pixels);
        var png = codec.EncodePng(new RgbaImage(200, 200, pixels));
        cacheFile = Path.Combine(Directory.CreateTempSubdirectory("pellamoor-bench-").FullName, ImageCacheFolder.FileName(Url, "", true) + ".jpg");
        File.WriteAllBytes(cacheFile, png);
        AssetCacheManager.Instance.AddImageToCache(Url, new FakeTextureFactory().Create(200, 200, pixels));
        var node = new Node("Avatar");
        node.AddComponent<Image>();
        row = node.AddComponent<ImageLoadBehaviour>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetCacheManager.Reset();
        Directory.Delete(Path.GetDirectoryName(cacheFile)!, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public RgbaImage? CacheFileReadAndDecode() => codec.TryDecode(File.ReadAllBytes(cacheFile), out _);

    [Benchmark]
    public string MemoryMapHit()
    {
        row.Load(Url);
        return row.m_ImageUrl;
    }
}
