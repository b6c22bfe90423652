using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Raylib_cs;
using Roomlock.Desktop.Platform;
using Roomlock.Engine;

namespace Roomlock.Bench;

/// <summary>
/// The hot paths' figures by BenchmarkDotNet (warm-up, several iterations, the spread and the memory
/// each call allocates), in this process: a message by name, an engine frame of the generated 300-object
/// scene, and the PNG encoders a photo may use.
///   dotnet run -c Release --project bench -- micro [BenchmarkDotNet switches, e.g. --filter '*Message*']
/// </summary>
public static class Micro
{
    public static int Run(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithOptions(ConfigOptions.DisableLogFile)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "roomlock-bench-artifacts"));
        if (!args.Any(a => a.StartsWith("--filter", StringComparison.Ordinal) || a.StartsWith("--list", StringComparison.Ordinal))) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromTypes([typeof(MessageBench), typeof(FrameBench), typeof(PngBench)]).Run(args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}

[MemoryDiagnoser]
public class MessageBench
{
    private Runtime rt = null!;
    private GameObject target = null!;
    private string content = "";

    [GlobalSetup]
    public void Setup()
    {
        content = global::Bench.MakeContent(300);
        (rt, target) = global::Bench.LoadScene(content);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(content, true);

    /// <summary>A message sent by name to an object with one handler for it.</summary>
    [Benchmark]
    public void SendMessage() => target.SendMessage("Bump", 1);
}

[MemoryDiagnoser]
public class FrameBench
{
    private Runtime rt = null!;
    private string content = "";

    [GlobalSetup]
    public void Setup()
    {
        content = global::Bench.MakeContent(300);
        (rt, _) = global::Bench.LoadScene(content);
        for (int i = 0; i < 300; i++) rt.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(content, true);

    /// <summary>One engine frame (scripts, animation, tweens, input) of the 300-object scene.</summary>
    [Benchmark]
    public void Step() => rt.Step(1 / 60f);
}

/// <summary>Our PNG encoder against raylib's on the share picture in the content (800×400, a drawn scene).</summary>
[MemoryDiagnoser]
public unsafe class PngBench
{
    private Image image;
    private byte[] rgba = [];

    [GlobalSetup]
    public void Setup()
    {
        var path = global::Bench.ContentFile("pictures/share.png");
        image = Raylib.LoadImage(path);
        if (image.Width <= 0) throw new InvalidOperationException("cannot read " + path);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        int ours = PngWriter.Encode(rgba, image.Width, image.Height).Length;
        int theirs = RaylibSize();
        Console.WriteLine($"png_bytes: ours {ours}, raylib {theirs}");
    }

    [GlobalCleanup]
    public void Cleanup() => Raylib.UnloadImage(image);

    [Benchmark(Baseline = true)]
    public int PngWriterEncode() => PngWriter.Encode(rgba, image.Width, image.Height).Length;

    [Benchmark]
    public int RaylibEncode() => RaylibSize();

    private int RaylibSize()
    {
        int size;
        byte* png;
        fixed (byte* ext = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
        Raylib.MemFree(png);
        return size;
    }
}
