using BenchmarkDotNet.Attributes;
using DriftGarage.Platform.Engine;
using DriftGarage.Platform.Storage;

namespace DriftGarage.Bench;

/// <summary>
/// Cost of one committed set (WAL, synchronous=FULL: includes the fsync) on a temp file, and of the
/// cached read that game code does every frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PrefsStoreBenchmarks
{
    private string _folder = "";
    private PrefsStore _store = null!;
    private int _counter;
    private readonly string[] _texts = ["1250", "1300"];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "drift-garage-bench", Guid.NewGuid().ToString("N"));
        _store = PrefsStore.Open(Path.Combine(_folder, DataFolder.PrefsFileName));
        _store.SetInt("frame", 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    // Each call stores a different value, so none is skipped as a repeat.
    [Benchmark]
    public void SetIntCommitted() => _store.SetInt("averageDriftPoints_lowBits", ++_counter);

    [Benchmark]
    public void SetStringCommitted() => _store.SetString("Money", _texts[++_counter & 1]);

    [Benchmark]
    public int GetIntCached() => _store.GetInt("frame");
}
