/*
 * Runs the static command in process and checks its exit codes: 0 after cancellation, 2 with a
 * message on the error writer for bad arguments. Only the serving test touches the fixture, whose
 * folder it serves from a second server.
 */
using System.Text.RegularExpressions;
using Stagehand.DevServers;

namespace Stagehand.Tools.Tests.StaticServer;

public sealed class StaticCommandTests : IClassFixture<StaticServerFixture>
{
    readonly StaticServerFixture fx;

    public StaticCommandTests(StaticServerFixture fx) { this.fx = fx; }

    [Fact]
    public async Task Serves_the_folder_until_stopped()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port, so the real one has to be read from the output.
        var run = Task.Run(() => StaticCommand.Run(["--root", fx.Root, "--port", "0"], TextWriter.Synchronized(output), TextWriter.Null, stop.Token));

        string url = null;
        // Polls because Run returns only after the stop; 2000 waits of 10 ms give it at least 20
        // seconds.
        for (int i = 0; i < 2000 && url == null; i++)
        {
            url = Regex.Match(output.ToString(), @"http://127\.0\.0\.1:\d+/").Value is { Length: > 0 } found ? found : null;
            if (url == null) await Task.Delay(10);
        }
        Assert.NotNull(url);
        using var http = new HttpClient();
        Assert.Equal("hello", await http.GetStringAsync(url + "a.txt"));

        stop.Cancel();
        Assert.Equal(0, await run);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--port 80")]
    [InlineData("--root")]
    [InlineData("--root /no/such/folder/anywhere")]
    [InlineData("--root . --port 99999")]
    [InlineData("--root . --port -1")]
    [InlineData("--root . --verbose")]
    public void Bad_arguments_exit_with_2_and_say_why(string line)
    {
        var errors = new StringWriter();
        // Dropping empty entries turns "" into an empty array, the case without arguments.
        string[] args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, StaticCommand.Run(args, TextWriter.Null, errors, CancellationToken.None));
        Assert.StartsWith("static: ", errors.ToString());
    }
}
