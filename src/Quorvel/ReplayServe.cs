using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Replays;

namespace Quorvel.App;

/// <summary>
/// <c>--headless --replay-serve</c>: a verifying server's long-lived child. It re-runs replay files one after
/// another, each in a freshly reset game, so only the first pays the start and the compiling of the game's code.
/// Every message either way is a frame: a 4-byte little-endian length, then that many bytes. The child first
/// sends a hello (<c>{"serve":1,"version":…,"content":…}</c>); each request is a replay file, each answer the
/// JSON of <c>--report</c> for its re-run, <c>{"refused":WHY}</c> for a file this game cannot play, or
/// <c>{"error":WHY}</c> after which the child ends (its state is no longer trusted). A frame of length 0 or the
/// end of stdin ends it normally; an oversized frame ends it with exit code 2.
/// </summary>
public static class ReplayServe
{
    /// <summary>Well over the largest replay a server takes; a longer frame is not a replay.</summary>
    public const int MaxRequestBytes = 1 << 20;

    /// <summary>Loading and the screens before a battle's first recorded frame, at most (frames of 1/60 s).</summary>
    private const int FramesBeforeBattle = 60 * 120;

    public static int Run(CommandLine cl)
    {
        var input = Console.OpenStandardInput();
        var output = Console.OpenStandardOutput();
        // Frames only on stdout: anything else the game prints goes to stderr.
        Console.SetOut(Console.Error);
        var scratch = Path.Combine(Path.GetTempPath(), "quorvel-serve-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            try
            {
                EssentialContent.Require(Quorvel.Core.SceneLoadManager.PlayedScenes());
                if (EssentialContent.TableProblem(Quorvel.Config.ConfigManager.EssentialTables) is { } tables) throw new FatalContentException(tables);
            }
            catch (FatalContentException e)
            {
                Console.Error.WriteLine("Quorvel: " + e.Message);
                return 1;
            }
            Write(output, Json(w =>
            {
                w.WriteNumber("serve", 1);
                w.WriteString("version", ReplayInfo.GameVersion);
                w.WriteString("content", ReplayInfo.ContentHash.ToString("x16", CultureInfo.InvariantCulture));
            }));
            for (int n = 0; ; n++)
            {
                var request = Read(input, out var bad);
                if (request is null)
                {
                    if (bad is null) return 0;
                    Console.Error.WriteLine("Quorvel: " + bad);
                    return 2;
                }
                var (answer, carryOn) = RunOne(cl, request, Path.Combine(scratch, n.ToString(CultureInfo.InvariantCulture)));
                Write(output, answer);
                if (!carryOn) return 1;
            }
        }
        catch (IOException)
        {
            // The server went away mid-frame.
            return 0;
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>One battle re-run in a game started afresh, and the engine reset after it whatever happened.</summary>
    private static (string answer, bool carryOn) RunOne(CommandLine cl, byte[] file, string dataDir)
    {
        Replay replay;
        try { replay = ReplayCodec.Read(file); }
        catch (ReplayFormatException e) { return (Json(w => w.WriteString("refused", e.Message)), true); }
        if (ReplayInfo.Mismatch(replay) is { } mismatch) return (Json(w => w.WriteString("refused", mismatch)), true);
        var wall = Stopwatch.StartNew();
        HeadlessHost? host = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            host = new HeadlessHost(new HostOptions { dataDir = dataDir, log = cl.log });
            // As a one-off --replay run starts, so the battle is the same.
            GameBoot.Boot(host, new BootOptions { splash = true, log = cl.log, settings = new Dictionary<string, string>() });
            ReplayPlayback.finishedHook = host.RequestQuit;
            ReplayPlayback.Begin(host, replay, "replay");
            long limit = (long)replay.frameCount + FramesBeforeBattle;
            for (long frame = 0; !host.quitRequested && frame < limit; frame++) host.RunFrame();
            var stats = host;
            host.Dispose();
            host = null;
            return (Program.BuildReport(stats, wall.Elapsed.TotalSeconds, "replay"), true);
        }
        catch (Exception e)
        {
            return (Json(w => w.WriteString("error", e.GetType().Name + ": " + e.Message)), false);
        }
        finally
        {
            try { host?.Dispose(); }
            catch (Exception) { }
            Engine.Engine.Reset();
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The next request, or null at the end of input (<paramref name="bad"/> null) or for a frame that is not one.</summary>
    private static byte[]? Read(Stream input, out string? bad)
    {
        bad = null;
        Span<byte> head = stackalloc byte[4];
        int got = Fill(input, head);
        if (got == 0) return null;
        if (got < 4) { bad = "the request stream ends inside a frame length"; return null; }
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (length == 0) return null;
        if (length > MaxRequestBytes) { bad = $"a request of {length} bytes is over {MaxRequestBytes}"; return null; }
        var body = new byte[length];
        if (Fill(input, body) < body.Length) { bad = "the request stream ends inside a frame"; return null; }
        return body;
    }

    private static int Fill(Stream input, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = input.Read(into[got..]);
            if (n == 0) break;
            got += n;
        }
        return got;
    }

    private static void Write(Stream output, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)bytes.Length);
        output.Write(head);
        output.Write(bytes);
        output.Flush();
    }
}
