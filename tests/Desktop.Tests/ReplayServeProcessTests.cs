using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quorvel.Replays;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The built game kept warm for a verifying server (--replay-serve): one process re-runs replay after replay, each
/// in a game reset as for a fresh start, refuses what is not a replay of this game and goes on, and ends on a
/// frame that is not one.
/// </summary>
public sealed class ReplayServeProcessTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private sealed class Serve : IDisposable
    {
        private readonly Process _p;
        private readonly Task<string> _err;

        public Serve()
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(GameProcess.ExecutableDll);
            psi.ArgumentList.Add("--headless");
            psi.ArgumentList.Add("--replay-serve");
            _p = Process.Start(psi)!;
            _err = _p.StandardError.ReadToEndAsync();
        }

        public void Send(byte[] frame) => Send(frame, (uint)frame.Length);

        public void Send(byte[] frame, uint length)
        {
            var head = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(head, length);
            var s = _p.StandardInput.BaseStream;
            s.Write(head);
            s.Write(frame);
            s.Flush();
        }

        public JsonElement Answer()
        {
            var read = Task.Run(() =>
            {
                var s = _p.StandardOutput.BaseStream;
                var head = new byte[4];
                s.ReadExactly(head);
                var body = new byte[BinaryPrimitives.ReadUInt32LittleEndian(head)];
                s.ReadExactly(body);
                using var doc = JsonDocument.Parse(body);
                return doc.RootElement.Clone();
            });
            Assert.True(read.Wait(Limit), "no answer within the limit: " + (_err.IsCompleted ? _err.Result : ""));
            return read.Result;
        }

        public (int code, string stderr) Exit()
        {
            if (!_p.WaitForExit(Limit)) _p.Kill(true);
            return (_p.ExitCode, _err.Result);
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(true); } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    [Fact]
    public void OneProcessReRunsReplayAfterReplayRefusesWhatIsNoneAndEndsOnAFrameThatIsNotOne()
    {
        var good = File.ReadAllBytes(ReplayProcessTests.GoodReplay());
        var other = ReplayCodec.Read(good);
        other.random = (int[])other.random.Clone();
        // Not the first number: the generator never reads it.
        other.random[10] ^= 0x5a5a;
        var seedSwapped = ReplayCodec.Write(other);
        var damaged = (byte[])good.Clone();
        damaged[^3] ^= 0x40;

        using var serve = new Serve();
        var hello = serve.Answer();
        Assert.Equal(1, hello.GetProperty("serve").GetInt32());
        Assert.Equal(ReplayInfo.GameVersion, hello.GetProperty("version").GetString());

        serve.Send(good);
        var first = serve.Answer().GetProperty("replay");
        Assert.True(first.GetProperty("matches").GetBoolean(), first.ToString());

        serve.Send(damaged);
        Assert.Contains("damaged", serve.Answer().GetProperty("refused").GetString());

        serve.Send(seedSwapped);
        Assert.False(serve.Answer().GetProperty("replay").GetProperty("matches").GetBoolean());

        // After a refusal and another battle, the same battle again: the game was reset in between, so it is the same to the end.
        serve.Send(good);
        var again = serve.Answer().GetProperty("replay");
        Assert.True(again.GetProperty("matches").GetBoolean(), again.ToString());
        Assert.Equal(first.GetProperty("stateHash").GetString(), again.GetProperty("stateHash").GetString());
        Assert.Equal(first.GetProperty("battle").ToString(), again.GetProperty("battle").ToString());

        serve.Send([], 64 << 20);
        var (code, stderr) = serve.Exit();
        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains("over 1048576", stderr);
    }
}
