using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>A picture that shows one of a set of named sprites: <see cref="SetSpriteByID"/> picks it by name.</summary>
public class SpriteMap : Behaviour
{
    [Serialized] public Sprite[] sprites = Array.Empty<Sprite>();
    /// <summary>The picture; by default the one on the same scene object.</summary>
    [Serialized] public Image img;

    /// <summary>Shows the map's sprite named <paramref name="name"/>; a name the map lacks changes nothing.</summary>
    public void SetSpriteByID(string name)
    {
        if (img == null) img = GetComponent<Image>();
        if (img == null || string.IsNullOrEmpty(name) || sprites == null) return;
        foreach (var s in sprites)
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) { img.sprite = s; return; }
    }
}
