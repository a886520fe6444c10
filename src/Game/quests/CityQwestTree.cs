/*
 * Authors the city's quests in code as a tree of scene objects and can turn that tree into the
 * packaged quest text. Build creates the maker, its quest container and a separate branch for
 * places, then lets Authoring fill them. Author makes each quest with Quest, its steps with Task
 * and its positions with Place, and finally ties the steps together with Chain. A quest is nested
 * by passing another quest's transform as its parent. Text does the same under a temporary root,
 * calls the maker's Rebuild, writes the result and destroys the root.
 */
using System.Numerics;
using Game.GlobalComponent;
using Game.Navigation;
using Game.Npc;
using Game.Vehicle;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// The city's quests as authored: the quest maker's tree under the hub, every place a point of its own. The
/// authoring tool rebuilds the packaged quest list from this tree.
/// </summary>
public static class CityQwestTree
{
    /// <summary>
    /// Builds the maker with its container and the places under <paramref name="hub"/>; quests' map marks are
    /// the children of <paramref name="marks"/>.
    /// </summary>
    public static QwestMaker Build(SceneObject hub, Transform marks)
    {
        var maker = hub.CreateChild("QwestMaker").AddComponent<QwestMaker>();
        var container = maker.SceneObject.CreateChild("QwestContainer").Transform;
        // The places hang beside the maker and not inside the container, so the container's branch
        // holds only quests and their tasks.
        var places = hub.CreateChild("QwestPlaces").Transform;
        var tree = new Authoring(places, marks);
        // Build ends with the tree; the quest list itself comes from the maker's Rebuild, which
        // Text calls next.
        tree.Author(container);
        return maker;
    }

    /// <summary>The packaged quest text of today's tree, built on the current engine and let go after.</summary>
    public static string Text()
    {
        var root = new SceneObject("GameEventManager");
        // Switched off before any component is added, so the whole temporary tree is inactive in
        // the hierarchy while it is built and read.
        root.SetActive(false);
        try
        {
            root.AddComponent<GameEventManager>();
            var marks = root.CreateChild("QwestMarks").Transform;
            // The marks must exist before Build, since Quest looks them up by child index and
            // leaves MMMark null for an index that has no child.
            for (int i = 0; i < MarkCount; i++)
            {
                marks.SceneObject.CreateChild("QwestStartMark" + i).AddComponent<MarkForMiniMap>();
            }
            return QwestData.Write(Build(root, marks).Rebuild());
        }
        finally
        {
            // Runs after the text has been written, and also when building or writing throws, so
            // the temporary tree does not stay in the scene.
            Overcity.Engine.Engine.Current.Destroy(root);
        }
    }

    /// <summary>
    /// The least distance between two quests' start points, in metres: a player stepping off one start disc
    /// must not walk into the next one (a disc's reach is a metre or two).
    /// </summary>
    public const float StartSpacing = 12f;

    /// <summary>The quests' start marks on the map, as many as the hub holds.</summary>
    public const int MarkCount = 18;

