using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>A set of sprites from which scripts pick one by name for the image on the same object.</summary>
public class SpriteMap : Behaviour
{
    /// <summary>The sprites to pick from.</summary>
    [Serialized] public Sprite[] Sprites = Array.Empty<Sprite>();
    Image _myImg;

    Image img => _myImg != null ? _myImg : _myImg = GetComponent<Image>();

    /// <summary>
    /// Shows the first sprite named <paramref name="name"/> and answers true; false when there are no
    /// sprites, no image or no sprite of that name (the image keeps its sprite). An empty name clears the
    /// image's sprite and answers true.
    /// </summary>
    public virtual bool SetSpriteByID(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            if (img != null) img.sprite = null;
            return true;
        }
        if (Sprites == null || Sprites.Length == 0 || img == null) return false;
        var s = GetSpriteByName(name);
        if (s == null) return false;
        img.sprite = s;
        return true;
    }

    /// <summary>The first sprite named <paramref name="name"/>, or null.</summary>
    public virtual Sprite GetSpriteByName(string name)
    {
        if (Sprites == null) return null;
        foreach (var s in Sprites)
            if (s != null && string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
