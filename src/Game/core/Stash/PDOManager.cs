using Overcity.Engine.Scene;

namespace Game.GlobalComponent;

/// <summary>Keeps the loose props of every configuration under their speed limit, once per physics step.</summary>
public sealed class PDOManager : Behaviour
{
    public PdoConfiguration?[] m_PdoConfigs = [];

    private int m_Lenght;

    protected override void FixedUpdate()
    {
        m_Lenght = m_PdoConfigs.Length;
        for (int i = 0; i < m_Lenght; i++)
        {
            m_PdoConfigs[i]?.CallOnFixedUpdate();
        }
    }
}
