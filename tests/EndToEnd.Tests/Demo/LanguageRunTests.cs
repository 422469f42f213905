using System.Globalization;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Rendering;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The lobby's languages in the executable: languages picked by scripted clicks relabel the lobby and
/// the last one is there again after a restart, update screen included; in a real window the lobby is
/// drawn in Arabic (right to left) and in Japanese. With STAGEHAND_SHOTS set to a folder the
/// screenshots are kept there for a look.
/// </summary>
public class LanguageRunTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    readonly string data = Directory.CreateTempSubdirectory("stagehand-language").FullName;

    // Window pixels (1280x720, origin top-left): the header's Language button and, in the picker's grid
    // of four columns, Japanese (4th of row 1) and Arabic (4th of row 2).
    const int ButtonX = 594, ButtonY = 48, JapaneseX = 988, JapaneseY = 202, ArabicX = 988, ArabicY = 278;

    // Without a kept choice the lobby follows the system's language: start from English wherever the tests run.
    static readonly Dictionary<string, string> English = new() { ["LC_ALL"] = "en_US.UTF-8", ["LANG"] = "en_US.UTF-8" };

    public LanguageRunTests() => File.WriteAllText(Path.Combine(data, "demo_tutorial_done"), "1\n");

    [Fact]
    public void Languages_picked_by_clicks_relabel_the_lobby_and_the_last_survives_a_restart()
    {
        string clicks = Path.Combine(data, "clicks.txt");
        File.WriteAllText(clicks, string.Create(CultureInfo.InvariantCulture, $"""
            300 click {ButtonX} {ButtonY}
            330 click {JapaneseX} {JapaneseY}
            360 click {ButtonX} {ButtonY}
            390 click {ArabicX} {ArabicY}
            """));
        var (code, output) = DemoProcess.Run(Limit, English, "--headless", "--seconds", "15", "--data", data, "--input", clicks);
        Assert.True(code == 0, output);
        int en = At(output, "[demo] labels in en: ", 0);
        Assert.Contains("ChatTitle=Chat; ", output[en..]);
        int ja = At(output, "[demo] language chosen: ja (日本語)", en);
        int jaLabels = At(output, "[demo] labels in ja: ", ja);
        Assert.Contains("ServicesLabel=サービス; ProfileLabel=プロフィール; WorldLabel=ワールド; LanguageLabel=言語; ChatTitle=チャット; SendLabel=送信", output[jaLabels..]);
        int ar = At(output, "[demo] language chosen: ar (العربية)", jaLabels);
        int arLabels = At(output, "[demo] labels in ar: ", ar);
        Assert.Contains("ChatTitle=الدردشة; SendLabel=إرسال", output[arLabels..]);
        Assert.Contains("; mark script_arab", output[arLabels..]);
        Assert.Equal("8", File.ReadAllText(Path.Combine(data, ".language")).Trim());

        // The next start reads the choice: the update screen takes its index, the lobby its labels.
        (code, output) = DemoProcess.Run(Limit, English, "--headless", "--seconds", "6", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("语言.：8", output);
        Assert.Contains("ChatTitle=الدردشة", output[At(output, "[demo] labels in ar: ", 0)..]);
        Assert.DoesNotContain("[demo] labels in en", output);
    }

    [SkippableTheory]
    [InlineData(8, "ar")]
    [InlineData(4, "ja")]
    public void Window_shows_the_lobby_in_the_chosen_language(int index, string code)
    {
        Skip.IfNot(AppRun.HasDisplay, "no display: run under xvfb-run to test the window");
        File.WriteAllText(Path.Combine(data, ".language"), index.ToString(CultureInfo.InvariantCulture) + "\n");
        string shot = Path.Combine(data, $"lobby-{code}.png");
        var (exit, output) = DemoProcess.Run(Limit, null, "--seconds", "8", "--screenshot", shot, "--data", data);
        Assert.True(exit == 0, output);
        Assert.Contains($"[demo] labels in {code}: ", output);
        if (Environment.GetEnvironmentVariable("STAGEHAND_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
        var img = ImageCodec.DecodeImage(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The chat panel's title row (y 178-206, beside the chat icon): Arabic sits at its right end,
        // Japanese at its left; a title drawn as missing glyphs would leave the row dark.
        int left = Bright(img, 80, 178, 300, 206), right = Bright(img, 640, 178, 866, 206);
        if (code == "ar") Assert.True(right > 40 && left == 0, $"the Arabic chat title is not at the right: {left} bright pixels left, {right} right");
        else Assert.True(left > 40 && right == 0, $"the Japanese chat title is not at the left: {left} bright pixels left, {right} right");
    }

    static int At(string output, string text, int from)
    {
        int i = output.IndexOf(text, from, StringComparison.Ordinal);
        Assert.True(i >= 0, $"no \"{text}\" after position {from}\n{output[from..]}");
        return i;
    }

    // Near-white pixels (label text) in a window rectangle, y down.
    static int Bright(Texture2D img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = img.GetPixel(x, y).ToBytes();
                if (r > 200 && g > 200 && b > 200) n++;
            }
        return n;
    }

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
