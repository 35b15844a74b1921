/*
 * Ties one ad call to one trigger on the same object. OnCreate finds the button and toggle and
 * subscribes only the one that whenShow selects, while the enable and disable hooks test whenShow
 * themselves. Each trigger ends in ShowAd, which maps adType to a call on the shared AdService.
 */
using MoleManor.Publisher.Ads;

namespace MoleManor.Game.Publisher;

/// <summary>Shows an ad of <see cref="adType"/> when its object is enabled, disabled, its button clicked or its toggle turned on.</summary>
public sealed class ShowAdHelper : Behaviour
{
    public AdType adType;
    public WhenShow whenShow = WhenShow.OnButtonClick;
    public Button? adButton;
    public Toggle? adToggle;

    protected override void OnCreate()
    {
        // Replaces any references set earlier; both become null when the object lacks the
        // component.
        adButton = SceneObject.GetComponent<Button>();
        adToggle = SceneObject.GetComponent<Toggle>();
        if (adButton is not null && whenShow == WhenShow.OnButtonClick)
            adButton.OnClick.AddListener(OnAdButtonClick);
        if (adToggle is not null && whenShow == WhenShow.OnToggleChangeOn)
            adToggle.OnValueChanged.AddListener(OnAdToggleValueChanged);
    }

    protected override void OnEnable()
    {
        if (whenShow == WhenShow.OnEnable)
            ShowAd();
    }

    protected override void OnDisable()
    {
        if (whenShow == WhenShow.OnDisable)
            ShowAd();
    }

    public void ShowAd()
    {
        AdService ads = AdService.Instance;
        // AdType.None matches no case, so no ad is requested.
        switch (adType)
        {
            case AdType.Banner:
                ads.ShowBanner();
                break;
            case AdType.Native:
                ads.ShowNativeAd(NativeAdPlacement.Other, false);
                break;
            case AdType.Reward:
                ads.ShowRewardedVideo(null);
                break;
            case AdType.Treasure:
                ads.OpenTreasure();
                break;
        }
    }

    public void OnAdButtonClick()
    {
        // Tested again at click time, because the listener stays attached if whenShow changes
        // after OnCreate.
        if (whenShow == WhenShow.OnButtonClick)
            ShowAd();
    }

    public void OnAdToggleValueChanged(bool isOn)
    {
        if (isOn)
            ShowAd();
    }
}
