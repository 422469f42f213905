/*
 * Runs the lobby's chat, reconnect and news against a real game server and content server inside
 * the test process. Typed keys pass through the input field to the server, where NextChat reads
 * them, and the server's broadcast brings them back into demo_state.chat_lines and the labels.
 * EnterLobby returns only after the player's join line is shown, so that line is the first in the
 * list and the first chat message waiting in the session; tests that read a later message take it
 * off first.
 */
using System.Net.Sockets;
using Stagehand.DevServers.GameServer;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace EndToEnd.Tests.Demo;

public class LobbyScriptTests : LobbyTest
{
    [Fact]
    public void Typed_line_goes_out_as_a_chat_line_and_comes_back_with_other_players_and_the_news()
    {
        EnterLobby();
        GameSession session = Assert.Single(game.Sessions);
        ChatLine join = NextChat(session);
        Assert.Equal((1, Player, ""), (join.Kind, join.From, join.Text));

        // The backspace removes the mistyped p, so "hellp" becomes "hell" and the rest completes
        // "hello wörld". The ö also checks that text outside ASCII survives the round trip.
        Keys.Type("hellp\bo wörld");
        Frames(1);
        Keys.Type("\n");
        Frames(1);
        ChatLine said = NextChat(session);
        Assert.Equal((0, Player, "hello wörld", join.SenderId), (said.Kind, said.From, said.Text, said.SenderId));
        Assert.True(said.Seq > join.Seq, "lines are numbered");
        Assert.True(RunUntilLine($"{Player}: hello wörld"), "the broadcast of the typed line is not shown");

        game.Broadcast(20, new ChatLine(0, "Remote Tester", "hi from afar", 0, 7, "elsewhere").ToBytes());
        Assert.True(RunUntilLine("Remote Tester: hi from afar"));
        Assert.Equal(new[] { $"{Player} joined the lobby", $"{Player}: hello wörld", "Remote Tester: hi from afar" }, ChatLines());
        Assert.Equal(3L, Lua("return demo_state.sounds")[0]);  // a chime for each line heard
        Assert.Equal("Remote Tester", Label("Player1"));
        Assert.Equal(Player, Label("Player2"));

        Assert.True(RunUntil("demo_state.news ~= nil", Limit), "no news");
        Assert.Equal("Test news of the day", Lua("return demo_state.news")[0]);
        Assert.Equal("2026-12-21 · Test news of the day", Label("News"));
        Assert.Equal(Player, Label("PlayerName"));
    }

    [Fact]
    public void Send_button_sends_the_typed_line()
    {
        EnterLobby();
        GameSession session = Assert.Single(game.Sessions);
        // Takes the join line off the session's queue, so the next NextChat returns the typed
        // line.
        NextChat(session);
        Keys.Type("sent by button");
        Keys.MousePosition = ScreenCentre("SendButton");
        Frames(1);
        // Press and release fall in separate frames, so the lobby sees the button go down and then
        // up.
        Keys.SetMouseButton(0, true);
        Frames(1);
        Keys.SetMouseButton(0, false);
        Frames(1);
        Assert.Equal("sent by button", NextChat(session)?.Text);
        Frames(1);
        // The field is emptied, shows its hint again and still takes the keyboard.
        Assert.Equal("", Label("InputText"));
        Assert.True(SceneObject.Find("Placeholder").GetComponent<Text>().enabled);
        Assert.Contains("Type a line", Label("Placeholder"));
        Keys.Type("next line\n");
        Frames(1);
        Assert.Equal("next line", NextChat(session)?.Text);
    }

    [Fact]
    public void Chat_line_takes_the_keyboard_back_after_a_click_elsewhere_and_edits_with_keys()
    {
        EnterLobby();
        GameSession session = Assert.Single(game.Sessions);
        NextChat(session);
        // The click lands on the chat lines rather than the input field, and the typing that
        // follows must still reach the field.
        Keys.MousePosition = ScreenCentre("ChatLines");
        Keys.SetMouseButton(0, true);
        Frames(1);
        Keys.SetMouseButton(0, false);
        Frames(2);
        Keys.Type("world");
        Frames(1);
        // Home moves the caret in front of "world", so "hello " is inserted there and the field
        // reads "hello world".
        Keys.SetKey(Stagehand.Engine.Input.KeyCode.Home, true);
        Frames(1);
        Keys.SetKey(Stagehand.Engine.Input.KeyCode.Home, false);
        Keys.Type("hello ");
        Frames(1);
        Assert.Equal("hello world", Label("InputText"));
        Keys.Type("\n");
        Frames(1);
        Assert.Equal("hello world", NextChat(session)?.Text);
    }