    private sealed class Authoring(Transform places, Transform marks)
    {
        /// <summary>
        /// Parents decide the tree, so a quest must be created before those nested under it. Quest
        /// numbers 1 to 19 are each used once, with -1 for the first two quests. Mark indices 0 to
        /// 17 are likewise each used once, and the phone quests pass -1 to go without a mark.
        /// </summary>
        public void Author(Transform container)
        {
            // Take any car, drive it across town and leave it by the garage. It starts on the pavement at the
            // corner, off the crossing.
            var courier = Quest<QwestNode>(container, "CarCourier", "Car Courier", new Vector3(-108f, 0.15f, 92f), -1, 14);
            courier.AdditionalPointRadius = 0.3f;
            // Experience comes first and money second: 300 experience and 1500 money.
            courier.Rewards = Reward(300, 1500);
            courier.ShowQwestCompletePanel = true;
            var steal = Task<StealAVehicleTaskNode>(courier, "Get into any car");
            steal.MarksCount = 3;
            steal.MarksType = "Enter";
            var drive = Task<DriveToPointTaskNode>(courier, "Drive to the market");
            // The points driven to here and the van's route lie at height 0, while the points of
            // the plain walking tasks use 0.15.
            drive.PointPosition = Place(new Vector3(100f, 0f, 104.5f));
            drive.PointRadius = 6f;
            var leave = Task<LeaveACarAtPointTaskNode>(courier, "Leave the car by the garage");
            leave.PointPosition = Place(new Vector3(195.5f, 0f, 150f));
            leave.PointRadius = 6f;
            // The order given here is the order of the tasks. A task left out of the call would
            // keep its links unset and could not be reached from its neighbours.
            Chain(steal, drive, leave);

            // Follow a van round the blocks, neither too close nor too far, then say where it went.
            var tail = Quest<QwestNode>(container, "TailTheVan", "Tail the Van", new Vector3(120f, 0.15f, -108f), -1, 15);
            tail.AdditionalPointRadius = 0.3f;
            tail.Rewards = Reward(400, 2000);
            tail.ShowQwestCompletePanel = true;
            var spy = Task<SpyingTaskNode>(tail, "Follow the van, not too close");
            // The route bends at right angles: each leg changes only x or only z, from 75 to -95.5
            // in x first and then from -95.5 to 95.5 in z. A new point should keep to that
            // pattern, or the leg cuts across a block.
            spy.WayPoints =
            [
                Place(new Vector3(75f, 0f, -95.5f)),
                Place(new Vector3(-95.5f, 0f, -95.5f)),
                Place(new Vector3(-95.5f, 0f, 95.5f)),
                Place(new Vector3(-295.5f, 0f, 95.5f)),
                Place(new Vector3(-295.5f, 0f, 300f)),
            ];
            var report = Task<ReachPointTaskNode>(tail, "Report where the van stopped");
            // About 15 m from the van's last waypoint (12.5 in x, 8 in z), so the player ends the
            // chase close to where he has to report.
            report.PointPosition = Place(new Vector3(-308f, 0.15f, 292f));
            report.AdditionalPointRadius = 0.5f;
            Chain(spy, report);

            // Root of a branch: BeatTheClock and RooftopRun are nested under it, and NightShift
            // under BeatTheClock.
            var q1 = Quest<QwestNode>(container, "StreetSweep", "Street Sweep", new Vector3(-85f, 0.15f, 92f), 1, 0);
            q1.AdditionalPointRadius = 0.3f;
            q1.Rewards = Reward(200, 1000);
            q1.ShowQwestCompletePanel = true;
            var t1 = Task<MassacreTaskNode>(q1, "Clear the street corner");
            t1.RequiredVictimsCount = 3;
            // In the tasks that count victims or items, MarksCount equals the number asked for: 3
            // and 3 here, 5 and 5 in GangTrouble. Change the two together.
            t1.MarksCount = 3;
            t1.OfferWeapon = false;
            var t2 = Task<ReachPointTaskNode>(q1, "Report back to the corner");
            t2.PointPosition = Place(new Vector3(-62f, 0.15f, 92f));
            t2.AdditionalPointRadius = 0.5f;
            Chain(t1, t2);

            // Starts at x -73, exactly 12 m from StreetSweep's start at -85. That is the least
            // StartSpacing allows, so neither may move toward the other.
            var q2 = Quest<QwestNode>(q1.Transform, "BeatTheClock", "Beat the Clock", new Vector3(-73f, 0.15f, 92f), 2, 1);
            q2.AdditionalPointRadius = 0.3f;
            q2.Rewards = Reward(300, 1500);
            q2.ShowQwestCompletePanel = true;
            // The first leg is 56 m long, from x -73 to -17, against a timer of 45. Moving the
            // start or the point changes how hard the quest is.
            q2.TimerValue = 45f;
            var t3 = Task<ReachPointTaskNode>(q2, "Reach the next crossing before time runs out");
            t3.PointPosition = Place(new Vector3(-17f, 0.15f, 92f));
            t3.AdditionalPointRadius = 0.5f;
            var t4 = Task<ReachPointTaskNode>(q2, "Touch the lamp post");
            t4.AdditionalTimer = 10f;
            // No AdditionalPointRadius is set for this task, so the node type's own default
            // applies, unlike the 0.5 of the task before.
            t4.PointPosition = Place(new Vector3(-7f, 0.15f, 84f));
            Chain(t3, t4);

            var q3 = Quest<QwestNode>(q2.Transform, "NightShift", "Night Shift", new Vector3(108f, 0.15f, -120f), 3, 2);
            q3.AdditionalPointRadius = 0.3f;
            q3.Rewards = Reward(400, 2500);
            q3.ShowQwestCompletePanel = true;
            var t5 = Task<ReachPointTaskNode>(q3, "Watch the warehouse");
            t5.PointPosition = Place(new Vector3(148f, 0.15f, -108f));
            t5.AdditionalPointRadius = 0.5f;
            var t6 = Task<SpyingTaskNode>(q3, "Follow the van");
            // Two legs, east along z -95.5 and then up x 295.5. The report point at (292, 108)
            // lies about 13 m beyond the last of them.
            t6.WayPoints =
            [
                Place(new Vector3(125f, 0f, -95.5f)),
                Place(new Vector3(295.5f, 0f, -95.5f)),
                Place(new Vector3(295.5f, 0f, 95.5f)),
            ];
            var t7 = Task<ReachPointTaskNode>(q3, "Report the plate");
            t7.PointPosition = Place(new Vector3(292f, 0.15f, 108f));
            t7.AdditionalPointRadius = 0.5f;
            Chain(t5, t6, t7);

            // Nested under StreetSweep and not under BeatTheClock, so the branch splits here into
            // two quests side by side.
            var q4 = Quest<QwestNode>(q1.Transform, "RooftopRun", "Over the Rooftops", new Vector3(292f, 0.15f, 292f), 4, 3);
            q4.AdditionalPointRadius = 0.3f;
            q4.Rewards = Reward(500, 800);
            q4.ShowQwestCompletePanel = true;
            var t8 = Task<ReachPointTaskNode>(q4, "Climb the tower");
            t8.PointPosition = Place(new Vector3(262f, 0.15f, 292f));
            t8.AdditionalPointRadius = 0.5f;
            var t9 = Task<ReachPointTaskNode>(q4, "Jump to the next roof");
            t9.PointPosition = Place(new Vector3(252f, 0.15f, 292f));
            t9.AdditionalPointRadius = 0.5f;
            Chain(t8, t9);

            // Root of a second branch: SecondDelivery and GangTrouble hang under it, and
            // PeaceTalks under GangTrouble.
            var q5 = Quest<QwestNode>(container, "DeliveryRun", "Delivery Run", new Vector3(108f, 0.15f, -108f), 5, 4);
            q5.AdditionalPointRadius = 0.3f;
            // The money figure is only 5 because this reward sets RewardInGems; the other quests
            // leave that flag false.
            q5.Rewards = Reward(150, 5, inGems: true);
            q5.ShowQwestCompletePanel = true;
            var t10 = Task<CollectItemTaskNode>(q5, "Pick up the parcel");
            t10.ItemCount = 1;
            t10.QwestPickupType = QwestPickupType.Case;
            t10.TagetFaction = Faction.Gang;
            t10.MarksCount = 1;
            var t11 = Task<ReachPointTaskNode>(q5, "Bring the parcel to the square");
            t11.PointPosition = Place(new Vector3(153f, 0.15f, -108f));
            t11.AdditionalPointRadius = 0.5f;
            var t12 = Task<ReachPointTaskNode>(q5, "Hand the parcel over");
            t12.PointPosition = Place(new Vector3(173f, 0.15f, -108f));
            t12.AdditionalPointRadius = 0.5f;
            Chain(t10, t11, t12);

            var q6 = Quest<QwestNode>(q5.Transform, "SecondDelivery", "Second Delivery", new Vector3(8f, 0.15f, -308f), 6, 5);
            q6.AdditionalPointRadius = 0.3f;
            q6.Rewards = Reward(250, 2000);
            q6.ShowQwestCompletePanel = true;
            q6.TimerValue = 60f;
            var t13 = Task<ReachPointTaskNode>(q6, "Take the package south");
            t13.PointPosition = Place(new Vector3(48f, 0.15f, -308f));
            t13.AdditionalPointRadius = 0.5f;
            var t14 = Task<ReachPointTaskNode>(q6, "Leave it by the gate");
            t14.AdditionalTimer = 10f;
            t14.PointPosition = Place(new Vector3(68f, 0.15f, -308f));
            t14.AdditionalPointRadius = 0.5f;
            Chain(t13, t14);

            var q7 = Quest<QwestNode>(q5.Transform, "GangTrouble", "Gang Trouble", new Vector3(-292f, 0.15f, 8f), 7, 6);
            q7.AdditionalPointRadius = 0.3f;
            q7.Rewards = Reward(350, 1200);
            // Must follow the line above, because assigning Rewards replaces the whole object and
            // would drop these entries. The reward helper has no parameter for relations, so they
            // are added here: Gang falls by 5 and Police rises by 2.5.
            q7.Rewards.RelationRewards = [new FactionRelationReward { Faction = Faction.Gang, ChangeRelationValue = -5f }, new FactionRelationReward { Faction = Faction.Police, ChangeRelationValue = 2.5f }];
            q7.ShowQwestCompletePanel = true;
            var t15 = Task<ReachPointTaskNode>(q7, "Find the gang's hideout");
            t15.PointPosition = Place(new Vector3(-252f, 0.15f, 8f));
            t15.AdditionalPointRadius = 0.5f;
            var t16 = Task<MassacreTaskNode>(q7, "Scare them off");
            t16.RequiredVictimsCount = 5;
            t16.MarksCount = 5;
            t16.OfferWeapon = false;
            Chain(t15, t16);

            var q8 = Quest<QwestNode>(q7.Transform, "PeaceTalks", "Peace Talks", new Vector3(-292f, 0.15f, 20f), 8, 7);
            q8.AdditionalPointRadius = 0.3f;
            q8.Rewards = Reward(600, 600);
            q8.ShowQwestCompletePanel = true;
            var t17 = Task<ReachPointTaskNode>(q8, "Meet the gang's boss");
            // HarbourWatch and SmugglersCove have tasks at the same coordinates, but each call to
            // Place makes its own point, so moving this one leaves theirs where they are.
            t17.PointPosition = Place(new Vector3(-237f, 0.15f, 8f));
            t17.AdditionalPointRadius = 0.5f;
            // A chain of one leaves both links null, which makes the task the first and the last
            // of its quest.
            Chain(t17);

            var q9 = Quest<QwestNode>(container, "HarbourWatch", "Harbour Watch", new Vector3(-280f, 0.15f, 8f), 9, 8);
            q9.AdditionalPointRadius = 0.3f;
            q9.Rewards = Reward(180, 900);
            q9.ShowQwestCompletePanel = true;
            var t18 = Task<ReachPointTaskNode>(q9, "Go to the harbour");
            t18.PointPosition = Place(new Vector3(-252f, 0.15f, 8f));
            t18.AdditionalPointRadius = 0.5f;
            var t19 = Task<ReachPointTaskNode>(q9, "Watch the ships come in");
            t19.PointPosition = Place(new Vector3(-237f, 0.15f, 8f));
            t19.AdditionalPointRadius = 0.5f;
            Chain(t18, t19);

            var q10 = Quest<QwestNode>(q9.Transform, "SmugglersCove", "Smugglers' Cove", new Vector3(-292f, 0.15f, -7f), 10, 9);
            q10.AdditionalPointRadius = 0.3f;
            q10.Rewards = Reward(500, 3000);
            q10.ShowQwestCompletePanel = true;
            // The first leg, from (-292, -7) to (-237, 8), is about 57 m in a straight line, close
            // to BeatTheClock's 56, but with a timer of 90 instead of 45.
            q10.TimerValue = 90f;
            var t20 = Task<ReachPointTaskNode>(q10, "Find the smugglers' boat");
            t20.PointPosition = Place(new Vector3(-237f, 0.15f, 8f));
            t20.AdditionalPointRadius = 0.5f;
            var t21 = Task<CollectItemTaskNode>(q10, "Search the crates");
            t21.AdditionalTimer = 10f;
            // Three crates and three marks, by the same pairing as in the victim tasks.
            t21.ItemCount = 3;
            t21.QwestPickupType = QwestPickupType.DocumentsFolder;
            t21.TagetFaction = Faction.Gang;
            t21.MarksCount = 3;
            Chain(t20, t21);

            var q11 = Quest<QwestNode>(container, "ParkPatrol", "Park Patrol", new Vector3(292f, 0.15f, 280f), 11, 10);
            q11.AdditionalPointRadius = 0.3f;
            q11.Rewards = Reward(120, 700);
            q11.ShowQwestCompletePanel = true;
            var t22 = Task<ReachPointTaskNode>(q11, "Walk round the park");
            t22.PointPosition = Place(new Vector3(257f, 0.15f, 292f));
            t22.AdditionalPointRadius = 0.5f;
            var t23 = Task<ReachPointTaskNode>(q11, "Check the fountain");
            t23.PointPosition = Place(new Vector3(237f, 0.15f, 292f));
            t23.AdditionalPointRadius = 0.5f;
            Chain(t22, t23);

            // Starts 12 m from RooftopRun's start at x 292, again the least spacing, and about 17
            // m from ParkPatrol's.
            var q12 = Quest<QwestNode>(q11.Transform, "LostDog", "Lost Dog", new Vector3(280f, 0.15f, 292f), 12, 11);
            q12.AdditionalPointRadius = 0.3f;
            q12.Rewards = Reward(100, 500);
            q12.ShowQwestCompletePanel = true;
            var t24 = Task<ReachPointTaskNode>(q12, "Look for the dog by the pond");
            t24.PointPosition = Place(new Vector3(242f, 0.15f, 292f));
            t24.AdditionalPointRadius = 0.5f;
            var t25 = Task<ReachPointTaskNode>(q12, "Bring the dog home");
            // Ends 2 m from the quest's own start at x 280, so the player walks 38 m out to the
            // pond and 40 m back.
            t25.PointPosition = Place(new Vector3(282f, 0.15f, 292f));
            t25.AdditionalPointRadius = 0.5f;
            Chain(t24, t25);

            var q13 = Quest<QwestNode>(q11.Transform, "SouthSprint", "South Sprint", new Vector3(8f, 0.15f, -320f), 13, 12);
            q13.AdditionalPointRadius = 0.3f;
            q13.Rewards = Reward(200, 1000);
            q13.ShowQwestCompletePanel = true;
            // The tightest of the four timed quests: about 76 m to the point against 30, or 2.5 m
            // for each unit of time, where BeatTheClock's first leg asks for 1.2.
            q13.TimerValue = 30f;
            var t26 = Task<ReachPointTaskNode>(q13, "Sprint to the far corner");
            t26.PointPosition = Place(new Vector3(83f, 0.15f, -308f));
            t26.AdditionalPointRadius = 0.5f;
            Chain(t26);

            var q14 = Quest<QwestNode>(container, "DailyTraining", "Daily Training", new Vector3(20f, 0.15f, -308f), 14, 13);
            q14.AdditionalPointRadius = 0.3f;
            q14.Rewards = Reward(100, 0);
            q14.ShowQwestCompletePanel = true;
            q14.RepeatableQuest = true;
            var t27 = Task<MassacreTaskNode>(q14, "Knock down a sparring partner");
            t27.RequiredVictimsCount = 1;
            t27.MarksCount = 1;
            t27.OfferWeapon = false;
            var t28 = Task<CounterTaskNode>(q14, "Again");
            t28.Counts = 3;
            // A link of its own beside those made by Chain: PrevTask and ReturnTask both point to
            // the fight, while NextTask is null because this task is the last. The fight has to be
            // created first so that it can be named here.
            t28.ReturnTask = t27;
            Chain(t27, t28);

            // The first of three quests built as QuestNodeBuyItem. They pass -1 as the mark, so
            // MMMark stays null, and they set neither the complete panel nor the start's
            // additional radius, which keep the type's defaults.
            var q15 = Quest<QuestNodeBuyItem>(container, "PhoneHit", "Phone Job", new Vector3(-92f, 0.15f, 80f), 15, -1);
            q15.Rewards = Reward(250, 1500);
            q15.BuyItemReward = new BuyItemReward { isBuyRewardActive = true, rewardIsACarNotAWeapon = false, price = 0 };
            var t29 = Task<MassacareBuyItemNode>(q15, "Try the weapon on three thugs");
            t29.RequiredVictimsCount = 3;
            t29.MarksCount = 3;
            Chain(t29);

            var q16 = Quest<QuestNodeBuyItem>(container, "PhoneStreak", "Hot Streak", new Vector3(-92f, 0.15f, 107f), 16, -1);
            q16.Rewards = Reward(250, 1500);
            // The flag tells a car from a weapon: true here and in TestDrive, false in PhoneHit.
            q16.BuyItemReward = new BuyItemReward { isBuyRewardActive = true, rewardIsACarNotAWeapon = true, price = 0 };
            var t30 = Task<ComboTaskNode>(q16, "Make a streak of four");
            t30.WeaponDependent = false;
            // The number is also spelled out in the task's text, which is a plain literal, so a
            // change here needs the same change there.
            t30.RequiredComboCount = 4;
            Chain(t30);

            // After the streak, by phone again: the day's car to try out, then offered at its discount.
            var q19 = Quest<QuestNodeBuyItem>(q16.Transform, "TestDrive", "Test Drive", new Vector3(-107f, 0.15f, 80f), 19, -1);
            q19.Rewards = Reward(250, 1000);
            q19.BuyItemReward = new BuyItemReward { isBuyRewardActive = true, rewardIsACarNotAWeapon = true, price = 0 };
            var t33 = Task<UseAVehicleTaskNode>(q19, "Get into the car on offer");
            // Set at height 0.45, higher than the other places, and about 49 m from the quest's
            // start.
            t33.carSpawnPointPosition = Place(new Vector3(-60f, 0.45f, 95.5f));
            t33.MarksCount = 1;
            t33.MarksType = "Enter";
            var t34 = Task<DriveToPointTaskNodeBuyItem>(q19, "Take it for a spin to the market");
            // The same coordinates as CarCourier's market point, again as a separate place; move
            // both if the market moves.
            t34.PointPosition = Place(new Vector3(100f, 0f, 104.5f));
            t34.PointRadius = 6f;
            var t35 = Task<ReachPointTaskNodeBuyItem>(q19, "Walk round it");
            // Under 9 m from the drive point (8 in x, 3.5 in z), so the car is still near when the
            // player walks.
            t35.PointPosition = Place(new Vector3(108f, 0.15f, 108f));
            t35.AdditionalPointRadius = 0.5f;
            var t36 = Task<FinishDrivingAndBuyingQuestNode>(q19, "Drive it back to the corner");
            t36.PointPosition = Place(new Vector3(-92f, 0.15f, 108f));
            t36.AdditionalPointRadius = 0.5f;
            Chain(t33, t34, t35, t36);

            // Hold the plaza against three tides of thugs; the quicker the fight, the bigger the pay.
            var q17 = Quest<QwestNode>(container, "PlazaBrawl", "Plaza Brawl", new Vector3(100f, 0.15f, -98f), 17, 16);
            q17.AdditionalPointRadius = 0.3f;
            q17.Rewards = Reward(400, 1500);
            q17.ShowQwestCompletePanel = true;
            q17.RepeatableQuest = true;
            var t31 = Task<BeatingWavesTaskNode>(q17, "Beat the three tides on the plaza");
            t31.waveNumber = 0;
            Chain(t31);

            // Buy a health kit (the money for it comes with the quest), get a lift down to the harbour, walk the quay.
            var q18 = Quest<QwestNode>(container, "ShoppingTrip", "Shopping Trip", new Vector3(8f, 0.15f, -293f), 18, 17);
            q18.AdditionalPointRadius = 0.3f;
            q18.Rewards = Reward(150, 500);
            q18.ShowQwestCompletePanel = true;
            var t37 = Task<BuyGameItemTaskNode>(q18, "Buy a health kit in the shop");
            // Taken from the catalogue's constant, so the task follows the kit if its id changes.
            t37.ItemID = Game.Content.ItemCatalogueContent.HealthKitId;
            // Meant to pay for the kit, so check this sum whenever the kit's price changes.
            t37.AddMoneyBeforeStartTask = 250;
            var t38 = Task<TeleportPlayerToPositionTaskNode>(q18, "Get a lift to the harbour");
            // A plain vector and not a place, so this position adds no object to the places
            // branch. The walk that follows starts here and runs 20 m along the same z of -414.
            t38.m_TargetPositon = new Vector3(-290f, 0.2f, -414f);
            var t39 = Task<ReachPointTaskNode>(q18, "Walk along the quay");
            t39.PointPosition = Place(new Vector3(-270f, 0.15f, -414f));
            t39.AdditionalPointRadius = 0.5f;
            Chain(t37, t38, t39);
        }

