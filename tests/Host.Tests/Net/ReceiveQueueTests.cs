/*
 * Tests the queueing between Packet and Event, which take in what a socket reports, and Process,
 * which delivers it when the owner pumps. The tests call all three directly on a Client that was
 * never connected, then look at what reached the modules, callbacks or overrides. Delivery follows
 * two rules: one pump hands out its messages before its events, and whatever arrives during a pump
 * waits for the next one. SampleHandler passes messages on to modules by id range, while
 * XSocketHandle passes them to delegates.
 */
using Core.Net;
using Stagehand.Engine;
using XSocket;
using static Stagehand.Host.Tests.Net.NetKit;

namespace Stagehand.Host.Tests.Net;

public class ReceiveQueueTests
{
    sealed class RangeModule : NModule
    {
        public readonly List<uint> Got = new();
        readonly bool answer;

        public RangeModule(uint start, uint end, bool answer = true)
        {
            Startid = start;
            Endid = end;
            this.answer = answer;
        }

        public override bool Dispatch(Client c, Package p)
        {
            Got.Add(p.MessageID);
            // The id is recorded whatever the answer is, so Got shows deliveries and not
            // acceptance.
            return answer;
        }
    }

    [Fact]
    public void Modules_receive_every_message_in_their_inclusive_range_in_registration_order()
    {
        var handler = new SampleHandler();
        var low = new RangeModule(1, 10);
        // Shares id 10 with the first module, whose true answer must not keep the message from
        // this one.
        var mid = new RangeModule(10, 20, answer: false);
        Assert.True(handler.AddModule(low));
        Assert.True(handler.AddModule(mid));
        // A module that is already registered is refused, as is null; a second entry would make
        // each id appear twice in low.Got.
        Assert.False(handler.AddModule(low));
        Assert.False(handler.AddModule(null));
        Assert.True(handler.Init());

        var client = new Client();
        // 21 and 0 lie just outside both ranges and are dropped without an error.
        foreach (uint id in new uint[] { 1, 10, 11, 20, 21, 0 }) handler.Packet(client, Message(id, Text("x")));
        handler.Process();
        Assert.Equal(new uint[] { 1, 10 }, low.Got);
        Assert.Equal(new uint[] { 10, 11, 20 }, mid.Got);
        Assert.False(new NModule().Dispatch(client, Message(1, null)));
    }

    [Fact]
    public void Packet_returns_the_message_size_and_queues_everything_but_heartbeats()
    {
        var handler = new XSocketHandle();
        var got = new List<Package>();
        handler.setSocketReceive(p => { got.Add(p); return true; });
        var client = new Client();
        // A null message counts as size 0 and is not queued, which the single delivery below
        // confirms.
        Assert.Equal(0, handler.Packet(client, null));
        // The size is eight bytes on top of the body, so the three bytes of "abc" give 11.
        Assert.Equal(8 + 3, handler.Packet(client, Message(9, Text("abc"))));
        handler.Process();
        // The delivered package carries the client that was passed to Packet, which is how a
        // receiver learns where it came from.
        Assert.Same(client, Assert.Single(got).C);
    }

    public static TheoryData<uint, string> EventRoutes => new()
    {
        { 1, "success" },
        { 2, "close" },
        { 4, "error" },
    };

    [Theory]
    [MemberData(nameof(EventRoutes))]
    public void Events_call_their_callback_with_the_socket_id_and_never_the_error(uint type, string callback)
    {
        var handler = new XSocketHandle();
        var calls = new List<string>();
        handler.setSocketCallBack(id => calls.Add("success " + id), id => calls.Add("close " + id), id => calls.Add("error " + id));
        var client = new Client();
        // An error code goes in, but the delegates take only an id, so the callback cannot learn
        // the cause. Nothing is called until Process.
        Assert.True(handler.Event(client, type, (int)NetError.NETERROR_RECEIVE));
        handler.Process();
        Assert.Equal(new[] { callback + " " + client.SocketID }, calls);
    }

    [Fact]
    public void Unknown_events_are_logged_and_dropped_and_unset_callbacks_skipped()
    {
        using var log = new LogCapture();
        var handler = new XSocketHandle();
        var client = new Client();
        // 3 lies between the known types 1, 2 and 4, so the types are matched one by one and not
        // as a range.
        handler.Event(client, 3, 0);
        handler.Event(client, 1, 0); // no callbacks set: skipped
        handler.Packet(client, Message(5, null)); // no receive function: skipped
        handler.Process();
        Assert.True(log.Has(LogLevel.Warning, "ProcessEvent() failed.. reason: unknown event type"));
    }

    [Fact]
    public void Each_pump_takes_the_whole_queue_messages_first()
    {
        var recorder = new Recorder();
        var client = new Client();
        recorder.Event(client, 2, 0);
        recorder.Packet(client, Message(7, null));
        recorder.Event(client, 1, 0);
        recorder.Packet(client, Message(8, null));
        recorder.Process();
        // The calls alternated between events and messages. Both messages come out first, and
        // within each kind the order of arrival is kept.
        Assert.Equal(new[] { "msg 7", "msg 8", "close 0", "connect 0" }, recorder.Seen);
        Assert.Equal(0, recorder.Queued);
        recorder.Process();
        Assert.Equal(4, recorder.Seen.Count);
    }

    // Models a socket thread that queues a last message and then CLOSE while the pump is delivering.
    sealed class LateArrivals : SampleHandler
    {
        public readonly List<string> Seen = new();
        public Action DuringFirstMessage;

        public override void Process(Package p)
        {
            Seen.Add("msg " + p.MessageID);
            var late = DuringFirstMessage;
            // Cleared before the call so that the action runs once; otherwise delivering message 2
            // would queue another message and another event.
            DuringFirstMessage = null;
            late?.Invoke();
        }

        public override bool ProcessEvent(Client c, uint type, int error)
        {
            Seen.Add("event " + type);
            return true;
        }
    }

    [Fact]
    public void An_event_never_overtakes_a_message_queued_before_it()
    {
        var handler = new LateArrivals();
        var client = new Client();
        handler.Packet(client, Message(1, null));
        handler.DuringFirstMessage = () =>
        {
            handler.Packet(client, Message(2, null));
            handler.Event(client, 2, 0);
        };
        handler.Process();
        // The event queued during this pump must wait, although events are delivered after
        // messages. Delivering it now would report the close before message 2, which is still in
        // the queue.
        Assert.Equal(new[] { "msg 1" }, handler.Seen);
        handler.Process();
        Assert.Equal(new[] { "msg 1", "msg 2", "event 2" }, handler.Seen);
    }

    [Fact]
    public void The_manager_makes_clients_only_with_a_handler()
    {
        Assert.Same(NetManager.GetInstance(), NetManager.GetInstance());
        var handler = new SampleHandler();
        Assert.Same(handler, NetManager.GetInstance().CreateClient(handler).Handle);
        // The overload without a handler throws instead of returning a client that has nowhere to
        // deliver.
        Assert.Throws<NotImplementedException>(() => NetManager.GetInstance().CreateClient());
    }
}
