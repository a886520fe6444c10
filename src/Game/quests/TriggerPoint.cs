using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// A trigger volume that tells its listeners when the player's character sensor walks into it; by default only
/// the first time, after which its collider is switched off.
/// </summary>
public sealed class TriggerPoint : Behaviour
{
    public ActionList m_OnCharacterEnter = new();

    public bool m_Once = true;

    private Collider? trigger;

    protected override void Awake() => trigger = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<CharacterSensor>() is null)
        {
            return;
        }
        if (m_Once && trigger is not null)
        {
            trigger.Enabled = false;
        }
        m_OnCharacterEnter.Invoke();
    }
}
