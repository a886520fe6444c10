using System.Globalization;
using Game.Core;
using Game.GlobalComponent;
using Game.Items;
using Game.Npc;
using Game.Shop;

namespace Game.Quests;

/// <summary>A change of the player's standing with one faction.</summary>
[Storable("Game.GlobalComponent.Qwest.FactionRelationReward")]
public sealed class FactionRelationReward
{
    public Faction Faction;
    public float ChangeRelationValue;
}

/// <summary>What a quest or achievement gives: money or gems, experience, one item and faction standings.</summary>
[Storable("Game.GlobalComponent.Qwest.UniversalReward")]
public sealed class UniversalReward
{
    public int ExperienceReward;
    public int MoneyReward;
    public bool RewardInGems;
    public int ItemRewardID;
    public FactionRelationReward[]? RelationRewards;

    /// <summary>Whether there is anything to show on a reward panel.</summary>
    public bool IsHaveReward =>
        MoneyReward > 0 || ExperienceReward > 0 || ItemsManager.Instance?.GetItem(ItemRewardID) is not null
        || RelationRewards is { Length: > 0 };

    /// <summary>Gives everything: money or gems, then experience, then the item, then the standings.</summary>
    public void GiveReward()
    {
        var values = PlayerInfoManager.InstanceOrNull;
        if (MoneyReward > 0 && values is not null)
        {
            // Gems carry no VIP extra, so their line shows the plain amount.
            string text = RewardInGems ? Amount(MoneyReward) : WithVipExtra(values, PlayerInfoType.Money, MoneyReward);
            Qwest.Feed(RewardInGems ? MessageType.Gems : MessageType.Money, text);
            if (RewardInGems)
            {
                values.ChangeInfoValue(PlayerInfoType.Gems, MoneyReward, false);
            }
            else
            {
                values.ChangeInfoValue(PlayerInfoType.Money, MoneyReward, true);
            }
        }
        if (ExperienceReward > 0 && values is not null)
        {
            string text = WithVipExtra(values, PlayerInfoType.Experience, ExperienceReward);
            if (LevelManager.Instance is { } levels)
            {
                levels.AddExperience(ExperienceReward, true);
            }
            else
            {
                values.ChangeInfoValue(PlayerInfoType.Experience, ExperienceReward, true);
            }
            Qwest.Feed(MessageType.Experience, text);
        }
        if (ItemsManager.Instance?.GetItem(ItemRewardID) is { } item)
        {
            Qwest.Feed(MessageType.Item, item.Name);
            ShopManager.Instance?.Give(item, false);
        }
        if (RelationRewards is { Length: > 0 } && GameServices.Find<FactionsManager>() is { } factions)
        {
            foreach (var relation in RelationRewards)
            {
                factions.ChangePlayerRelations(relation.Faction, relation.ChangeRelationValue);
            }
        }
    }

    /// <summary>The amount, and " + " with the VIP extra (amount × VIP multiplier / 100) when the VIP level is above 0.</summary>
    public static string WithVipExtra(PlayerInfoManager values, PlayerInfoType type, int amount)
    {
        int vip = values.GetInfoValue(PlayerInfoType.VipLvL);
        if (vip <= 0)
        {
            return Amount(amount);
        }
        float extra = amount * values.GetVipMult(type, vip) / 100f;
        return Amount(amount) + " + " + extra.ToString("0.#######", CultureInfo.InvariantCulture);
    }

    private static string Amount(int amount) => amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The discounted purchase a <see cref="QuestForBuyItem"/> offers once complete.</summary>
[Storable("Game.GlobalComponent.Qwest.BuyItemReward")]
public sealed class BuyItemReward
{
    /// <summary>Gem prices of offered items turn into money at these rates.</summary>
    public const int CarGemRate = 500;
    public const int WeaponGemRate = 2000;

    public bool isBuyRewardActive;
    public bool rewardIsACarNotAWeapon;

    /// <summary>The money asked; worked out again each time the offer is shown.</summary>
    public int price;

    /// <summary>
    /// The offer's price in money for <paramref name="item"/>: its shop price times <paramref name="discountValue"/>,
    /// to the nearest whole number, and for a gem price that times the car's or the weapon's rate.
    /// </summary>
    public int OfferPrice(GameItem item, float discountValue)
    {
        int result = (int)MathF.Round(item.ShopVariables.price * discountValue, MidpointRounding.ToEven);
        if (item.ShopVariables.gemPrice)
        {
            result *= rewardIsACarNotAWeapon ? CarGemRate : WeaponGemRate;
        }
        price = result;
        return result;
    }

    /// <summary>Buys <paramref name="item"/> at <see cref="price"/>; with less money than that nothing happens.</summary>
    public bool BuyItem(GameItem item)
    {
        if (PlayerInfoManager.Money < price)
        {
            return false;
        }
        PlayerInfoManager.Money -= price;
        if (GameEventManager.Instance is { } hub)
        {
            hub.Event.GetShopEvent();
            hub.Event.BuyItemEvent(item);
        }
        ShopManager.Instance?.Give(item, true);
        return true;
    }
}
