using System.Globalization;

namespace MoleManor.Game.Collection;

/// <summary>One row of the achievements page: title, what it asks, a progress bar and how far it stands (or the day it was earned).</summary>
public sealed class AchievementRow : Behaviour
{
    public Label? titleText;
    public Label? descriptionText;
    public Image? progressFill;
    public Label? progressText;
    public Image? background;

    public Color4 earnedColor = new(0.24f, 0.22f, 0.12f, 0.95f);
    public Color4 openColor = new(0.17f, 0.19f, 0.24f, 0.95f);
    public Color4 earnedTitleColor = new(1f, 0.86f, 0.42f, 1f);
    public Color4 openTitleColor = new(0.85f, 0.86f, 0.9f, 1f);

    /// <summary>Shows achievement at progress; earnedOn is the day it was earned, null while it is not.</summary>
    public void Show(Achievement achievement, float progress, string? earnedOn)
    {
        bool earned = earnedOn is not null;
        float share = earned ? 1f : achievement.target > 0f ? Math.Clamp(progress / achievement.target, 0f, 1f) : 0f;
        if (titleText is not null)
        {
            titleText.Text = (earned ? "★ " : "☆ ") + achievement.title;
            titleText.Color = earned ? earnedTitleColor : openTitleColor;
        }
        if (descriptionText is not null)
            descriptionText.Text = achievement.description;
        if (progressFill is not null)
            progressFill.FillAmount = share;
        if (background is not null)
            background.Color = earned ? earnedColor : openColor;
        if (progressText is not null)
        {
            progressText.Text = earned ? (earnedOn!.Length > 0 ? earnedOn : "已达成")
                : achievement.target <= 1f ? string.Format(CultureInfo.InvariantCulture, "{0:0}%", share * 100f)
                : string.Format(CultureInfo.InvariantCulture, "{0:0}/{1:0}", MathF.Floor(progress), achievement.target);
        }
    }
}
