using MoleManor.Publisher.Ui;

namespace MoleManor.Publisher.Ads;

/// <summary>
/// A stand-in ad drawn as a card (a native ad, the banner strip, a treasure window tile): the creative's
/// accent colour, its picture, headline and text, the "广告" tag and, when closable, a × that destroys
/// the card. Lives on the object it is built on.
/// </summary>
public sealed class AdCard : Behaviour
{
    private SceneObject? _closes;

    public AdCreative Creative { get; private set; } = null!;

    /// <summary>The ×; none on a card that cannot be closed.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The eye hint under a native ad asked for with it.</summary>
    public Label? EyeTip { get; private set; }

    /// <summary>
    /// Builds a card filling parent (stretched); wide cards (the banner) lay out in one row. Closing
    /// destroys closes (the card's own canvas), else the card.
    /// </summary>
    internal static AdCard Build(SceneObject parent, string name, AdCreative creative, bool closable, bool eyeTip, bool wide, SceneObject? closes = null)
    {
        Image back = PublisherUi.Stretched(parent, name, creative.Accent);
        SceneObject card = back.SceneObject;
        float artSide = wide ? 96f : 150f;
        float textLeft = 28f;
        if (creative.Art is not null)
        {
            Image art = UiFactory.Image(card, "Art", new Vec2(artSide, artSide), Color4.White);
            art.Texture = creative.Art;
            art.PreserveAspect = true;
            art.RaycastTarget = false;
            art.Rect.SetAnchor(new Vec2(0f, 0.5f), new Vec2(20, wide ? 0 : 10), new Vec2(artSide, artSide));
            textLeft = artSide + 40f;
        }
        float headlineSize = wide ? 40f : 44f;
        Label headline = UiFactory.Label(card, "Headline", creative.Headline, headlineSize, Vec2.Zero, TextAnchor.LowerLeft, Color4.White);
        Label body = UiFactory.Label(card, "Body", creative.Body, wide ? 28f : 30f, Vec2.Zero, TextAnchor.UpperLeft, new Color4(1f, 1f, 1f, 0.9f));
        body.Wrap = true;
        if (wide)
        {
            headline.Rect.Stretch(left: textLeft + 90, right: 90, top: 10, bottom: 62);
            body.Rect.Stretch(left: textLeft + 90, right: 90, top: 72, bottom: 8);
        }
        else
        {
            // The headline's line at the top under the tag, the text below it.
            headline.Alignment = TextAnchor.UpperLeft;
            headline.Rect.Stretch(left: textLeft, right: 20, top: 64, bottom: 0);
            body.Rect.Stretch(left: textLeft, right: 20, top: 64 + headlineSize * 1.5f, bottom: eyeTip ? 56 : 16);
        }
        PublisherUi.AdTag(card, new Vec2(0f, 1f), new Vec2(wide ? textLeft : 14, wide ? -14 : -12), wide ? 36 : 36);

        var ad = new AdCard { Creative = creative, _closes = closes };
        if (closable)
        {
            Button close = PublisherUi.Button(card, "CloseButton", "×", new Color4(0f, 0f, 0f, 0.25f),
                new Vec2(1f, 1f), new Vec2(-10, -10), new Vec2(52, 52), 40f);
            close.OnClick.AddListener(ad.Close);
            ad.CloseButton = close;
        }
        if (eyeTip)
        {
            ad.EyeTip = PublisherUi.Text(card, "EyeTip", "护眼提示：适度游戏，注意休息", 24, new Color4(1f, 1f, 1f, 0.85f),
                new Vec2(0.5f, 0f), new Vec2(0, 12), new Vec2(480, 36));
        }
        card.AddComponent(ad);
        return ad;
    }

    /// <summary>Takes the card off the screen (with its own canvas when it floats on one).</summary>
    public void Close() => SceneObject.Destroy(_closes ?? SceneObject);
}
