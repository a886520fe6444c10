using Game.Character.CharacterController;
using Game.Core;
using Overcity.Engine.Physics;
using Overcity.Engine.Scene;

namespace Game.Quests;

/// <summary>
/// A trigger volume that tells its listeners when the player's character sensor walks into it; by default only
/// the first time, after which its collider is switched off until it is reset.
/// </summary>
public sealed class TriggerPoint : Behaviour
{
    public bool m_Once = true;
    public bool triggered;
    public ActionList m_OnCharacterEnter = new();
    public ActionList m_OnTriggerReset = new();
    public Collider? m_Collider;

    protected override void OnEnable() => m_Collider ??= GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<CharacterSensor>() is null)
        {
            return;
        }
        Enter();
    }

    /// <summary>What a character's entry does, once the collider is known to be one.</summary>
    public void Enter()
    {
        if (!triggered)
        {
            triggered = true;
            if (m_Once && m_Collider is not null)
            {
                m_Collider.Enabled = false;
            }
        }
        else if (m_Once)
        {
            return;
        }
        m_OnCharacterEnter.Invoke();
    }

    public void Reset()
    {
        triggered = false;
        if (m_Collider is not null)
        {
            m_Collider.Enabled = true;
        }
        m_OnTriggerReset.Invoke();
    }
}
