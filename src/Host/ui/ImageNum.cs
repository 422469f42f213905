using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.UI;

/// <summary>
/// Shows a number as a row of images, one per character, with the sprites of <see cref="numSprites"/>:
/// codes 0 to 9 for the digits, 10 for ".", 11 for "+", 12 for "-" and 13 for "*". Every character gets
/// the height of <see cref="baseNumImage"/> and its sprite's aspect ratio; a layout on the images' parent
/// places them. Missing images are made as copies of <see cref="baseNumImage"/>; unused ones are hidden,
/// never destroyed.
/// </summary>
public class ImageNum : Behaviour
{
    /// <summary>The 14 character sprites, indexed by code.</summary>
    [Serialized] public Sprite[] numSprites = new Sprite[14];
    /// <summary>The first character's image, placed in the editor; copies of it show the others.</summary>
    [Serialized] public Image baseNumImage;
    /// <summary>The text shown now.</summary>
    [NotSerialized] public string currentValue;
    /// <summary>The images in use, <see cref="baseNumImage"/> first.</summary>
    [NotSerialized] public List<Image> numImages = new();

    protected override void OnCreate() => TakeBase();

    void TakeBase()
    {
        if (baseNumImage != null && !numImages.Contains(baseNumImage)) numImages.Insert(0, baseNumImage);
    }

    /// <summary>Shows <paramref name="num"/> in the runtime's default number text (the device's culture).</summary>
    public virtual void SetNum(double num) => SetNum(num.ToString());

    /// <summary>Shows <paramref name="numStr"/>; a character other than the digits, ".", "+", "-" and "*" raises and changes nothing.</summary>
    public virtual void SetNum(string numStr)
    {
        numStr ??= "";
        if (numStr == currentValue) return;
        var codes = new int[numStr.Length];
        for (int i = 0; i < numStr.Length; i++) codes[i] = Code(numStr[i]);
        if (baseNumImage == null) throw new InvalidOperationException($"ImageNum on '{sceneObject.name}' has no baseNumImage");
        currentValue = numStr;
        TakeBase();
        var parent = baseNumImage.transform.parent;
        while (numImages.Count < codes.Length)
        {
            var copy = EngineObject.Instantiate(baseNumImage.sceneObject, parent).GetComponent<Image>();
            copy.transform.localScale = baseNumImage.transform.localScale;
            copy.transform.localPosition = Vector3.Zero;
            copy.transform.SetAsLastSibling();
            numImages.Add(copy);
        }
        foreach (var img in numImages) img?.sceneObject.SetActive(false);
        float h = baseNumImage.rectTransform.rect.height;
        for (int i = 0; i < codes.Length; i++)
        {
            var img = numImages[i];
            img.sceneObject.SetActive(true);
            img.sprite = numSprites != null && codes[i] < numSprites.Length ? numSprites[codes[i]] : null;
            img.SetNativeSize();
            var natural = img.rectTransform.rect.size;
            if (natural.Y > 0) img.rectTransform.sizeDelta = new Vector2(h * natural.X / natural.Y, h);
        }
    }

    static int Code(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        '.' => 10,
        '+' => 11,
        '-' => 12,
        '*' => 13,
        _ => throw new ArgumentException($"ImageNum cannot show the character '{c}'"),
    };
}
