/*
 * Feeds generated byte streams through real loopback connections and checks how each one ends.
 * Make builds every case up front as random, intact or mutated; Start connects a client, takes the
 * matching server session and sends the stream in pieces from a pool task. The test thread pumps
 * each active Recorder until it has seen a close or an error, and Check then compares the messages
 * of intact cases.
 */
using System.Diagnostics;
using Core.Net;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

/// <summary>
/// Random and mutated byte streams from the sample server into real connections: the host never
/// crashes or hangs, every case ends in an ERROR or CLOSE event, and intact streams (however they
/// are cut into writes) arrive whole and in order.
/// </summary>
public class FuzzTests : IDisposable
{
    const int Cases = 3000;
    const int InFlight = 24;
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    readonly GameServer server = StartServer();
    readonly LogCapture log = new();

    public FuzzTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        server.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Filled in two steps: Make sets the number, kind, stream and expectation, and Start sets the
    /// rest, so Client, Recorder and Clock are null while a case waits.
    /// </summary>
    sealed class Case
    {
        public int Number;
        public string Kind;
        public byte[] Stream;
        public List<(uint Id, byte[] Body)> Expected; // null when anything may arrive
        public Client Client;
        public Recorder Recorder;
        public Stopwatch Clock;
    }

    [Fact]
    public void Streams_of_every_kind_end_in_messages_and_an_ERROR_or_CLOSE()
    {
        var rng = new Core.Util.Random(20240611);
        // The Queue constructor runs Make for all cases before the first Start, and Start takes
        // them in number order on this thread, so the draws from rng come in a fixed order
        // whatever the network timing.
        var waiting = new Queue<Case>(Enumerable.Range(0, Cases).Select(i => Make(rng, i)));
        var active = new List<Case>();
        var kinds = new Dictionary<string, int>();

        while (waiting.Count > 0 || active.Count > 0)
        {
            while (active.Count < InFlight && waiting.Count > 0) active.Add(Start(waiting.Dequeue(), rng));
            bool progressed = false;
            // Runs backwards so that RemoveAt(i) shifts only entries already visited in this pass.
            for (int i = active.Count - 1; i >= 0; i--)
            {
                Case c = active[i];
                int before = c.Recorder.Seen.Count;
                c.Recorder.Process();
                progressed |= c.Recorder.Seen.Count != before;
                if (c.Recorder.Seen.Any(s => s.StartsWith("close") || s.StartsWith("error")))
                {
                    Check(c);
                    kinds[c.Kind] = kinds.GetValueOrDefault(c.Kind) + 1;
                    c.Client.Close();
                    active.RemoveAt(i);
                }
                else if (c.Clock.Elapsed > CaseLimit)
                {
                    Assert.Fail($"case {c.Number} ({c.Kind}, {c.Stream.Length} bytes) hung; saw: {string.Join(", ", c.Recorder.Seen)}");
                }
            }
            if (!progressed) Thread.Sleep(1);
        }

        Assert.Equal(Cases, kinds.Values.Sum());
        // The picks split 2:4:4, so about 600 random, 1200 intact and 1200 mutated cases are
        // expected; the floor of 300 catches a kind that has nearly dropped out.
        Assert.All(new[] { "intact", "mutated", "random" }, k => Assert.True(kinds.GetValueOrDefault(k) > Cases / 10, k));
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("[Client] socket completion failed"));
    }

    static void Check(Case c)
    {
        if (c.Expected == null) return;
        string where = $"case {c.Number} ({c.Kind})";
        Assert.True(c.Expected.Count == c.Recorder.Messages.Count, $"{where}: {c.Recorder.Messages.Count} of {c.Expected.Count} messages; saw {string.Join(", ", c.Recorder.Seen)}");
        for (int i = 0; i < c.Expected.Count; i++)
        {
            Assert.Equal(c.Expected[i].Id, c.Recorder.Messages[i].MessageID);
            Assert.Equal(c.Expected[i].Body, c.Recorder.Messages[i].Data);
        }
        // Seen[0] is the connect, followed by one entry per message, so after 3 messages the close
        // must be Seen[4].
        Assert.Equal("close 2", c.Recorder.Seen[c.Expected.Count + 1]);
    }

    Case Start(Case c, Core.Util.Random rng)
    {
        c.Recorder = new Recorder();
        c.Client = NetManager.GetInstance().CreateClient(c.Recorder);
        c.Client.AsycConnect("127.0.0.1", server.Port);
        // Accepting before the next Start pairs this session with this client, as no other connect
        // is pending. The hang clock starts only afterwards.
        GameSession session = server.Accept(Wait) ?? throw new TimeoutException($"case {c.Number}: no connection");
        c.Clock = Stopwatch.StartNew();
        // Up to four cut points plus both ends, sorted without duplicates: for 100 bytes, draws of
        // 40, 40 and 70 give writes of 40, 30 and 30 bytes. An empty stream leaves only 0, so
        // nothing is written and the session just closes.
        var cuts = Enumerable.Range(0, rng.nextInt(5)).Select(_ => rng.nextInt(c.Stream.Length + 1)).Append(0).Append(c.Stream.Length).Distinct().Order().ToArray();
        byte[] stream = c.Stream;
        _ = Task.Run(async () =>
        {
            for (int i = 0; i + 1 < cuts.Length; i++)
            {
                session.SendRaw(stream[cuts[i]..cuts[i + 1]]);
                await Task.Yield();
            }
            // Closing ends streams that stop inside a frame; without it the client could wait for
            // the rest until CaseLimit fails the test.
            session.Close();
        });
        return c;
    }

    static Case Make(Core.Util.Random rng, int number)
    {
        int pick = rng.nextInt(10);
        if (pick < 2)
        {
            var bytes = new byte[rng.nextInt(3000)];
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)rng.nextInt(256);
            return new Case { Number = number, Kind = "random", Stream = bytes };
        }
        var expected = new List<(uint, byte[])>();
        var stream = new MemoryStream();
        int count = 1 + rng.nextInt(12);
        for (int m = 0; m < count; m++)
        {
            // Ids run from 1 to 0xFFFE and error ids stay below 0x8000, so both fit the 16 and 15
            // bits the header gives them.
            uint id = 1 + (uint)rng.nextInt(0xFFFE);
            byte[] body = Body(rng);
            expected.Add((id, body));
            stream.Write(Frame.Encode(id, (uint)rng.nextInt(0x8000), body));
        }
        byte[] intact = stream.ToArray();
        if (pick < 6) return new Case { Number = number, Kind = "intact", Stream = intact, Expected = expected };
        // Expected stays null because an edit can change, drop or add messages.
        return new Case { Number = number, Kind = "mutated", Stream = Mutate(rng, intact) };
    }

    static byte[] Body(Core.Util.Random rng)
    {
        var body = new byte[rng.nextInt(4) == 0 ? rng.nextInt(2000) : rng.nextInt(120)];
        bool compressible = rng.nextBoolean();
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(compressible ? 'a' + rng.nextInt(3) : rng.nextInt(256));
        return body;
    }

    static byte[] Mutate(Core.Util.Random rng, byte[] stream)
    {
        var s = stream.ToList();
        int edits = 1 + rng.nextInt(4);
        // A cut at position 0 can empty the list, which leaves no position for the next edit to
        // pick.
        for (int e = 0; e < edits && s.Count > 0; e++)
        {
            int at = rng.nextInt(s.Count);
            switch (rng.nextInt(5))
            {
                case 0: s[at] ^= (byte)(1 + rng.nextInt(255)); break;
                case 1: s.RemoveRange(at, s.Count - at); break;
                case 2: s.InsertRange(at, Enumerable.Range(0, 1 + rng.nextInt(16)).Select(_ => (byte)rng.nextInt(256))); break;
                case 3: s.RemoveRange(at, Math.Min(s.Count - at, 1 + rng.nextInt(16))); break;
                case 4:
                    // overwrite what may be a length field with a wild value
                    int value = rng.nextInt();
                    // Written low byte first and clipped at the end of the stream: 0x01020304
                    // becomes 04 03 02 01.
                    for (int k = 0; k < 4 && at + k < s.Count; k++) s[at + k] = (byte)(value >> (8 * k));
                    break;
            }
        }
        return s.ToArray();
    }
}
