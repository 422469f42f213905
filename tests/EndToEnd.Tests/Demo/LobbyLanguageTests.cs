using System.Globalization;
using System.Text;
using Stagehand.Engine;
using Stagehand.Engine.UI;

namespace EndToEnd.Tests.Demo;

/// <summary>The lobby's language picker, its localized labels and pictures, and the fonts under its texts.</summary>
public class LobbyLanguageTests : LobbyTest
{
    const int Languages = 20;
    // Tests set the system's language; the next test gets the one before.
    readonly CultureInfo systemCulture = EngineApp.culture;

    [Fact]
    public void Choosing_a_language_relabels_the_lobby_turns_its_pictures_and_is_kept_for_the_update_screen()
    {
        // No choice kept: the system's language, English here.
        EngineApp.culture = CultureInfo.GetCultureInfo("en-US");
        EnterLobby();
        Frames(2);
        Assert.Equal("Chat", Label("ChatTitle"));
        Assert.Equal("script_latn", Sprite("LanguageMark"));

        foreach (var (code, index, chat, send, title, script, align) in new[]
        {
            ("ar", 8, "الدردشة", "إرسال", "اللغة", "script_arab", TextAnchor.MiddleRight),
            ("ja", 4, "チャット", "送信", "言語", "script_jpan", TextAnchor.MiddleLeft),
        })
        {
            Click("LanguageButton");
            Assert.True(SceneObject.Find("LanguagePanel").activeInHierarchy, "the picker did not open");
            Frames(1);  // the grid lays the buttons out once shown
            Click("Lang_" + code);
            Frames(1);
            Assert.Null(SceneObject.Find("LanguagePanel"));  // chosen, so closed
            Assert.Equal(chat, Label("ChatTitle"));
            Assert.Equal(send, Label("SendLabel"));
            Assert.Equal(align, SceneObject.Find("ChatTitle").GetComponent<Text>().alignment);
            Assert.Equal(script, Sprite("LanguageMark"));
            Assert.Equal(index.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(EngineApp.persistentDataPath, ".language")).Trim());
            // The panel's labels and picture start when it shows again (the frame after the click).
            Click("LanguageButton");
            Frames(1);
            Assert.Equal(script, Sprite("LanguagePicture"));
            Assert.Equal(title, Label("LanguageTitle"));
            Click("LanguageClose");
        }
        Assert.Equal("ja", Lua("return demo_state.language")[0]);
        // Each label carries one LanguageInterface, however often the language changed.
        Assert.Single(SceneObject.Find("ChatTitle").GetComponents<LanguageInterface>());
    }

    // As the update screen reads it: a number names a language, 0 or no number means the system's,
    // a number out of range English.
    [Theory]
    [InlineData("5\n", "en-US", "채팅", false)]
    [InlineData(null, "tr-TR", "Sohbet", false)]
    [InlineData(null, "ru-RU", "Чат", false)]
    [InlineData(null, "nl-NL", "Chat", false)]
    [InlineData("0", "fr-FR", "Discussion", false)]
    [InlineData("zh", "ja-JP", "チャット", true)]
    [InlineData("21", "ja-JP", "Chat", true)]
    public void The_kept_choice_or_else_the_system_language_picks_the_language_at_start(string kept, string culture, string chat, bool warned)
    {
        EngineApp.culture = CultureInfo.GetCultureInfo(culture);
        Directory.CreateDirectory(EngineApp.persistentDataPath);
        if (kept != null) File.WriteAllText(Path.Combine(EngineApp.persistentDataPath, ".language"), kept);
        EnterLobby();
        Frames(2);
        Assert.Equal(chat, Label("ChatTitle"));
        lock (warnings) Assert.Equal(warned, warnings.Any(w => w.StartsWith("[demo] .language holds ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_lobby_text_in_every_language_is_in_the_host_fonts()
    {
        EnterLobby();
        var texts = new List<string>();
        var got = Lua("""
            local language = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.language"
            local short = {}
            for key, t in pairs(language.TEXTS) do if #t ~= #language.LANGS then short[#short + 1] = key end end
            return #language.LANGS, table.concat(short, ","), table.concat(language.all_texts(), "\n")
            """);
        Assert.Equal((long)Languages, got[0]);
        Assert.Equal("", got[1]);  // a text missing in some language
        texts.AddRange(((string)got[2]).Split('\n'));
        // The lobby's own texts from its data file too.
        string lobbyJson = File.ReadAllText(Path.Combine(DemoSources.V2Overlay, "desktop", "demo", "lobby.json"));
        texts.Add(lobbyJson);

        var fonts = Font.HostFonts;
        Assert.Contains(fonts, f => f.name == "NotoSansCJKsc-Regular-Host");
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in texts)
            foreach (Rune r in text.EnumerateRunes())
                if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r) && !fonts.Any(f => f.HasCharacter(r.Value)))
                    missing.Add($"U+{r.Value:X4} {r} in \"{text[..Math.Min(text.Length, 40)]}\"");
        Assert.True(missing.Count == 0, "not in the host fonts:\n" + string.Join("\n", missing));
    }

    public override void Dispose()
    {
        EngineApp.culture = systemCulture;
        base.Dispose();
    }

    static string Sprite(string objectName) =>
        (SceneObject.Find(objectName) ?? throw new InvalidOperationException(objectName + " not found")).GetComponent<Image>().sprite?.name;
}
