/*
 * Tests how ImageNum turns text into a row of sprite images. Each character picks a sprite by
 * index: a digit its own value, the point 10 and the minus sign 12. The images form a pool that
 * starts with the base image, grows by copies when a text is longer, and hides the surplus when it
 * is shorter. Shown therefore filters on activeSelf, while numImages still holds the whole pool.
 */
using System.Globalization;
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.UI;

namespace Host.Tests.UI;

/// <summary>Number images in a row: digit sprites 10x20 pixels, the sign sprites 5x20, a base image 40 high.</summary>
public class ImageNumTests : WidgetTest
{
    readonly ImageNum num;
    readonly Image first;
    readonly RectTransform row;

    public ImageNumTests()
    {
        row = (RectTransform)NewUI<HorizontalLayoutGroup>("Row", canvas, Vector2.Zero, new Vector2(400, 40)).transform;
        first = NewUI<Image>("Digit", row.GetComponent<Component>(), Vector2.Zero, new Vector2(30, 40));
        first.transform.localScale = new Vector3(2, 2, 1);
        var sprites = new Sprite[14];
        for (int i = 0; i < 14; i++)
        {
            // The texture sizes give two aspects, 1:2 for digits and 1:4 for the rest, so the
            // width checks can tell them apart.
            var tex = new Texture2D(i < 10 ? 10 : 5, 20) { name = "code" + i };
            sprites[i] = Sprite.Create(tex);
            sprites[i].name = "code" + i;
        }
        num = row.sceneObject.AddComponent<ImageNum>();
        num.numSprites = sprites;
        num.baseNumImage = first;
        Frames(1);
    }

    List<Image> Shown() => num.numImages.Where(i => i.sceneObject.activeSelf).ToList();

    [Fact]
    public void A_decimal_uses_one_image_per_character_with_the_base_height_and_the_sprites_aspect()
    {
        num.SetNum("12.5");
        var shown = Shown();
        Assert.Equal(new[] { "code1", "code2", "code10", "code5" }, shown.Select(i => i.sprite.name));
        // Height stays at the base's 40 and width follows the sprite: 40 * 10 / 20 = 20 for a
        // digit, 40 * 5 / 20 = 10 for the point. The base's own width of 30 is replaced.
        Assert.Equal(new[] { new Vector2(20, 40), new Vector2(20, 40), new Vector2(10, 40), new Vector2(20, 40) }, shown.Select(i => i.rectTransform.rect.size));
        Assert.Same(first, num.numImages[0]);
        // Copies live under the same parent, with the base's scale, appended after it.
        Assert.All(num.numImages.Skip(1), i => Assert.Equal((row, new Vector3(2, 2, 1)), ((RectTransform)i.transform.parent, i.transform.localScale)));
        Assert.Equal(num.numImages.Select(i => (Transform)i.transform), Enumerable.Range(0, row.childCount).Select(row.GetChild));
        num.SetNum("7");
        Assert.Equal(new[] { "code7" }, Shown().Select(i => i.sprite.name));
        // The three images no longer needed are hidden and kept for a longer text.
        Assert.Equal(4, num.numImages.Count);
    }

    [Fact]
    public void The_same_text_again_changes_nothing_and_a_bad_character_raises_leaving_the_images()
    {
        num.SetNum("+3*");
        // Hiding an image by hand leaves a mark: if the repeated text were laid out again, this
        // image would become active.
        num.numImages[1].sceneObject.SetActive(false);
        num.SetNum("+3*");
        Assert.False(num.numImages[1].sceneObject.activeSelf);
        num.SetNum("-4");
        // The valid 4 comes before the bad character, yet neither the images nor currentValue may
        // change, so a failed call must not leave half a number behind.
        var ex = Assert.Throws<ArgumentException>(() => num.SetNum("4x"));
        Assert.Contains("'x'", ex.Message);
        Assert.Equal(new[] { "code12", "code4" }, Shown().Select(i => i.sprite.name));
        Assert.Equal("-4", num.currentValue);
    }

    [Fact]
    public void A_number_is_shown_in_the_default_number_text()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The number is turned into text with the current culture, and some cultures write a
            // comma, for which this test expects no sprite. The old culture is restored in the
            // finally block so that later tests don't inherit it.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            num.SetNum(-0.25);
            Assert.Equal("-0.25", num.currentValue);
            Assert.Equal(new[] { "code12", "code0", "code10", "code2", "code5" }, Shown().Select(i => i.sprite.name));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
