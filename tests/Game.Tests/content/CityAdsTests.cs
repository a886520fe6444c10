/*
 * Plays the help offers in the loaded game scene: an offer opens the yes/no question and stops the
 * game, yes starts the test ad, and the ad's result decides whether the help is given. The
 * callback's answers gather in heard. The constructor sets the ad to finish after 3 seconds; a
 * test that wants another result must change it before the ad starts. Time moves only through Run,
 * so each wait is counted in frames the test itself plays.
 */
using Game.Ads;
using Game.Combat;
using Game.Content;
using Game.Quests;
using Game.UI;
using Game.Vehicle;

namespace Overcity.Game.Tests.Content;

/// <summary>The city's help offers, each through the question and the full-screen test ad.</summary>
public sealed class CityAdsTests : IDisposable
{
    private readonly Engine.Engine engine = new(Engine.EngineOptions.ForTests());
    private readonly TestAdNetwork network;
    private readonly List<bool> heard = [];

    public CityAdsTests()
    {
        engine.Screen.Width = 1280;
        engine.Screen.Height = 720;
        GameScenes.Register(engine);
        engine.Scenes.LoadSceneNow(GameScenes.Game);
        // The scene plays some frames before the test touches the ad network or any manager.
        engine.Frames(70);
        network = TestAdNetwork.Instance!;
        network.Result = AdsResult.Finished;
        network.Seconds = 3f;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Steps of 0.05 s keep the timing even. After each frame the loop waits, up to 5 s of real
    /// time, for a result being delivered, so that it cannot arrive at a random later frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.05f)
        {
            engine.Frame(0.05f);
            Assert.True(SpinWait.SpinUntil(() => !network.IsDelivering, 5000));
        }
    }

    /// <summary>Answers yes, watches the test ad to its end and waits for the game to run again.</summary>
    private void AcceptAndWatch()
    {
        var question = UniversalYesNoPanel.Instance!;
        Assert.True(question.IsShown);
        question.YesClick();
        Assert.True(network.IsShowing);
        // After 1 s the 3 s ad is still up and the game stands still; 3.5 s more take it past its
        // end, and the game has to run again.
        Run(1f);
        Assert.Equal(0f, engine.Time.TimeScale);
        Run(3.5f);
        Assert.False(network.IsShowing);
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    public enum Need
    {
        Time,
        Stamina,
        Ammo,
        Ressurect,
    }

    [Theory]
    [InlineData(Need.Time)]
    [InlineData(Need.Stamina)]
    [InlineData(Need.Ammo)]
    [InlineData(Need.Ressurect)]
    public void AHelpOffer_ShowsTheTestAd_AndGivesItsHelpOnceItHasFinished(Need need)
    {
        var hero = PlayerInteractionsManager.Instance!.Player!;
        var help = HelpfullAdsManager.Instance!;
        // Each case sets up a shortage and a way to measure it, so that the question and the ad
        // can be played the same way for all four.
        float before = 0f;
        Func<float> measure = () => 0f;
        switch (need)
        {
            case Need.Time:
                // The countdown offers the help by itself once under 5 s.
                var timer = QwestTimerManager.Instance;
                timer.StartCountdown(6f, new Qwest { Name = "Timed" });
                // From 6 s, 1.2 s of play brings the countdown under 5 s, and the question appears
                // without a call from here.
                Run(1.2f);
                // Time left falls as fast as elapsed time grows, so their sum changes only by what
                // the help adds: 6 * 0.25 = 1.5 s.
                measure = () => timer.TimeLeft + engine.Time.Elapsed;
                before = measure();
                break;
            case Need.Stamina:
                hero.stamina.Set(0f);
                measure = () => hero.stamina.Current;
                before = measure();
                help.OfferAssistance(HelpfullAdsType.Stamina, heard.Add);
                break;
            case Need.Ammo:
                hero.WeaponController!.InitWeapon(1);
                // The hero's second weapon has to be a gun, or the test stops here instead of
                // measuring nothing.
                var gun = Assert.IsAssignableFrom<RangedWeapon>(hero.WeaponController.CurrentWeapon);
                measure = () => gun.AmmoContainer!.AmmoCount;
                before = measure();
                help.OfferAssistance(HelpfullAdsType.Ammo, heard.Add);
                break;
            case Need.Ressurect:
                help.OfferAssistance(HelpfullAdsType.Ressurect, heard.Add);
                break;
        }
        Assert.True(UniversalYesNoPanel.Instance!.IsShown);
        Assert.Equal(0f, engine.Time.TimeScale);

        AcceptAndWatch();

        switch (need)
        {
            case Need.Time:
                // A quarter of the 6 s came back (the game time run since counted in).
                Assert.InRange(measure() - before, 1.45f, 1.55f);
                break;
            case Need.Stamina:
                // The help restores half of the maximum; the margin above allows for the short
                // play after the ad.
                Assert.InRange(measure(), hero.stamina.Max * 0.5f, hero.stamina.Max * 0.6f);
                Assert.Equal([true], heard);
                break;
            case Need.Ammo:
                Assert.True(measure() > before);
                Assert.Equal([true], heard);
                break;
            case Need.Ressurect:
                Assert.Equal([true], heard);
                break;
        }
    }

    [Fact]
    public void ASkippedTestAd_GivesNoHelp()
    {
        network.Result = AdsResult.Skipped;
        var hero = PlayerInteractionsManager.Instance!.Player!;
        hero.stamina.Set(0f);
        HelpfullAdsManager.Instance!.OfferAssistance(HelpfullAdsType.Stamina, heard.Add);
        // A skipped ad runs through the same steps, and the callback is still called, but with
        // false.
        AcceptAndWatch();
        Assert.Equal([false], heard);
        Assert.True(hero.stamina.Current < hero.stamina.Max * 0.2f);
    }

    [Fact]
    public void TheWeaponGift_PutsTheMinigunInTheHerosHand_AfterTheTestAd_AndOnlyOnceAmongHisWeapons()
    {
        var hero = PlayerInteractionsManager.Instance!.Player!;
        var weapons = hero.WeaponController!.Weapons;
        int carried = weapons.Count;
        int money = global::Game.Items.PlayerInfoManager.Money;
        var gifts = engine.FindObjectOfType<AdLiPinView>(true)!;
        for (int i = 0; i < 2; i++)
        {
            // The gift starts its ad at once, without the question, so AcceptAndWatch does not fit
            // here. The second round must put the same kind of gun in hand without adding another
            // to the list.
            gifts.WeaponGet();
            Assert.True(network.IsShowing);
            // Long enough for the 3 s ad to end and the gift to arrive.
            Run(4.5f);
            var gun = Assert.IsAssignableFrom<RangedWeapon>(hero.WeaponController.CurrentWeapon);
            Assert.Equal(RangedWeaponType.Minigun, gun.RangedWeaponType);
        }
        Assert.Equal(carried + 1, weapons.Count);
        Assert.Equal(money, global::Game.Items.PlayerInfoManager.Money);
    }
}