    [Fact]
    public void Lost_game_server_is_reconnected_and_lines_typed_meanwhile_go_out_then()
    {
        EnterLobby();
        // The port is kept because the lobby's HotConfig was signed with it; the new server must
        // listen there to be found again.
        int port = game.Port;
        game.Dispose();
        Assert.True(RunUntil("demo_state.connected == false", Limit), "the lost connection was not noticed");
        Assert.StartsWith("offline", Label("Connection"));
        Keys.Type("typed while away\n");
        Frames(1);

        // Storing the new server in the shared field lets Dispose shut it down after the test.
        game = StartOn(port);
        Assert.True(RunUntil("demo_state.connected and demo_state.reconnects == 1", Limit), "no reconnect");
        Assert.True(RunUntilLine($"{Player}: typed while away"), "the line typed while offline was not sent after the reconnect");
        Assert.Equal("online", Label("Connection"));
    }

    [Fact]
    public void Broadcast_that_is_not_a_chat_line_is_skipped_with_a_warning()
    {
        EnterLobby();
        game.Broadcast(20, [0xFF, 0xFF, 0xFF]);
        game.Broadcast(20, new ChatLine(0, "Remote Tester", "after the bad one", 0, 1, "elsewhere").ToBytes());
        Assert.True(RunUntilLine("Remote Tester: after the bad one"));
        // The two lines are the player's join and the readable broadcast, so the bad message left
        // no line behind.
        Assert.Equal(2, ChatLines().Length);
        Assert.Contains(warnings, w => w.Contains("a chat message could not be read"));
    }

    [Fact]
    public void Lines_of_others_show_as_sent_without_markup_cut_to_length_and_empty_ones_not_at_all()
    {
        EnterLobby();
        string text = "<color=#FF0000><b>loud</b></color> " + new string('x', 200);
        game.Broadcast(20, new ChatLine(0, "Remote Tester", "", 0, 1, "elsewhere").ToBytes());
        game.Broadcast(20, new ChatLine(0, "Remote Tester", text, 0, 2, "elsewhere").ToBytes());
        // The count of two is the join line and the long one; the empty line sent before it must
        // not have added a third.
        Assert.True(RunUntil("#demo_state.chat_lines == 2", Limit), "the long line is not shown");
        string shown = ChatLines()[1];
        // The text is 235 characters: 35 of markup and a space, then 200 x's. The first 119 are
        // kept and the ellipsis makes 120; the sender's name is not counted.
        Assert.Equal("Remote Tester: " + text[..119] + "…", shown);
        var label = SceneObject.Find("ChatLine2").GetComponent<Text>();
        Assert.Equal(shown, label.text);
        Assert.False(label.supportRichText);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("""{ "items": [] }""")]
    [InlineData("""{ "items": [ { "date": 5 } ] }""")]
    [InlineData("[1, 2, 3]")]
    public void News_that_cannot_be_read_shows_as_unavailable(string body)
    {
        // With null the file is deleted, so the content server has no news to serve; the other
        // cases serve a body without a usable item.
        if (body == null) File.Delete(newsFile);
        else File.WriteAllText(newsFile, body);
        EnterLobby();
        Assert.True(Frames(() => Label("News") == "News: not available"), $"news label: {Label("News")}");
        Assert.Null(Lua("return demo_state.news")[0]);
        Assert.Contains(warnings, w => w.Contains("news unavailable"));
        Assert.True((bool)Lua("return demo_state.connected")[0], "the rest of the lobby stops working");
    }


    /// <summary>
    /// Steps frames until the condition holds, checking after each one, and gives up after Limit of
    /// real time. The short sleep leaves the servers time to answer between frames.
    /// </summary>
    bool Frames(Func<bool> done)
    {
        var until = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < until)
        {
            loop.Step(1f / 60f);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    // The port was just given up; the system may hold it for a moment.
    static GameServer StartOn(int port)
    {
        var until = DateTime.UtcNow + Limit;
        while (true)
        {
            // A busy port is retried every 100 ms; once Limit has passed the filter no longer
            // matches and the SocketException fails the test.
            try { return GameServer.Start(new GameServerOptions { Port = port }); }
            catch (SocketException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }
}