        /// <summary>
        /// Makes the quest's object under its parent and gives it title, start, number and map
        /// mark. The caller then sets rewards and timer and adds tasks, since everything not passed
        /// here keeps the node type's default.
        /// </summary>
        private T Quest<T>(Transform parent, string name, string title, Vector3 start, int id, int mark) where T : QwestNode, new()
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            var node = o.AddComponent<T>();
            node.QwestTitle = title;
            // The start is an object under the places branch, not a child of the quest, so nesting
            // a quest under another does not shift it.
            node.StartPosition = Place(start);
            node.AnaltyicsIdentificator = id;
            // Both bounds are tested, so -1 means no mark and an index past the hub's children
            // gives null instead of failing. With 18 marks, 17 is the last index that finds one.
            node.MMMark = mark >= 0 && mark < marks.ChildCount ? marks.GetChild(mark).GetComponent<MarkForMiniMap>() : null;
            return node;
        }

        /// <summary>
        /// Tasks become children of their quest, side by side with any nested quests, and their
        /// objects are named after the node type. Their order comes from Chain, not from the order
        /// of creation.
        /// </summary>
        private static T Task<T>(QwestNode quest, string text) where T : TaskNode, new()
        {
            var o = new SceneObject(typeof(T).Name);
            o.Transform.SetParent(quest.Transform, false);
            var node = o.AddComponent<T>();
            node.TaskText = text;
            return node;
        }

        private Transform Place(Vector3 position)
        {
            var o = new SceneObject("Place");
            o.Transform.SetParent(places, false);
            // Set after the parent, so it holds as a world position wherever the hub stands. Set
            // before, it would be kept as a local offset and shift with the places branch.
            o.Transform.Position = position;
            return o.Transform;
        }

        /// <summary>
        /// Item 0 is the default and no quest here passes another, so ItemRewardID stays 0
        /// throughout.
        /// </summary>
        private static UniversalReward Reward(int experience, int money, bool inGems = false, int item = 0) =>
            new() { ExperienceReward = experience, MoneyReward = money, RewardInGems = inGems, ItemRewardID = item };

        // The maker follows the nodes' own links, so a plain chain links each to its neighbours.
        private static void Chain(params TaskNode[] nodes)
        {
            // Three tasks a, b, c give a the links null and b, b the links a and c, and c the
            // links b and null. Both links are overwritten each time, so a task belongs in one
            // chain only.
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].PrevTask = i > 0 ? nodes[i - 1] : null;
                nodes[i].NextTask = i + 1 < nodes.Length ? nodes[i + 1] : null;
            }
        }
    }
}
