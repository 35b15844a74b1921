using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using MoleManor.Engine.Logging;
using MoleManor.Engine.Raylib;

namespace MoleManor;

/// <summary>
/// Measures each frame of the window loop: its wall time, the main thread's CPU time, draw calls,
/// bytes allocated on the main thread, garbage collections and what the renderer uploaded or compiled.
/// With a log path it writes one line per frame (formatted into a stack buffer, so recording costs the
/// frame no allocation); at the end it logs a summary: frames over 16.7 and 33 ms counted from the
/// first frame, median, p95, p99 and max after the warm-up frames, and bytes allocated per frame.
/// </summary>
internal sealed class FrameRecorder : IDisposable
{
    /// <summary>Frames left out of the median and percentiles (start-up, shader compilation, first uploads).</summary>
    public const int WarmUpFrames = 30;

    // Frame times after the warm-up in bins of BinMilliseconds (the last bin holds everything slower):
    // percentiles to a twentieth of a millisecond for a run of any length, with nothing allocated as it grows.
    private const double BinMilliseconds = 0.05;
    private readonly int[] _bins = new int[10_000];
    private int _timed;
    private double _slowestTimed;

    private readonly StreamWriter? _log;
    private readonly long _startedAt = Stopwatch.GetTimestamp();
    private long _frameStart;
    private double _cpuStart;
    private double _processCpuStart;
    private long _allocatedStart;
    private int _collectionsStart;
    private long _allocatedAtWarmUp;
    private int _frames;
    private int _over60Hz;
    private int _over30Hz;
    private double _worst;
    private int _worstFrame;
    private string? _note;

    public FrameRecorder(string? logPath)
    {
        if (logPath is null)
            return;
        try
        {
            _log = new StreamWriter(new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), new UTF8Encoding(false), 1 << 16);
            _log.WriteLine("# frame  time_s  frame_ms  cpu_ms (main thread)  process_cpu_ms (all threads: the software rasteriser's too)  draws  alloc_B  gc  work (mesh+ created, mesh~ updated, tex, prog, shadow, load)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Frame log {0} could not be opened: {1}", Path.GetFullPath(logPath), e.Message);
        }
    }

    /// <summary>Names what happened in the frame being measured (a scene load); printed with its line.</summary>
    public void Note(string what) => _note = _note is null ? what : _note + " " + what;

    public void BeginFrame()
    {
        if (_frames == WarmUpFrames)
            _allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
        _collectionsStart = GC.CollectionCount(0);
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _cpuStart = CpuMilliseconds(ThreadCpuClock);
        _processCpuStart = CpuMilliseconds(ProcessCpuClock);
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame(RaylibRenderDevice renderer)
    {
        double ms = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        double cpu = CpuMilliseconds(ThreadCpuClock) - _cpuStart;
        double processCpu = CpuMilliseconds(ProcessCpuClock) - _processCpuStart;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedStart;
        int collections = GC.CollectionCount(0) - _collectionsStart;
        if (ms > 1000.0 / 60.0)
            _over60Hz++;
        if (ms > 1000.0 / 30.0)
            _over30Hz++;
        if (ms > _worst)
        {
            _worst = ms;
            _worstFrame = _frames;
        }
        if (_frames >= WarmUpFrames)
        {
            _bins[Math.Min((int)(ms / BinMilliseconds), _bins.Length - 1)]++;
            _timed++;
            _slowestTimed = Math.Max(_slowestTimed, ms);
        }
        if (_log is not null)
            WriteLine(ms, cpu, processCpu, renderer.LastDrawCalls, allocated, collections, renderer.LastFrameWork);
        _note = null;
        _frames++;
    }

    private void WriteLine(double ms, double cpu, double processCpu, int draws, long allocated, int collections, RenderWork work)
    {
        double at = Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        Span<char> line = stackalloc char[256];
        var culture = CultureInfo.InvariantCulture;
        line.TryWrite(culture, $"{_frames} {at:F3} {ms:F2} {cpu:F2} {processCpu:F2} {draws} {allocated} {collections}", out int n);
        _log!.Write(line[..n]);
        if (!work.IsEmpty)
        {
            line.TryWrite(culture, $" mesh+{work.MeshesCreated} mesh~{work.MeshesUpdated} tex{work.TexturesUploaded} prog{work.ProgramsCompiled} shadow{work.ShadowMaps}", out n);
            _log.Write(line[..n]);
        }
        if (_note is not null)
        {
            _log.Write(" load:");
            _log.Write(_note);
        }
        _log.WriteLine();
    }

    /// <summary>Logs the summary.</summary>
    public void Report(int width, int height, RaylibRenderDevice renderer)
    {
        Log.Info("Frames over 16.7 ms: {0}, over 33 ms: {1} of {2} (from the first frame; the slowest, {3:F1} ms, was frame {4})",
            _over60Hz, _over30Hz, _frames, _worst, _worstFrame);
        if (_timed == 0)
        {
            Log.Info("Frame times: not enough frames for a median (the first {0} are warm-up)", WarmUpFrames);
            return;
        }
        double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmUp) / _timed;
        Log.Info("Frame times at {0}x{1} over {2} frames: median {3:F2} ms, p95 {4:F2} ms, p99 {5:F2} ms, max {6:F2} ms; {7} draw calls; {8:F0} bytes allocated per frame",
            width, height, _timed, Percentile(0.5), Percentile(0.95), Percentile(0.99), _slowestTimed, renderer.LastDrawCalls, perFrame);
    }

    // The frame time below which the share p of the timed frames lies (the middle of its bin).
    private double Percentile(double p)
    {
        int rank = Math.Min(_timed - 1, (int)(p * _timed));
        for (int i = 0, seen = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen > rank)
                return i == _bins.Length - 1 ? _slowestTimed : (i + 0.5) * BinMilliseconds;
        }
        return _slowestTimed;
    }

    public void Dispose() => _log?.Dispose();

    // CPU time (user and system) of the calling thread or the whole process, or NaN where the system
    // does not tell it cheaply.
    private static double CpuMilliseconds(int clock)
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        return clock_gettime(clock, out TimeSpec t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
    }

    private const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
