using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>The language variants of pictures for one language: sprites named N + "_" + <see cref="lan"/>.</summary>
public class LocalizationSpriteMap : Behaviour
{
    /// <summary>The language code of this map.</summary>
    [Serialized] public string lan = "en_us";
    [Serialized] public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>The first sprite named exactly <paramref name="name"/> (case counts), or null.</summary>
    public Sprite getSpriteByName(string name)
    {
        if (sprites == null) return null;
        foreach (var s in sprites)
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
