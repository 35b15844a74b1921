namespace MoleManor.Publisher.Ads;

/// <summary>
/// One stand-in advertisement: the game's own card (a headline, a line of text, an accent colour and
/// optionally a picture) shown wherever an ad network would put an ad. Every ad carries the "广告" tag.
/// </summary>
public sealed record AdCreative(string Headline, string Body, Color4 Accent, Texture? Art = null);
