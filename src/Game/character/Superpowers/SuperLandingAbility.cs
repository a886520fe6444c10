using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Animation;

namespace Game.Character.Superpowers;

/// <summary>The switch that makes the hero land from falls with a superhero landing instead of getting hurt.</summary>
public static class SuperLandingAbility
{
    public static readonly int UseSuperheroLandingsHash = Animator.StringToHash("UseSuperheroLandings");

    private sealed class State
    {
        public bool isEnabled;
    }

    public static bool IsEnabled => GameServices.Current.Get<State>().isEnabled;

    public static void SetEnabled(bool value, AnimationController? animationController)
    {
        GameServices.Current.Get<State>().isEnabled = value;
        RunAbility(value, animationController);
    }

    /// <summary>Tells the hero's animator which landing to play.</summary>
    public static void RunAbility(bool value, AnimationController? animationController) =>
        animationController?.MainAnimator?.SetBool(UseSuperheroLandingsHash, value);
}
