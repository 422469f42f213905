/*
 * Checks the components that localize labels and pictures, and the access scripts have to them. A
 * test first defines the Lua function GetLanguage_HostCall or registers a LocalizationSpriteMap,
 * then builds a widget under the canvas and runs a frame, in which the component starts and does
 * its lookup. That order matters, since the lookup happens at start. The Lua runtime and
 * LocalizationUIManager.Instance are shared singletons, and Dispose destroys the former after each
 * test.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.Localization;

public class LocalizationTests : HostTest
{
    readonly Canvas canvas;

    public LocalizationTests() { canvas = new SceneObject("Canvas").AddComponent<Canvas>(); }

    public override void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        base.Dispose();
    }

    SceneObject Widget(string name)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(400, 60);
        return go;
    }

    /// <summary>
    /// The tests compare sprites by name alone, so a blank 2 by 2 texture is enough.
    /// </summary>
    static Sprite Named(string name) { var s = Sprite.Create(new Texture2D(2, 2)); s.name = name; return s; }

    /// <summary>
    /// Numbers are shown as text and only the first result counts. A function that returns nothing,
    /// or none at all, gives an empty label. An id of 0 or below leaves the editor text in place.
    /// </summary>
    [Theory]
    [InlineData("function GetLanguage_HostCall(id) return 'text ' .. id end", 7, "text 7")]
    [InlineData("function GetLanguage_HostCall(id) return 42 end", 3, "42")]
    [InlineData("function GetLanguage_HostCall(id) return 2.5, 'second' end", 3, "2.5")]
    [InlineData("function GetLanguage_HostCall(id) end", 3, "")]
    [InlineData("-- no function", 3, "")]
    [InlineData("function GetLanguage_HostCall(id) return 'never asked' end", 0, "editor text")]
    [InlineData("function GetLanguage_HostCall(id) return 'never asked' end", -2, "editor text")]
    public void A_language_label_asks_the_scripts_once_when_it_starts(string script, int id, string shown)
    {
        LuaEnvSingleton.Instance.DoString(script);
        var go = Widget("Label");
        var label = go.AddComponent<Text>();
        label.text = "editor text";
        var li = go.AddComponent<LanguageInterface>();
        // Set after AddComponent but before the first frame, because the id is read when the
        // component starts.
        li.lanID = id;
        Frames(1);
        Assert.Same(label, li.lable);
        Assert.Equal(shown, label.text);

        // Redefining the function and running two more frames shows that the label does not ask
        // again.
        LuaEnvSingleton.Instance.DoString("function GetLanguage_HostCall(id) return 'changed later' end");
        Frames(2);
        Assert.Equal(shown, label.text);
    }

    [Theory]
    [InlineData("flag_b", "flag_b")]
    [InlineData("no_such_sprite", "flag_a")]
    [InlineData("", "flag_a")]
    public void A_language_sprite_map_shows_the_sprite_the_text_names(string answer, string shown)
    {
        // The script's answer is used as a sprite name; an unknown or empty name leaves flag_a
        // showing.
        LuaEnvSingleton.Instance.DoString($"function GetLanguage_HostCall(id) return '{answer}' end");
        var go = Widget("Flag");
        var img = go.AddComponent<Image>();
        img.sprite = Named("flag_a");
        var map = go.AddComponent<SpriteMap>();
        map.Sprites = new[] { Named("flag_a"), Named("flag_b") };
        go.AddComponent<LanguageSpriteMapInterface>().lanID = 5;
        Frames(1);
        Assert.Equal(shown, img.sprite.name);
    }

    /// <summary>
    /// The variant's name is the picture's own name, an underscore and the map's lan: logo with
    /// fr_fr gives logo_fr_fr. The match is case-sensitive, so Logo_fr_fr is passed over and the
    /// picture keeps logo.
    /// </summary>
    [Theory]
    [InlineData("fr_fr", new[] { "logo_fr_fr", "logo_de_de" }, "logo_fr_fr")]
    [InlineData("fr_fr", new[] { "logo_de_de", "Logo_fr_fr" }, "logo")]
    [InlineData("en_us", new[] { "logo_en_us" }, "logo_en_us")]
    public void A_localized_picture_takes_the_current_maps_variant(string lan, string[] variants, string shown)
    {
        var holder = new SceneObject("Sprites");
        var map = holder.AddComponent<LocalizationSpriteMap>();
        map.lan = lan;
        // The null at the end stands for an empty slot, which the search has to tolerate.
        map.sprites = variants.Select(Named).Append(null).ToArray();
        LocalizationUIManagerWraper.SetLocalizationSprite(holder);
        // An object without a map, and then null, must leave the registered map as it is, as the
        // assertion below confirms.
        LocalizationUIManagerWraper.SetLocalizationSprite(new SceneObject("Nothing"));
        LocalizationUIManagerWraper.SetLocalizationSprite(null);
        Assert.Same(map, LocalizationUIManager.Instance.spriteMap);

        var go = Widget("Logo");
        var img = go.AddComponent<Image>();
        // The sprite has to be set before the frame runs, since its name is the base for the
        // lookup.
        img.sprite = Named("logo");
        go.AddComponent<LocalizationImage>();
        Frames(1);
        Assert.Equal(shown, img.sprite.name);
    }

    [Fact]
    public void Scripts_reach_the_facades_and_the_right_to_left_module()
    {
        var rt = LuaEnvSingleton.Instance;
        // The raw string passes the backslashes on to Lua, which turns \xff\xfe into two bytes
        // that are not valid UTF-8.
        rt.DoString("""
            holder = host.SceneObject("Sprites")
            holder:AddComponent("LocalizationSpriteMap").lan = "ar"
            host.LocalizationUIManagerWraper.SetLocalizationSprite(holder)
            shaped = host.RtlText.Fix("مرحبا 12", true, true)
            broken = host.RtlText.Fix("\xff\xfe\u{0645}")
            """);
        Assert.Equal("ar", LocalizationUIManager.Instance.spriteMap.lan);
        var shaped = (string)rt.GetGlobal("shaped");
        // U+202D is the left-to-right override, and U+0661 and U+0662 are the Arabic-Indic digits
        // for the 1 and 2 of the input.
        Assert.StartsWith("\u202D", shaped);
        Assert.Contains("\u0661\u0662", shaped);
        // Invalid bytes come through as the replacement character and do not make the call fail.
        Assert.Contains('\uFFFD', (string)rt.GetGlobal("broken"));
    }
}
