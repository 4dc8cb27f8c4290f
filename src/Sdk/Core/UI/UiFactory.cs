using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// Makes the SDK's screens from their authored templates, or, when there are none, builds the
/// built-in look in code.
/// </summary>
internal static class UiFactory
{
    public static T Create<T>(Scene scene, SceneObject? template, string name) where T : Component, new()
    {
        if (template is not null && !template.IsDestroyed)
        {
            SceneObject clone = scene.Clone(template);
            return clone.GetComponent<T>() ?? clone.AddComponent<T>();
        }
        SceneObject o = scene.CreateObject(name);
        // Inactive while building, so the component's OnCreate sees its widgets already set,
        // exactly as it does for a clone of an authored template.
        o.SetActive(false);
        T component = o.AddComponent<T>();
        BuildWidgets(component);
        o.SetActive(true);
        return component;
    }

    private static void BuildWidgets(Component component)
    {
        switch (component)
        {
            case PrivacyPolicyPanel panel: ConsentPanelBuilder.Build(panel); break;
            case InfoDialogPanel dialog: InfoDialogBuilder.Build(dialog); break;
            case DummyBannerAd banner: DummyAdBuilders.BuildBanner(banner); break;
            case DummyInterstitialAd interstitial: DummyAdBuilders.BuildInterstitial(interstitial); break;
            case DummyRewardedAd rewarded: DummyAdBuilders.BuildRewarded(rewarded); break;
        }
    }
}
