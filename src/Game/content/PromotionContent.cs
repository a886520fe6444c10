/*
 * Builds two separate promotions on the game interface inside one construction scope. The first is
 * an offer button with a full-screen reward panel, both switched off and driven by a
 * RewardedCrossPromotion on the interface object. The second is a strip at the top edge, driven by
 * a CrossPromotionPanel that gets its picture, words and link from a config. Button clicks go
 * straight to methods of these two components, and Build returns both to the caller.
 */
using System.Numerics;
using Game.Core;
using Game.UI;
using Overcity.Engine.Maths;
using Overcity.Engine.Scene;
using Overcity.Engine.UI;

namespace Game.Content;

/// <summary>
/// The promotion of another game in the city: the rewarded offer (its button, and the banner that
/// congratulates on the gems) and the banner that slides in from the top every five minutes.
/// </summary>
public static class PromotionContent
{
    public sealed record Built(RewardedCrossPromotion Offer, CrossPromotionPanel Banner);

    public static Built Build(Scene scene)
    {
        var engine = Overcity.Engine.Engine.Current;
        var palette = new ShellContent.Palette();
        var game = CoreServices.GameInterface(scene);
        using var construction = engine.BeginConstruction();

        var offerButton = ShellContent.TextButton(game, "PromotionOffer", "GEMS FOR A NEW GAME", new Vector2(0f, 1f), palette.Master, new Vector2(220f, 44f), 17);
        ((RectTransform)offerButton.Transform).AnchoredPosition = new Vector2(130f, -456f);
        var reward = CoreServices.Element("PromotionReward", game);
        reward.Stretch();
        // Covers the whole screen and still takes the pointer, so the controls behind it can't be
        // pressed while the reward is shown.
        reward.SceneObject.AddComponent<Image>().Color = palette.Backdrop;
        var box = CoreServices.Element("Box", reward);
        CoreServices.Place(box, new Vector2(0.5f, 0.5f), new Vector2(560f, 260f));
        var boxImage = box.SceneObject.AddComponent<Image>();
        boxImage.Sprite = engine.UI.Sprites["RoundedRect"];
        boxImage.Type = ImageType.Sliced;
        boxImage.Color = palette.Box;
        var congratulations = CoreServices.Element("Congratulations", box);
        congratulations.Stretch();
        var text = CoreServices.Label(congratulations, "Thank you for trying our new game! Your gems are here.", 24, TextAnchor.MiddleCenter);
        // The bottom margin of 90 keeps the message above the OK button, whose anchor is 52 up the
        // box (0.2 of 260).
        text.RectTransform.OffsetMin = new Vector2(24f, 90f);
        text.RectTransform.OffsetMax = new Vector2(-24f, -24f);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.SceneObject.AddComponent<LocalizedText>();
        var ok = ShellContent.TextButton(box, "Ok", "OK", new Vector2(0.5f, 0.2f), palette.Master, new Vector2(200f, 52f));

        // Put on the interface object and not on the button or the panel, since both of those
        // start inactive and the component has to outlive their being hidden.
        var offer = game.SceneObject.AddComponent<RewardedCrossPromotion>();
        offer.button = offerButton.SceneObject;
        offer.banner = reward.SceneObject;
        offer.congratulations = congratulations.SceneObject;
        offerButton.OnClick.AddListener(offer.FollowStoreUrl);
        // The same method with false hides the panel, so the component stays in charge of its
        // state.
        ok.OnClick.AddListener(() => offer.ShowBanner(false));
        offerButton.SceneObject.SetActive(false);
        // Switched off separately from the panel around it, so showing the panel alone doesn't
        // bring up the thanks; the component holds a link to each.
        congratulations.SceneObject.SetActive(false);
        reward.SceneObject.SetActive(false);

        var banner = SlideInBanner(engine, game, palette);
        return new Built(offer, banner);
    }

    /// <summary>
    /// Called while Build's construction scope is still open, so the panel has its image, label and
    /// config before that scope ends.
    /// </summary>
    private static CrossPromotionPanel SlideInBanner(Overcity.Engine.Engine engine, RectTransform game, ShellContent.Palette palette)
    {
        // A zero-high strip along the top edge: the banner sits just above it when hidden, just below when shown.
        var holder = CoreServices.Element("CrossPromotionHolder", game);
        holder.AnchorMin = new Vector2(0f, 1f);
        holder.AnchorMax = new Vector2(1f, 1f);
        holder.SizeDelta = Vector2.Zero;
        var rt = CoreServices.Element("CrossPromotionPanel", holder);
        rt.SizeDelta = new Vector2(0f, 76f);
        var back = rt.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.1f, 0.16f, 0.94f);
        // The whole strip is one button that follows the link. The icon and the label let the
        // pointer through so that a tap on them counts too, while the cross keeps its own pointer
        // target and hides the strip instead.
        var button = rt.SceneObject.AddComponent<Button>();
        var icon = CoreServices.Element("Icon", rt);
        icon.AnchorMin = icon.AnchorMax = new Vector2(0.5f, 0.5f);
        icon.SizeDelta = new Vector2(52f, 52f);
        icon.AnchoredPosition = new Vector2(-230f, 0f);
        var image = icon.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = Color.FromHex("#FFB703");
        var label = CoreServices.Label(rt, "", 28, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        label.Color = palette.Text;
        var close = CoreServices.Element("Close", rt);
        close.AnchorMin = close.AnchorMax = new Vector2(1f, 0.5f);
        close.SizeDelta = new Vector2(36f, 36f);
        // Clear of the pause button in the corner below.
        close.AnchoredPosition = new Vector2(-110f, 0f);
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Sprite = engine.UI.Sprites["Cross"];
        var closeButton = close.SceneObject.AddComponent<Button>();
        var panel = rt.SceneObject.AddComponent<CrossPromotionPanel>();
        panel.imageComponent = image;
        panel.textComponent = label;
        // The picture and the label above are created empty, so what the strip advertises is
        // changed here and not in the layout.
        panel.config = new CrossPromoConfig
        {
            ShowPromo = true,
            GameIconSprite = engine.UI.Sprites["Bolt"],
            PromotionText = "Try our new game",
            PromoLink = "https://store.overcity.app/overcity-racer",
        };
        button.OnClick.AddListener(panel.GoToLink);
        closeButton.OnClick.AddListener(panel.HidePromo);
        return panel;
    }
}
