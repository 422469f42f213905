/*
 * Drives the Lua socket API against a game server running in the test process. The script sends
 * message 20 once its connect callback has fired and stores what arrives in Lua globals, which the
 * test reads afterwards through Lua. RunUntil has to keep stepping frames meanwhile, because the
 * send happens in update_lua.
 */
using Stagehand.DevServers.GameServer;

namespace EndToEnd.Tests.Scripts;

public class SocketScriptTests : ScriptHostTest
{
    [Fact]
    public void A_script_connects_chats_and_receives_the_broadcast()
    {
        // A 50 ms interval makes heartbeats occur within the short life of the test.
        using var server = GameServer.Start(new GameServerOptions { HeartbeatInterval = TimeSpan.FromMilliseconds(50) });
        StartGame($$"""
            local pb_free_text = "hello from lua " .. string.rep("x", 150) -- long enough to travel compressed
            events, received = {}, {}
            local s = host.XSocketWaper.createXSocket()
            s:set_listener(function(id) events[#events + 1] = "connect" end,
                           function(id) events[#events + 1] = "close" end,
                           function(id) events[#events + 1] = "error" end)
            s:set_on_receive(function(msg, err, body) received[#received + 1] = { msg = msg, body = body } end)
            s:asyc_connection("127.0.0.1", {{server.Port}})
            sock, sent = s, false
            function update_lua(dt)
              if events[1] == "connect" and not sent then
                s:send(20, pb_free_text)
                sent = true
              end
            end
            function got() return #received > 0 and received[1].msg == 20 and received[1].body == pb_free_text end
            """);
        Assert.True(RunUntil("got()", TimeSpan.FromSeconds(20)), "the broadcast did not come back");
        Assert.Equal("connect", Lua("return events[1]")[0]);
        // Heartbeats are answered on the socket thread and never reach the script.
        Assert.True(SpinWait.SpinUntil(() => server.HeartbeatEchoes > 0, 5000));
        // Heartbeats carry message number 0. The expected value is a long because Lua integers
        // arrive as 64-bit.
        Assert.Equal(0L, Lua("local n = 0 for _, r in ipairs(received) do if r.msg == 0 then n = n + 1 end end return n")[0]);
        Lua("sock:closeSocket()");
    }
}
